namespace Teezooka.Platform.Content;

/// <summary>
/// A component that keeps its entity alive across scene loads (<see cref="Entity.MarkSurvivesSceneLoad"/>), which
/// only a root entity can be: a content file must put it on an entity without a parent, in a scene rather than in
/// a template (a template's root may be created under another entity).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SceneRootAttribute : Attribute;
