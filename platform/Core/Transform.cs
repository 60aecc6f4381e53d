using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform;

/// <summary>
/// Placement of an entity relative to its parent. Local values are stored; world values are derived
/// through the parent chain (scale is applied per axis, shear from rotated non-uniform parents is ignored).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(children);
    public int ChildCount => children.Count;

    /// <summary>Counts changes of placement, so that views can tell when to rebuild cached values.</summary>
    public int Version { get; private set; }

    // A placement that is not a usable number is refused here, the one door every other setter goes through:
    // the transform keeps what it had and the runtime logs it once.
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!MathX.IsUsable(value)) { Entity.Runtime.Refuse(Entity, "position", value); return; }
            localPosition = value;
            Version++;
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (!MathX.IsUsable(value)) { Entity.Runtime.Refuse(Entity, "rotation", value); return; }
            localRotation = Quaternion.Normalize(value);
            Version++;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!MathX.IsUsable(value)) { Entity.Runtime.Refuse(Entity, "scale", value); return; }
            localScale = value;
            Version++;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale along the local axes (the product of the chain's local scales).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 s = LossyScale;
        Vector3 v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>The matrix from this transform's local space to world space (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Rotates about this transform's own axes by Euler degrees (z, then x, then y).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathX.Euler(eulerDegrees);

    /// <summary>Rotates about a world axis through the transform's position.</summary>
    public void RotateAround(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathX.Deg2Rad) * Rotation;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the scene root for null). With
    /// <paramref name="keepWorld"/> the world placement stays where it was; otherwise the local values do.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException(
                    $"'{Entity.Name}' cannot become a child of its own descendant '{parent!.Entity.Name}'.");
        }
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = Entity.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Version++;
        Entity.Runtime.OnHierarchyChanged(Entity, wasActive);
    }

    /// <summary>Moves this transform to the scene root, keeping its world placement.</summary>
    public void DetachFromParent() => SetParent(null);

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.Entity.Name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Links a child during construction, before any callback can observe it.</summary>
    internal void AttachRaw(Transform parent)
    {
        Parent?.children.Remove(this);
        Parent = parent;
        parent.children.Add(this);
    }

    internal void RemoveChildOnDestroy(Transform child) => children.Remove(child);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
