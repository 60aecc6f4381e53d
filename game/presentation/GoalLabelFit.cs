using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// Keeps the level's GOAL label readable and out of the way, after every frame: its letters are never taller than
/// <see cref="maxScreenShare"/> of the screen (nearer than that, the label is drawn smaller in the world), it fades
/// out as the camera comes within <see cref="fadeFar"/> of it (gone at <see cref="fadeNear"/>), and it fades out
/// while it would cover the level badge or the character. The fades take <see cref="fadeSeconds"/>.
/// </summary>
public sealed class GoalLabelFit : Component, ILateUpdatable
{
    /// <summary>How many letter heights the label is wide ("GOAL" with its outline).</summary>
    public const float WidthPerHeight = 3f;

    /// <summary>The character's height, for the part of the screen it covers.</summary>
    public const float FigureHeight = 1.8f;

    public UIRect? badge;
    [ContentRange(0.01f, 1)] public float maxScreenShare = 0.08f;
    public float fadeNear = 5f;
    public float fadeFar = 9f;
    [ContentRange(0.01f, 10)] public float fadeSeconds = 0.25f;

    private WorldText? label;
    private float baseSize;
    private float baseAlpha;

    public void OnLateUpdate()
    {
        if (!label.IsAlive())
        {
            label = Runtime.FindFirst<FinishLine>()?.gaolText.OrNull()?.GetComponent<WorldText>();
            if (label is null) return;
            baseSize = label.size;
            baseAlpha = label.color.A;
        }
        var cam = Runtime.MainCamera;
        if (cam is null || !label.Entity.ActiveInHierarchy) return;
        var (size, show) = Fit(cam, label.Transform.Position, baseSize);
        label.size = size;
        float step = Runtime.Clock.UnscaledDeltaTime / fadeSeconds * baseAlpha;
        float target = show * baseAlpha;
        label.Alpha = label.Alpha < target ? MathF.Min(target, label.Alpha + step) : MathF.Max(target, label.Alpha - step);
    }

    /// <summary>The letter height to draw a label of <paramref name="size"/> at <paramref name="at"/> with, and how much of it to show (0 to 1).</summary>
    public (float Size, float Show) Fit(Camera cam, Vector3 at, float size)
    {
        var screen = Runtime.Screen.Size;
        var p = cam.WorldToScreenPoint(at);
        if (p.Z <= cam.nearClip) return (size, 0);
        // Pixels per world unit at the label's depth.
        float unit = cam.orthographic
            ? screen.Y / (2 * MathF.Max(cam.orthographicSize, 1e-6f))
            : screen.Y / (2 * p.Z * MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2));
        size = MathF.Min(size, maxScreenShare * screen.Y / unit);
        float show = Math.Clamp((p.Z - fadeNear) / MathF.Max(1e-3f, fadeFar - fadeNear), 0, 1);
        var half = new Vector2(WidthPerHeight * size, size) * unit / 2;
        var min = new Vector2(p.X, p.Y) - half;
        var max = new Vector2(p.X, p.Y) + half;
        if (badge.IsAlive() && badge.Entity.ActiveInHierarchy)
        {
            var (bMin, bMax) = badge.WorldRect;
            if (Overlaps(min, max, bMin, bMax)) show = 0;
        }
        if (Singleton.Get<PlayerMovement>(Runtime) is { } player)
        {
            var feet = cam.WorldToScreenPoint(player.Transform.Position);
            var head = cam.WorldToScreenPoint(player.Transform.Position + new Vector3(0, FigureHeight, 0));
            if (feet.Z > 0 && head.Z > 0)
            {
                float w = MathF.Abs(head.Y - feet.Y) / 4;
                var fMin = new Vector2(MathF.Min(feet.X, head.X) - w, MathF.Min(feet.Y, head.Y));
                var fMax = new Vector2(MathF.Max(feet.X, head.X) + w, MathF.Max(feet.Y, head.Y));
                if (Overlaps(min, max, fMin, fMax)) show = 0;
            }
        }
        return (size, show);
    }

    private static bool Overlaps(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && aMax.X > bMin.X && aMin.Y < bMax.Y && aMax.Y > bMin.Y;
}
