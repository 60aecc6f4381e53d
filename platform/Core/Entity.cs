namespace Teezooka.Platform;

/// <summary>
/// A named object in a scene with a transform, a physics layer, an active flag and components.
/// Create entities through <see cref="Runtime.CreateEntity"/> or by instantiating a template.
/// </summary>
public sealed class Entity : SceneObject
{
    internal readonly List<Component> ComponentList = [];
    private bool activeSelf = true;

    internal Entity(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Serial = runtime.NextEntitySerial();
    }

    /// <summary>Its place in the order the runtime created entities, from 1: the same for the same run of input.</summary>
    internal long Serial { get; }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Physics layer, 0 to 31: 8 is the player, 9 the ball.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this entity's root belongs to; survivors of scene loads belong to none.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Marked to survive scene loads (only a root entity can be).</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public ListView<Component> Components => new(ComponentList);

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Entity.activeSelf || t.Entity.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        Runtime.OnActivationChanged(this, was);
    }

    internal void SetActiveRaw(bool active) => activeSelf = active;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component of type T on this entity or any of its descendants, active or not.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Entity.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on this entity or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in Transform.Children)
            child.Entity.GetComponentsInChildren(into);
    }

    /// <summary>Adds a component; its OnCreate runs at once if the entity is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Runtime.AttachComponents(this, [c]);
        return c;
    }

    /// <summary>Keeps this root entity (and its children) alive across scene loads.</summary>
    public void MarkSurvivesSceneLoad()
    {
        if (Transform.Parent is not null)
            throw new InvalidOperationException(
                $"'{Name}' is another entity's child. Detach it before marking it to survive scene loads.");
        SurvivesSceneLoad = true;
        Scene = null;
    }

    public override string ToString() => Name;
}
