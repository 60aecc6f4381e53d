using Teezooka.Game;
using Teezooka.Platform;

namespace Teezooka.Desktop;

/// <summary>
/// The first-launch hints on level 1: how to walk, and how to aim and fire, each shown until the player has
/// done it once, and then never again (the settings remember it). Watches the character's animation
/// parameters, which the game sets from whatever input the player used (finger, keys or pad). Window-free.
/// </summary>
public sealed class FirstLaunchHints
{
    public const string WalkText = "Drag on the lower screen\nor use WASD to walk";
    public const string AimText = "Press, drag and release to aim and fire\nor hold the right mouse button";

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
        var gm = GameManager.Instance;
        var player = PlayerMovement.Instance;
        if (gm is null || player is null || gm.levelPathNumber != TemplateShown) return;
        var animator = player.GetComponent<Animator>();
        if (animator is not null)
        {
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
        ShowWalk = !WalkDone;
        ShowAim = !AimDone;
    }

    private void Done(bool walk)
    {
        if (walk) WalkDone = true;
        else AimDone = true;
        Changed?.Invoke();
    }
}
