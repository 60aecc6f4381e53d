using Teezooka.Platform;
using Teezooka.Platform.Animation;

namespace Teezooka.Game;

/// <summary>The one place that sets the character's animation parameters.</summary>
public sealed class PlayerAnimation : Component
{
    public static readonly int inputmagHash = Animator.StringToHash("inputmag");
    public static readonly int isAmingHash = Animator.StringToHash("isAiming");
    public static readonly int shootHash = Animator.StringToHash("Shoot");

    /// <summary>The character's animation controller (scene).</summary>
    public Animator? animator;

    /// <summary>The stick deflection, 0 to 1; every frame from the movement.</summary>
    public void moveAnim(float inputMagnitude) => animator?.SetFloat(inputmagHash, inputMagnitude);

    /// <summary>Aiming has started.</summary>
    public void aimAnim() => animator?.SetBool(isAmingHash, true);

    /// <summary>Aiming ends without a shot.</summary>
    public void endAim() => animator?.SetBool(isAmingHash, false);

    /// <summary>A shot is fired: aiming ends and the shot plays.</summary>
    public void shootAnim()
    {
        if (animator is null) return;
        animator.SetBool(isAmingHash, false);
        animator.SetTrigger(shootHash);
    }
}
