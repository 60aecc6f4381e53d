using Teezooka.Platform.Content;

namespace Teezooka.Platform;

// Creation, activation and destruction of entities and components.
public sealed partial class Runtime
{
    internal void RegisterEntity(Entity e)
    {
        e.Scene = Scenes?.ActiveScene;
        entities.Add(e);
    }

    /// <summary>
    /// Attaches components to an entity, then runs OnCreate and OnEnable for each of them if the entity is
    /// active (in the given order, after all are attached, so they can find each other).
    /// </summary>
    internal void AttachComponents(Entity e, IReadOnlyList<Component> components)
    {
        AttachComponentsRaw(e, components);
        if (!e.ActiveInHierarchy) return;
        foreach (var c in components) Awaken(c);
    }

    /// <summary>Attaches and registers components without running any of their callbacks.</summary>
    internal void AttachComponentsRaw(Entity e, IReadOnlyList<Component> components)
    {
        foreach (var c in components)
        {
            c.Entity = e;
            e.ComponentList.Add(c);
            if (c is IUpdatable u) updatables.Add(u);
            if (c is ILateUpdatable l) lateUpdatables.Add(l);
            if (c is IPhysicsStep p) physicsSteps.Add(p);
            if (c is IInputStep k) inputSteps.Add(k);
            if (c is IApplicationHandler h) appHandlers.Add(h);
            TellAttached(c);
        }
    }

    /// <summary>Runs OnCreate (once) and OnEnable for every component in a freshly created, active tree.</summary>
    internal void AwakenTree(Entity root)
    {
        if (!root.ActiveInHierarchy) return;
        ForEachInTree(root, static (rt, c) => rt.Awaken(c));
    }

    private void Awaken(Component c)
    {
        if (c.IsDestroyed || c.Entity.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            pendingStart.Add(c);
            TellCreated(c);
            c.CallCreate();
        }
        if (c.Enabled && !c.EnabledNotified && c.Entity.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.EnabledNotified = true;
            c.CallEnable();
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.IsDestroyed || !c.Entity.ActiveInHierarchy) return;
        if (c.Enabled) Awaken(c);
        else if (c.EnabledNotified)
        {
            c.EnabledNotified = false;
            c.CallDisable();
        }
    }

    internal void OnActivationChanged(Entity e, bool wasActiveInHierarchy)
    {
        bool now = e.ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        if (now) ForEachInTree(e, static (rt, c) => { if (c.Entity.ActiveInHierarchy) rt.Awaken(c); });
        else ForEachInTree(e, static (rt, c) => rt.NotifyDisabled(c));
    }

    internal void OnHierarchyChanged(Entity e, bool wasActiveInHierarchy)
    {
        if (e.Transform.Parent is null && e.Scene is null && !e.SurvivesSceneLoad) e.Scene = Scenes?.ActiveScene;
        OnActivationChanged(e, wasActiveInHierarchy);
    }

    private void NotifyDisabled(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        c.CallDisable();
    }

    // One list per nesting depth (an OnEnable may activate another tree), rented so that activating a
    // warm pooled clone allocates nothing.
    private readonly List<List<Component>> treeScratch = [];
    private int treeDepth;

    private void ForEachInTree(Entity root, Action<Runtime, Component> action)
    {
        // Components are copied first: a callback may add components or children.
        if (treeDepth == treeScratch.Count) treeScratch.Add([]);
        var list = treeScratch[treeDepth++];
        try
        {
            Collect(root, list);
            for (int i = 0; i < list.Count; i++) action(this, list[i]);
        }
        finally
        {
            list.Clear();
            treeDepth--;
        }
    }

    private static void Collect(Entity e, List<Component> into)
    {
        into.AddRange(e.ComponentList);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Entity, into);
    }

    private void CommitDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (e, at) = delayedDestroy[i];
            if (!Clock.IsDue(at)) continue;
            delayedDestroy.RemoveAt(i);
            Destroy(e);
        }
        if (pendingDestroy.Count == 0) return;
        // A destruction requested by an OnDisable or OnDestroyed below is committed in this same pass.
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
        PurgeDestroyed();
    }

    /// <summary>Destroys an entity and its children at once, with their OnDisable and OnDestroyed callbacks.</summary>
    internal void DestroyNow(Entity e)
    {
        if (e.IsDestroyed) return;
        var list = new List<Component>();
        Collect(e, list);
        foreach (var c in list) NotifyDisabled(c);
        var tree = new List<Entity>();
        CollectEntities(e, tree);
        e.Transform.Parent?.RemoveChildOnDestroy(e.Transform);
        foreach (var x in tree)
        {
            x.IsDestroyed = true;
            x.IsDestroying = false;
        }
        foreach (var c in list)
        {
            Routines.StopOwnedBy(c);
            c.IsDestroyed = true;
            TellDetached(c);
            c.CallDestroyed();
            ReleaseSingleton(c);
        }
        Tweens.KillTargetsOf(e);
    }

    private static void CollectEntities(Entity e, List<Entity> into)
    {
        into.Add(e);
        foreach (var child in e.Transform.Children) CollectEntities(child.Entity, into);
    }

    internal void PurgeDestroyed()
    {
        entities.RemoveAll(static e => e.IsDestroyed);
        updatables.RemoveAll(static u => ((Component)u).IsDestroyed);
        lateUpdatables.RemoveAll(static u => ((Component)u).IsDestroyed);
        physicsSteps.RemoveAll(static u => ((Component)u).IsDestroyed);
        inputSteps.RemoveAll(static u => ((Component)u).IsDestroyed);
        appHandlers.RemoveAll(static u => ((Component)u).IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        delayedDestroy.RemoveAll(static d => d.Entity.IsDestroyed);
    }

    /// <summary>All live components of type T in the scene graph, in entity creation order.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var e in entities)
        {
            if (e.IsDestroyed || (!includeInactive && !e.ActiveInHierarchy)) continue;
            foreach (var c in e.ComponentList)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }

    /// <summary>The first live, active component of type T, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var e in entities)
        {
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }
}

public sealed partial class Runtime
{
    /// <summary>Creates an instance of a template at the scene root (or under <paramref name="parent"/>) at its stored placement.</summary>
    public Entity Instantiate(EntityTemplate template, Transform? parent = null) => template.Instantiate(this, parent)[0];
}

public sealed partial class Runtime
{
    /// <summary>
    /// Destroys every entity, survivors of scene loads included, so that nothing of this runtime (its
    /// singletons above all) stays reachable. The runtime is not used after this.
    /// </summary>
    public void Shutdown()
    {
        using var entered = Enter();
        foreach (var e in entities.ToArray())
            if (!e.IsDestroyed && e.Transform.Parent is null) DestroyNow(e);
        PurgeDestroyed();
        Array.Clear(singletonSlots);
    }
}
