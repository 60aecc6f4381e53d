using System.Numerics;
using Teezooka.Platform.Input;

namespace Teezooka.Platform.UI;

/// <summary>
/// Delivers the pointer to the UI at the start of each frame and keeps canvases laid out. A press goes to
/// the topmost raycast target under the pointer (the highest sorting order first, then the last drawn),
/// bubbling up to the nearest entity with a press handler; drags and the release go to where the press went.
/// </summary>
public sealed class UISystem : IComponentListener
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Entity> hitScratch = [];
    private Entity? pressTarget;
    private Entity? dragTarget;
    private Entity? upTarget;
    private Canvas? pressCanvas;
    private Vector2 pressPosition;
    private Vector2 lastPosition;

    internal UISystem(Runtime runtime) => this.runtime = runtime;

    public ListView<Canvas> Canvases => new(canvases);

    /// <summary>
    /// Goes up whenever a rectangle is created, enabled or placed anew, or when code says a layout changed
    /// (<see cref="MarkLayoutChanged"/>): canvases lay out again only then, or when the screen or their own
    /// settings change.
    /// </summary>
    public int LayoutStamp { get; private set; }

    /// <summary>Asks every canvas to lay out again at the end of this frame (after changing anchors or sizes in code).</summary>
    public void MarkLayoutChanged() => LayoutStamp++;

    /// <summary>Drops the press held now: its moves and its release go nowhere; the next press starts afresh.</summary>
    public void ForgetPress() => pressTarget = dragTarget = upTarget = null;

    /// <summary>The entity that took the current press, if a press is held.</summary>
    public Entity? PressTarget => pressTarget;

    void IComponentListener.OnAttached(Component component) { }

    // A canvas takes part from its creation on, in sorting order.
    void IComponentListener.OnCreated(Component component)
    {
        if (component is not Canvas c) return;
        canvases.Add(c);
        canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    void IComponentListener.OnDetached(Component component)
    {
        if (component is Canvas c) canvases.Remove(c);
    }

    /// <summary>
    /// Lays out every canvas whose screen or settings changed, outside the frame's own late update: while the game
    /// is paused no frame runs, yet a window resized meanwhile must show its UI laid out for the new size.
    /// </summary>
    public void KeepLaidOut()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].OnLateUpdate();
    }

    /// <summary>Re-applies anchors below a canvas after the screen or a parent changed size.</summary>
    internal void Layout(Canvas canvas) => LayoutTree(canvas.Transform);

    private static void LayoutTree(Transform t)
    {
        foreach (var child in t.Children)
        {
            child.Entity.GetComponent<UIRect>()?.Relayout();
            LayoutTree(child);
        }
    }

    internal void ProcessInput()
    {
        var input = runtime.Input;
        foreach (var ev in input.PointerEvents)
        {
            switch (ev.Kind)
            {
                case PointerEventKind.Down: Press(ev.Position); break;
                case PointerEventKind.Move: Move(ev.Position); break;
                case PointerEventKind.Up: Release(ev.Position); break;
            }
        }
    }

    private void Press(Vector2 pos)
    {
        if (pressTarget is not null) Release(pos);
        pressPosition = lastPosition = pos;
        var hit = HitTest(pos, out pressCanvas);
        pressTarget = Bubble<IPointerDownHandler>(hit);
        dragTarget = Bubble<IDragHandler>(hit);
        upTarget = Bubble<IPointerUpHandler>(hit);
        if (pressTarget is null && dragTarget is null && upTarget is null) return;
        pressTarget ??= hit;
        Deliver<IPointerDownHandler>(pressTarget, new PointerEvent(pos, Vector2.Zero, pos, pressCanvas), static (h, e) => h.OnPointerDown(e));
    }

    private void Move(Vector2 pos)
    {
        var delta = pos - lastPosition;
        lastPosition = pos;
        if (pressTarget is null || dragTarget is null || delta == Vector2.Zero) return;
        Deliver<IDragHandler>(dragTarget, new PointerEvent(pos, delta, pressPosition, pressCanvas), static (h, e) => h.OnDrag(e));
    }

    private void Release(Vector2 pos)
    {
        if (pressTarget is null) return;
        Move(pos);
        var target = upTarget;
        var e = new PointerEvent(pos, Vector2.Zero, pressPosition, pressCanvas);
        pressTarget = dragTarget = upTarget = null;
        Deliver<IPointerUpHandler>(target, e, static (h, e) => h.OnPointerUp(e));
    }

    /// <summary>
    /// Gives <paramref name="e"/> to every active handler of kind <typeparamref name="T"/> on a live, active
    /// <paramref name="target"/>, each through the fault rule. Handlers are called by index: one may add
    /// components to its entity, which then get the event too.
    /// </summary>
    private void Deliver<T>(Entity? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { runtime.Fault(ex, FramePhase.Input, comps[i]); }
        }
    }

    private static Entity? Bubble<T>(Entity? e) where T : class
    {
        for (var t = e?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Entity.Components)
                if (c is T && c.IsActiveAndEnabled) return t.Entity;
        return null;
    }

    /// <summary>The topmost active raycast target under a screen point, or null.</summary>
    public Entity? HitTest(Vector2 screenPoint, out Canvas? canvas)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            hitScratch.Clear();
            CollectDrawOrder(c.Transform, hitScratch);
            for (int k = hitScratch.Count - 1; k >= 0; k--)
            {
                var e = hitScratch[k];
                if (!IsRaycastTarget(e)) continue;
                var rect = e.GetComponent<UIRect>();
                if (rect is null) continue;
                bool inside = c.ConversionCamera is null
                    ? rect.Contains(screenPoint)
                    : rect.ScreenPointToLocalPoint(screenPoint, c.ConversionCamera, out var lp) && InLocal(rect, lp);
                if (inside) { canvas = c; return e; }
            }
        }
        canvas = null;
        return null;
    }

    private static bool InLocal(UIRect r, Vector2 p)
    {
        var (min, max) = r.LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    private static bool IsRaycastTarget(Entity e)
    {
        if (!e.ActiveInHierarchy) return false;
        var img = e.GetComponent<UIImage>();
        if (img is not null && img.IsActiveAndEnabled && img.raycastTarget) return true;
        var txt = e.GetComponent<UIText>();
        return txt is not null && txt.IsActiveAndEnabled && txt.raycastTarget;
    }

    /// <summary>Entities below a canvas in the order they are drawn (parents before children, siblings in order).</summary>
    public static void CollectDrawOrder(Transform root, List<Entity> into)
    {
        foreach (var child in root.Children)
        {
            if (!child.Entity.ActiveSelf) continue;
            into.Add(child.Entity);
            CollectDrawOrder(child, into);
        }
    }
}
