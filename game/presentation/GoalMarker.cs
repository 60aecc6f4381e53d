using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;
using Teezooka.Platform.Rendering;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// Points the way to the goal while it is off the screen, after every frame: the marker (this entity's rectangle,
/// on an overlay canvas) sits at the screen's edge where the line from the screen's middle toward the GOAL label
/// leaves the screen, <see cref="edge"/> pixels in, its <see cref="pointer"/> turned toward the goal; it is shown
/// (<see cref="body"/>) only while the label is off the screen (or behind the camera) or held back from it by
/// <see cref="labelFit"/> (it would be cut by an edge or cover the badge), and never once the ball has
/// crossed the finish or the level is lost. It slides along the edge out of the way of what it must not cover
/// (<see cref="keepClear"/>: the level badge, the scoreboard, the pause button's corner).
/// </summary>
/// <remarks>It reads the main camera as the last frame left it: the marker trails the view by one frame.</remarks>
[RequiresComponent(typeof(UIRect))]
public sealed class GoalMarker : Component, ILateUpdatable
{
    /// <summary>What is shown: switched on and off with the goal leaving and entering the screen.</summary>
    public Entity? body;

    /// <summary>Turned so that its up points at the goal.</summary>
    public Transform? pointer;

    /// <summary>What keeps the GOAL label readable; a label it holds back counts as off the screen (scene, optional).</summary>
    public GoalLabelFit? labelFit;

    /// <summary>Rectangles the marker keeps off.</summary>
    public UIRect[] keepClear = [];

    /// <summary>Pixels kept between the marker and the screen's edge, and between it and what it keeps clear of.</summary>
    public float edge = 10f;

    /// <summary>The share of the screen's width and height at each edge within which the goal still counts as off the screen.</summary>
    [ContentRange(0, 0.4f)] public float offScreenBand = 0.02f;

    /// <summary>The marker shows now.</summary>
    public bool showing;

    /// <summary>Where the marker points, degrees counter-clockwise from the screen's right.</summary>
    public float angle;

    private FinishLine? finish;
    private UIRect? rect;

    public void OnLateUpdate()
    {
        if (!finish.IsAlive()) finish = Runtime.FindFirst<FinishLine>();
        var cam = Runtime.MainCamera;
        var gpm = Singleton.Get<GamePlayManager>(Runtime);
        bool over = gpm is not null && (gpm.hasCrossedFinish || gpm.hasLevelLost);
        Vector2 at = default;
        bool held = labelFit.IsAlive() && labelFit.crowdedOut;
        bool show = finish is not null && cam is not null && !over && Place(cam, Goal(finish), out at, held);
        if (show)
        {
            Transform.Position = new Vector3(at, Transform.Position.Z);
            if (pointer is not null) pointer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (angle - 90f) * MathX.Deg2Rad);
        }
        showing = show;
        if (body is not null && body.ActiveSelf != show) body.SetActive(show);
    }

    /// <summary>The point the marker points at: the GOAL label, else the finish line.</summary>
    public static Vector3 Goal(FinishLine finish) => finish.gaolText.OrNull()?.Transform.Position ?? finish.Transform.Position;

    /// <summary>
    /// Where on the screen (pixels from the bottom-left) the marker goes for a goal at <paramref name="goal"/>, and
    /// which way it points (<see cref="angle"/>); false when the goal is on the screen, unless <paramref name="held"/>
    /// (the label is held back from the screen): the marker then goes to the edge on the goal's side.
    /// </summary>
    public bool Place(Camera cam, Vector3 goal, out Vector2 at, bool held = false)
    {
        at = default;
        var screen = Runtime.Screen.Size;
        var t = cam.Transform;
        var d = goal - t.Position;
        float x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up), z = Vector3.Dot(d, t.Forward);
        float tanY = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2), tanX = tanY * screen.X / MathF.Max(1, screen.Y);
        // The goal's place in the screen's half-extents (1 at the edges); behind the camera, only its side counts.
        Vector2 n;
        if (z > cam.nearClip)
        {
            n = new Vector2(x / (z * tanX), y / (z * tanY));
            float inside = 1 - 2 * offScreenBand;
            if (MathF.Abs(n.X) <= inside && MathF.Abs(n.Y) <= inside && !held) return false;
            if (n.LengthSquared() < 1e-8f) n = new Vector2(0, 1);
        }
        else
        {
            n = new Vector2(x / tanX, y / tanY);
            if (n.LengthSquared() < 1e-8f) n = new Vector2(0, -1);
            n *= 1e3f / n.Length();
        }
        angle = MathF.Atan2(n.Y * screen.Y, n.X * screen.X) * MathX.Rad2Deg;

        var half = HalfSize();
        var centre = screen / 2;
        var room = Vector2.Max(centre - half - new Vector2(edge), Vector2.One);
        // Out from the middle along the goal's direction until the first edge of the room.
        var dir = n * centre;
        float k = MathF.Min(room.X / MathF.Max(1e-6f, MathF.Abs(dir.X)), room.Y / MathF.Max(1e-6f, MathF.Abs(dir.Y)));
        at = centre + dir * k;
        at = KeepClear(at, half, centre - room, centre + room);
        return true;
    }

    private Vector2 HalfSize()
    {
        var (min, max) = (rect ??= GetComponent<UIRect>()!).WorldRect;
        return (max - min) / 2;
    }

    /// <summary>Slides the marker out of every rectangle it must keep clear of, the shortest way that stays in the room.</summary>
    private Vector2 KeepClear(Vector2 at, Vector2 half, Vector2 lo, Vector2 hi)
    {
        for (int pass = 0; pass < 2; pass++)
            foreach (var rect in keepClear)
            {
                if (!rect.IsAlive() || !rect.Entity.ActiveInHierarchy) continue;
                var (rMin, rMax) = rect.WorldRect;
                rMin -= new Vector2(edge);
                rMax += new Vector2(edge);
                if (at.X - half.X >= rMax.X || at.X + half.X <= rMin.X || at.Y - half.Y >= rMax.Y || at.Y + half.Y <= rMin.Y) continue;
                Span<Vector2> ways =
                [
                    at with { X = rMin.X - half.X }, at with { X = rMax.X + half.X },
                    at with { Y = rMin.Y - half.Y }, at with { Y = rMax.Y + half.Y },
                ];
                var best = at;
                float bestMove = float.MaxValue;
                foreach (var w in ways)
                {
                    if (w.X < lo.X || w.X > hi.X || w.Y < lo.Y || w.Y > hi.Y) continue;
                    float move = Vector2.Distance(w, at);
                    if (move < bestMove) { bestMove = move; best = w; }
                }
                at = best;
            }
        return at;
    }
}
