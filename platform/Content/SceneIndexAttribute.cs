namespace Teezooka.Platform.Content;

/// <summary>An integer a content file gives that must be a build index listed in <c>Scenes/build.json</c>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class SceneIndexAttribute : Attribute;
