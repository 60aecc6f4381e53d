using System.Numerics;
using System.Reflection;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Content;

/// <summary>
/// A parsed, fully checked tree of entities from a content file: a scene, a level template or a pool's
/// template. Instantiating it cannot fail for reasons of the file, so a scene is never half-created.
/// </summary>
public sealed class EntityTemplate
{
    internal EntityTemplate(string path, string file, EntityDef[] entities)
    {
        Path = path;
        File = file;
        Entities = entities;
        Roots = [.. Enumerable.Range(0, entities.Length).Where(i => entities[i].ParentIndex < 0)];
    }

    /// <summary>The resource path or scene name it was loaded by.</summary>
    public string Path { get; }

    /// <summary>The file it came from, relative to the content folder (a folder for a scene made of several files).</summary>
    public string File { get; }

    /// <summary>A level template's par: the shots the automatic player won it in when its file was last measured; null when the file gives none.</summary>
    public int? Par { get; init; }

    /// <summary>A level template's layout: the name of its course's shape; null when the file gives none.</summary>
    public string? Layout { get; init; }

    internal EntityDef[] Entities { get; }
    internal int[] Roots { get; }

    public int EntityCount => Entities.Length;
    public int RootCount => Roots.Length;

    /// <summary>The placement stored for the first root entity.</summary>
    public Vector3 RootPosition => Roots.Length > 0 ? Entities[Roots[0]].Position : Vector3.Zero;
    public Quaternion RootRotation => Roots.Length > 0 ? MathX.Euler(Entities[Roots[0]].Euler) : Quaternion.Identity;

    /// <summary>
    /// Creates the entities of this template. Roots go under <paramref name="parent"/> (or the scene root),
    /// at their stored local placement. <paramref name="beforeCreate"/> runs after every field is filled in and
    /// before any OnCreate. Returns the root entities.
    /// </summary>
    internal Entity[] Instantiate(Runtime runtime, Transform? parent, Action<Entity[]>? beforeCreate = null, bool awaken = true)
    {
        var ents = new Entity[Entities.Length];
        var comps = new Component[Entities.Length][];
        for (int i = 0; i < Entities.Length; i++)
        {
            var d = Entities[i];
            var e = new Entity(runtime, d.Name) { Layer = d.Layer };
            e.SetActiveRaw(d.Active);
            e.Transform.LocalPosition = d.Position;
            e.Transform.LocalRotation = MathX.Euler(d.Euler);
            e.Transform.LocalScale = d.Scale;
            ents[i] = e;
            comps[i] = new Component[d.Components.Length];
            for (int k = 0; k < d.Components.Length; k++)
            {
                comps[i][k] = (Component)Activator.CreateInstance(d.Components[k].Type)!;
                comps[i][k].Enabled = d.Components[k].Enabled;
            }
        }
        for (int i = 0; i < Entities.Length; i++)
        {
            int p = Entities[i].ParentIndex;
            if (p >= 0) ents[i].Transform.AttachRaw(ents[p].Transform);
        }
        var ctx = new InstanceContext(ents, comps);
        for (int i = 0; i < Entities.Length; i++)
        {
            var d = Entities[i];
            for (int k = 0; k < d.Components.Length; k++)
                foreach (var f in d.Components[k].Fields)
                    f.Field.SetValue(comps[i][k], f.Value.Resolve(ctx));
        }
        var roots = new Entity[Roots.Length];
        for (int r = 0; r < Roots.Length; r++)
        {
            roots[r] = ents[Roots[r]];
            if (parent is not null) roots[r].Transform.AttachRaw(parent);
        }
        for (int i = 0; i < ents.Length; i++)
        {
            runtime.RegisterEntity(ents[i]);
            if (parent is not null) ents[i].Scene = parent.Entity.Scene;
        }
        for (int i = 0; i < ents.Length; i++) runtime.AttachComponentsRaw(ents[i], comps[i]);
        beforeCreate?.Invoke(roots);
        if (awaken)
            foreach (var root in roots) runtime.AwakenTree(root);
        return roots;
    }
}

internal sealed class EntityDef
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public required string File { get; init; }
    public string? ParentId { get; init; }
    public int ParentIndex { get; set; } = -1;
    public int Layer { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Vector3 Euler { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public ComponentDef[] Components { get; set; } = [];

    public string Describe() => $"entity '{Excerpt.Of(Name)}' (id {Excerpt.Quoted(Id)})";
}

internal sealed class ComponentDef(Type type)
{
    public Type Type { get; } = type;
    public List<FieldPlan> Fields { get; } = [];

    /// <summary>The component starts enabled (the file's "enabled", true unless it says false).</summary>
    public bool Enabled { get; set; } = true;
}

internal sealed record FieldPlan(FieldInfo Field, ValuePlan Value);

internal sealed class InstanceContext(Entity[] entities, Component[][] components)
{
    public Entity[] Entities { get; } = entities;
    public Component[][] Components { get; } = components;
}

/// <summary>How to produce one field value for one instance.</summary>
internal abstract class ValuePlan
{
    public abstract object? Resolve(InstanceContext ctx);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Resolve(InstanceContext ctx) => Value;
}

internal sealed class EntityRefPlan(int index) : ValuePlan
{
    public override object? Resolve(InstanceContext ctx) => ctx.Entities[index];
}

internal sealed class TransformRefPlan(int index) : ValuePlan
{
    public override object? Resolve(InstanceContext ctx) => ctx.Entities[index].Transform;
}

internal sealed class ComponentRefPlan(int entity, int component) : ValuePlan
{
    public override object? Resolve(InstanceContext ctx) => ctx.Components[entity][component];
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items, bool asList) : ValuePlan
{
    public override object? Resolve(InstanceContext ctx)
    {
        var arr = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) arr.SetValue(items[i].Resolve(ctx), i);
        if (!asList) return arr;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var x in arr) list.Add(x);
        return list;
    }
}

internal sealed class HookPlan((int Entity, int Component, MethodInfo Method, object? Arg)[] targets) : ValuePlan
{
    public override object? Resolve(InstanceContext ctx)
    {
        var hook = new EventHook();
        foreach (var (e, c, m, arg) in targets)
        {
            var target = ctx.Components[e][c];
            hook.Bind(target, m.Name, arg is null ? (Action)Delegate.CreateDelegate(typeof(Action), target, m) : BindArgument(target, m, arg));
        }
        return hook;
    }

    private static Action BindArgument(Component target, MethodInfo m, object arg) => arg switch
    {
        int i => Call((Action<int>)Delegate.CreateDelegate(typeof(Action<int>), target, m), i),
        float f => Call((Action<float>)Delegate.CreateDelegate(typeof(Action<float>), target, m), f),
        bool b => Call((Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), target, m), b),
        string s => Call((Action<string>)Delegate.CreateDelegate(typeof(Action<string>), target, m), s),
        _ => throw new InvalidOperationException($"Unsupported hook argument {arg.GetType().Name}."),
    };

    private static Action Call<T>(Action<T> method, T arg) => () => method(arg);
}

internal sealed class ValueHookPlan(Type argument, (int Entity, int Component, MethodInfo Method)[] targets) : ValuePlan
{
    private static readonly MethodInfo BuildMethod = typeof(ValueHookPlan).GetMethod(nameof(Build), BindingFlags.NonPublic | BindingFlags.Static)!;

    public override object? Resolve(InstanceContext ctx) => BuildMethod.MakeGenericMethod(argument).Invoke(null, [targets, ctx]);

    private static EventHook<T> Build<T>((int Entity, int Component, MethodInfo Method)[] targets, InstanceContext ctx)
    {
        var hook = new EventHook<T>();
        foreach (var (e, c, m) in targets)
        {
            var target = ctx.Components[e][c];
            hook.Bind(target, m.Name, (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, m));
        }
        return hook;
    }
}
