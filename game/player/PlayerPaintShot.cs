using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Paint;

namespace Teezooka.Game;

/// <summary>Hands a shot's splat to the surface paint.</summary>
public sealed class PlayerPaintShot : Component
{
    /// <summary>The splat's look and channel (scene).</summary>
    public PaintBrush? brush;

    /// <summary>Paints one splat on <paramref name="targetObject"/> at <paramref name="pos"/>, projected along <paramref name="normal"/>; nothing when the target is gone or carries no paint target.</summary>
    public void paintShot(Entity? targetObject, Vector3 pos, Vector3 normal)
    {
        if (!targetObject.IsAlive() || brush is null) return;
        var target = targetObject.GetComponent<PaintTarget>();
        if (target is null) return;
        Runtime.Paint.PaintSplat(target, pos, normal, brush);
    }
}
