using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Animation;

namespace Teezooka.Desktop;

/// <summary>
/// The first-launch hints on level 1: how to walk, and how to aim and fire, each shown until the player has
/// done it once, and then never again (the settings remember it). Watches the character's animation
/// parameters, which the game sets from whatever input the player used (finger, keys or pad). Both stay hidden
/// while the player aims, so the aim view is clear. Where they go on the screen: <see cref="Layout"/>. Window-free.
/// </summary>
public sealed class FirstLaunchHints
{
    public const string WalkText = "Drag on the lower screen\nor use WASD or the arrow keys to walk";
    public const string AimText = "Press on the upper screen, drag, let go to fire:\nthe pink arrow shows where the ball will go\n(or hold Space or the right mouse button)";

    /// <summary>Seconds of walking at more than half speed that count as having walked.</summary>
    public const float WalkSeconds = 0.4f;

    private const int TemplateShown = 1;
    private float walked;
    private bool aimSeen;

    public FirstLaunchHints(bool walkDone, bool aimDone)
    {
        WalkDone = walkDone;
        AimDone = aimDone;
    }

    public bool WalkDone { get; private set; }
    public bool AimDone { get; private set; }

    /// <summary>Raised once when either hint is done for good.</summary>
    public event Action? Changed;

    public bool ShowWalk { get; private set; }
    public bool ShowAim { get; private set; }

    /// <summary>Looks at the game after its frame: which hints to show and whether one has just been done.</summary>
    public void AfterFrame(Runtime runtime)
    {
        ShowWalk = ShowAim = false;
        if (WalkDone && AimDone) return;
        var gm = Singleton.Get<GameManager>(runtime);
        var player = Singleton.Get<PlayerMovement>(runtime);
        if (gm is null || player is null || gm.levelPathNumber != TemplateShown) return;
        var animator = player.GetComponent<Animator>();
        bool aimingNow = false;
        if (animator is not null)
        {
            aimingNow = animator.GetBool(FigurePose.IsAimingId);
            if (!WalkDone)
            {
                if (animator.GetFloat(FigurePose.InputMagId) > 0.5f) walked += runtime.Clock.DeltaTime;
                if (walked >= WalkSeconds) Done(walk: true);
            }
            if (!AimDone)
            {
                bool aiming = animator.GetBool(FigurePose.IsAimingId);
                aimSeen |= aiming;
                // Aimed, then let go: the shot has been fired.
                if (aimSeen && !aiming) Done(walk: false);
            }
        }
        ShowWalk = !WalkDone && !aimingNow;
        ShowAim = !AimDone && !aimingNow;
    }

    /// <summary>
    /// Where the hints go for boxes of the given sizes (screen pixels, at the hints' own text size): their
    /// centres from the top-left and the scale to draw them at, kept clear of the character (low in the middle of
    /// the walking view) and of the course ahead of it (the middle column). A wide screen puts them in the empty
    /// sides beside the course, walking on the left and low, aiming on the right and higher, each within a third
    /// of the width; a tall screen, or a wide one too small for that, stacks them at the bottom edge under the
    /// character's feet, the walk hint lowest, scaled down only when they are wider than the screen.
    /// </summary>
    public static (Vector2 Walk, Vector2 Aim, float Scale) Layout(Vector2 screen, Vector2 walkSize, Vector2 aimSize)
    {
        float margin = 0.02f * MathF.Min(screen.X, screen.Y);
        float widest = MathF.Max(walkSize.X, aimSize.X);
        if (screen.X >= screen.Y * 1.2f && widest > 0)
        {
            float side = MathF.Min(1f, screen.X * 0.32f / widest);
            if (side >= 0.7f)
            {
                var w = walkSize * side;
                var a = aimSize * side;
                return (new Vector2(margin + w.X / 2, screen.Y * 0.72f), new Vector2(screen.X - margin - a.X / 2, screen.Y * 0.5f), side);
            }
        }
        float scale = widest > screen.X * 0.96f ? screen.X * 0.96f / widest : 1f;
        var walkBox = walkSize * scale;
        var aimBox = aimSize * scale;
        var walk = new Vector2(screen.X / 2, screen.Y - margin - walkBox.Y / 2);
        var aim = new Vector2(screen.X / 2, walk.Y - walkBox.Y / 2 - margin / 2 - aimBox.Y / 2);
        return (walk, aim, scale);
    }

    private void Done(bool walk)
    {
        if (walk) WalkDone = true;
        else AimDone = true;
        Changed?.Invoke();
    }
}
