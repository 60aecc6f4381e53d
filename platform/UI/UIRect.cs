using System.Numerics;
using Teezooka.Platform.Content;
using Teezooka.Platform.Rendering;

namespace Teezooka.Platform.UI;

/// <summary>
/// A rectangle in a canvas. Its size comes from its anchors and <see cref="sizeDelta"/> relative to the
/// parent rectangle; its pivot sits at the entity's position. The anchored position is the pivot's offset
/// from the anchor reference point and is kept when the parent changes size.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The anchored position to start from (applied before the first layout).</summary>
    [Serialized] private Vector2 anchoredPosition;

    private Vector2 lastAnchorRef;
    private bool placed;

    public UIRect? ParentRect => Transform.Parent?.Entity.GetComponent<UIRect>();

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            if (p is null) return sizeDelta;
            return (anchorMax - anchorMin) * p.Size + sizeDelta;
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var s = Size;
            var min = -pivot * s;
            return (min, min + s);
        }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!placed) return anchoredPosition;
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            anchoredPosition = value;
            Place();
        }
    }

    /// <summary>The anchor reference point (anchors blended by the pivot) in the parent's local units.</summary>
    public Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p is null) return Vector2.Zero;
        var (pmin, pmax) = p.LocalRect;
        var size = pmax - pmin;
        var aMin = pmin + anchorMin * size;
        var aMax = pmin + anchorMax * size;
        return aMin + (aMax - aMin) * pivot;
    }

    // A canvas places its own rectangle to fill the screen; anchoring it would move it off.
    protected override void OnCreate()
    {
        if (GetComponent<Canvas>() is null) Place();
    }

    protected override void OnEnable() => Runtime.UI.MarkLayoutChanged();

    private void Place()
    {
        Runtime.UI.MarkLayoutChanged();
        var r = AnchorReference();
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(r + anchoredPosition, lp.Z);
        lastAnchorRef = r;
        placed = true;
    }

    /// <summary>Keeps the anchored position when the parent rectangle has moved or resized.</summary>
    internal void Relayout()
    {
        if (!placed) { Place(); return; }
        var r = AnchorReference();
        if (r == lastAnchorRef) return;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(lp.X + r.X - lastAnchorRef.X, lp.Y + r.Y - lastAnchorRef.Y, lp.Z);
        lastAnchorRef = r;
    }

    /// <summary>World corners (screen pixels for an overlay canvas): bottom-left and top-right.</summary>
    public (Vector2 Min, Vector2 Max) WorldRect
    {
        get
        {
            var (min, max) = LocalRect;
            var a = Transform.TransformPoint(new Vector3(min, 0));
            var b = Transform.TransformPoint(new Vector3(max, 0));
            return (Vector2.Min(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Max(new(a.X, a.Y), new(b.X, b.Y)));
        }
    }

    /// <summary>Whether a screen point falls in this rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var (min, max) = WorldRect;
        return screenPoint.X >= min.X && screenPoint.X <= max.X && screenPoint.Y >= min.Y && screenPoint.Y <= max.Y;
    }

    /// <summary>
    /// Converts a screen point to this rectangle's local units, relative to its pivot. With a camera the
    /// point is projected onto the rectangle's plane through it; false when that ray misses the plane.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera? cam, out Vector2 local)
    {
        Vector3 world;
        if (cam is null) world = new Vector3(screenPoint, Transform.Position.Z);
        else
        {
            var ray = cam.ScreenPointToRay(screenPoint);
            var n = Transform.Forward;
            float denom = Vector3.Dot(n, ray.Direction);
            if (MathF.Abs(denom) < 1e-6f) { local = Vector2.Zero; return false; }
            float dist = Vector3.Dot(Transform.Position - ray.Origin, n) / denom;
            if (dist < 0) { local = Vector2.Zero; return false; }
            world = ray.Origin + ray.Direction * dist;
        }
        var p = Transform.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
