using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Keeps the level's GOAL label readable and out of the way, after every frame: its letters are never taller than
/// <see cref="maxScreenShare"/> of the screen (nearer than that, the label is drawn smaller in the world), it fades
/// out as the camera comes within <see cref="fadeFar"/> of it (gone at <see cref="fadeNear"/>), and it fades out
/// while it would cover the level badge, the scoreboard or the character, or reach past the screen's edges. The finish's banner, the bar across the posts, turns
/// see-through (<see cref="bannerSeeThrough"/>) while it stands in front of the character, as it does when the
/// character walks under the gate. The fades take <see cref="fadeSeconds"/>.
/// </summary>
public sealed class GoalLabelFit : Component, ILateUpdatable
{
    /// <summary>How many letter heights the label is wide ("GOAL" with its outline).</summary>
    public const float WidthPerHeight = 3f;

    /// <summary>The character's height, for the part of the screen it covers.</summary>
    public const float FigureHeight = 1.8f;

    /// <summary>What the label keeps clear of on the screen: the level badge and the scoreboard.</summary>
    public UIRect? badge;
    public UIRect? scoreboard;
    [ContentRange(0.01f, 1)] public float maxScreenShare = 0.08f;
    public float fadeNear = 5f;
    public float fadeFar = 9f;
    [ContentRange(0.01f, 10)] public float fadeSeconds = 0.25f;
    [ContentRange(0, 1)] public float bannerSeeThrough = 0.3f;

    /// <summary>
    /// The label is on the screen and far enough to show, but held back this frame because it would reach past the
    /// screen's edge or cover the badge, the scoreboard or the character: the goal marker then points to it instead.
    /// </summary>
    public bool crowdedOut;

    private WorldText? label;
    private float baseSize;
    private float baseAlpha;
    private MeshRenderer? banner;

    public void OnLateUpdate()
    {
        if (!label.IsAlive())
        {
            var finish = Runtime.FindFirst<FinishLine>();
            label = finish?.gaolText.OrNull()?.GetComponent<WorldText>();
            if (label is null) return;
            baseSize = label.size;
            baseAlpha = label.color.A;
            banner = finish!.Transform.Parent?.Find("Banner")?.Entity.GetComponent<MeshRenderer>();
        }
        var cam = Runtime.MainCamera;
        if (cam is null) return;
        // Worked out once for the banner and the label alike.
        var figure = Figure(cam);
        if (banner.IsAlive())
        {
            float want = CoversFigure(cam, banner.Transform, figure) ? bannerSeeThrough : 1;
            float bstep = Runtime.Clock.UnscaledDeltaTime / fadeSeconds;
            float a = banner.color.A;
            banner.color = banner.color.WithAlpha(a < want ? MathF.Min(want, a + bstep) : MathF.Max(want, a - bstep));
        }
        crowdedOut = false;
        if (!label.Entity.ActiveInHierarchy) return;
        var (size, show, crowded) = Fit(cam, label.Transform.Position, baseSize, figure);
        crowdedOut = crowded;
        label.size = size;
        float step = Runtime.Clock.UnscaledDeltaTime / fadeSeconds * baseAlpha;
        float target = show * baseAlpha;
        label.Alpha = label.Alpha < target ? MathF.Min(target, label.Alpha + step) : MathF.Max(target, label.Alpha - step);
    }

    /// <summary>The letter height to draw a label of <paramref name="size"/> at <paramref name="at"/> with, and how much of it to show (0 to 1).</summary>
    public (float Size, float Show) Fit(Camera cam, Vector3 at, float size)
    {
        var (fitted, show, _) = Fit(cam, at, size, Figure(cam));
        return (fitted, show);
    }

    /// <summary>As <see cref="Fit(Camera, Vector3, float)"/>, and whether the label is held back only by what it would cover or cut.</summary>
    private (float Size, float Show, bool Crowded) Fit(Camera cam, Vector3 at, float size, FigureBox? figure)
    {
        var screen = Runtime.Screen.Size;
        var p = cam.WorldToScreenPoint(at);
        if (p.Z <= cam.nearClip) return (size, 0, false);
        // Pixels per world unit at the label's depth.
        float unit = cam.orthographic
            ? screen.Y / (2 * MathF.Max(cam.orthographicSize, 1e-6f))
            : screen.Y / (2 * p.Z * MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2));
        size = MathF.Min(size, maxScreenShare * screen.Y / unit);
        float show = Math.Clamp((p.Z - fadeNear) / MathF.Max(1e-3f, fadeFar - fadeNear), 0, 1);
        var half = new Vector2(WidthPerHeight * size, size) * unit / 2;
        var min = new Vector2(p.X, p.Y) - half;
        var max = new Vector2(p.X, p.Y) + half;
        bool crowded = Covers(badge, min, max) || Covers(scoreboard, min, max)
            // Never cut off by the screen's edges: a label that would reach past one fades out.
            || min.X < 0 || min.Y < 0 || max.X > screen.X || max.Y > screen.Y
            || figure is { } f && Overlaps(min, max, f.Min, f.Max);
        return crowded ? (size, 0, show > 0) : (size, show, false);
    }

    /// <summary>The character's box on the screen (pixels, from the bottom-left) and its nearest depth.</summary>
    private readonly record struct FigureBox(Vector2 Min, Vector2 Max, float Depth);

    /// <summary>The character's box on the screen, when it is in front of the camera.</summary>
    private static FigureBox? Figure(Camera cam)
    {
        if (Singleton.Get<PlayerMovement>(cam.Runtime) is not { } player) return null;
        var feet = cam.WorldToScreenPoint(player.Transform.Position);
        var head = cam.WorldToScreenPoint(player.Transform.Position + new Vector3(0, FigureHeight, 0));
        if (feet.Z <= 0 || head.Z <= 0) return null;
        float w = MathF.Abs(head.Y - feet.Y) / 4;
        return new FigureBox(new Vector2(MathF.Min(feet.X, head.X) - w, MathF.Min(feet.Y, head.Y)),
                             new Vector2(MathF.Max(feet.X, head.X) + w, MathF.Max(feet.Y, head.Y)), MathF.Min(feet.Z, head.Z));
    }

    /// <summary>Whether a box drawn from its unit cube stands between the camera and the character on the screen.</summary>
    public static bool CoversFigure(Camera cam, Transform box) => CoversFigure(cam, box, Figure(cam));

    private static bool CoversFigure(Camera cam, Transform box, FigureBox? figure)
    {
        if (figure is not { } f) return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float near = float.MaxValue;
        for (int c = 0; c < 8; c++)
        {
            var p = cam.WorldToScreenPoint(box.TransformPoint(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f)));
            if (p.Z <= 0) return false;
            near = MathF.Min(near, p.Z);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return near < f.Depth && Overlaps(min, max, f.Min, f.Max);
    }

    private static bool Covers(UIRect? rect, Vector2 min, Vector2 max)
    {
        if (!rect.IsAlive() || !rect.Entity.ActiveInHierarchy) return false;
        var (rMin, rMax) = rect.WorldRect;
        return Overlaps(min, max, rMin, rMax);
    }

    private static bool Overlaps(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && aMax.X > bMin.X && aMin.Y < bMax.Y && aMax.Y > bMin.Y;
}
