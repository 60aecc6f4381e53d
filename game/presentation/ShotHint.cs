using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The hint on show: where the automatic player would stand and where it would aim for its next shot from the level
/// as it stood when it was asked, and the path the ball would take. H (or the pause panel's Hint) asks for one
/// (<see cref="TakeRequest"/>); whoever plans it hands it over with <see cref="Show"/> on the main thread, or says
/// why there is none with <see cref="Say"/>. It shows a ring where to stand, a ghost crosshair over the aim and dots
/// along the ball's path until the next shot is fired or the level ends; a level won after it earns at most one
/// star (<see cref="LevelScore.hinted"/>). After two losses in a row on a level it offers itself in a line of text.
/// </summary>
public sealed class ShotHint : Component, IUpdatable, ILateUpdatable
{
    public const string OfferLine = "STUCK? PRESS H FOR A HINT";

    /// <summary>The ring on the ground where to stand (scene, optional).</summary>
    public Entity? standMarker;

    /// <summary>The ghost crosshair, a rectangle on a canvas anchored at its bottom-left corner (scene, optional).</summary>
    public UIRect? ghostCrosshair;

    /// <summary>The dots along the ball's path: the children of this entity, as many as there are (scene, optional).</summary>
    public Entity? pathDots;

    /// <summary>The line that offers a hint or says why there is none (scene, optional).</summary>
    public UIText? messageText;

    [NotSerialized] public bool shown;
    [NotSerialized] public Vector3 stand;
    [NotSerialized] public Vector3 aim;

    /// <summary>The ball's path in world space, from where it lies to where it would stop (or cross the finish).</summary>
    [NotSerialized] public IReadOnlyList<Vector3> path = [];

    /// <summary>What to say in place of the hint (being found, none found in time): null when there is nothing to say.</summary>
    [NotSerialized] public string? message;

    [NotSerialized] private bool requested;
    [NotSerialized] private int shotsAtShow;
    [NotSerialized] private bool offered;
    [NotSerialized] private PlayerShoot? shooter;

    protected override void OnCreate() => Singleton.Claim(this);

    protected override void OnStart()
    {
        offered = Singleton.Get<LevelScore>(Runtime)?.OfferHint ?? false;
        Refresh();
    }

    /// <summary>A hint was asked for since the last call (H, the pause panel); the asking is taken.</summary>
    public bool TakeRequest()
    {
        bool r = requested;
        requested = false;
        return r;
    }

    public void Request() => requested = true;

    public void Show(Vector3 standAt, Vector3 aimAt, IReadOnlyList<Vector3> ballPath)
    {
        stand = standAt;
        aim = aimAt;
        path = ballPath;
        shown = true;
        message = null;
        offered = false;
        shotsAtShow = Shots;
        if (Singleton.Get<LevelScore>(Runtime) is { } score) score.hinted = true;
        Refresh();
    }

    public void Say(string text)
    {
        shown = false;
        message = text;
        offered = false;
        shotsAtShow = Shots;
        Refresh();
    }

    public void Hide()
    {
        shown = false;
        message = null;
        offered = false;
        Refresh();
    }

    /// <summary>Shots fired in this level so far.</summary>
    public int Shots
    {
        get
        {
            // Searched for again only once the one found has gone: the count is read every frame while anything shows.
            if (!shooter.IsAlive()) shooter = Runtime.FindFirst<PlayerShoot>();
            return shooter is { Entity.ActiveInHierarchy: true } ? shooter.shotCount : 0;
        }
    }

    public void OnUpdate()
    {
        if (Runtime.Input.GetKeyDown(Key.H)) requested = true;
        // The next shot puts the hint (or what was said instead, or the offer) away.
        if ((shown || message is not null || offered) && Shots != shotsAtShow) Hide();
    }

    public void OnLateUpdate()
    {
        if (!shown || ghostCrosshair.OrNull() is not { } ghost) return;
        // Kept over the aim point as the camera moves.
        var cam = Runtime.MainCamera;
        var canvas = ghost.Entity.GetComponentInParent<Canvas>();
        if (cam is null || canvas is null) return;
        var p = cam.WorldToScreenPoint(aim);
        ghost.Entity.SetActive(p.Z > 0);
        ghost.AnchoredPosition = new Vector2(p.X, p.Y) / MathF.Max(1e-4f, canvas.ScaleFactor);
    }

    private void Refresh()
    {
        if (standMarker.OrNull() is { } marker)
        {
            marker.SetActive(shown);
            if (shown) marker.Transform.Position = stand + new Vector3(0, 0.03f, 0);
        }
        ghostCrosshair.OrNull()?.Entity.SetActive(shown);
        if (pathDots.OrNull() is { } dots)
        {
            var children = dots.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                // Spread over the path from its start to its end.
                bool on = shown && path.Count >= 2;
                children[i].Entity.SetActive(on);
                if (on) children[i].Position = path[children.Count == 1 ? path.Count - 1 : 1 + i * (path.Count - 2) / Math.Max(1, children.Count - 1)];
            }
        }
        if (messageText.OrNull() is { } line)
        {
            string? text = message ?? (offered ? OfferLine : null);
            line.Entity.SetActive(text is not null);
            line.text = text ?? "";
        }
    }
}
