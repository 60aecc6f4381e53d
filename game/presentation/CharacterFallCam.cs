using System.Numerics;
using Teezooka.Platform;

namespace Teezooka.Game;

/// <summary>
/// Watches the character once it has left the course: while the character is on the course this only notes
/// where it last stood. Once the character is below <see cref="belowHeight"/> (well under every course, so it
/// can only be falling) and the level is not already won, the virtual camera on this entity takes over. It goes
/// back to where <see cref="walkingView"/> rests over that last footing (the brain blends there from the pose
/// the walking view had dragged down) and stays there, tilting to keep the course at the footing and the
/// falling character in view: it looks at <see cref="lookPoint"/>, kept between them, nearer the course, and
/// backs away a little as the drop grows. Stays on until the scene reloads.
/// </summary>
/// <remarks>
/// Only the first fall view to take over keeps the camera: none is started while <see cref="otherFallView"/> is
/// shown, so a ball and a character falling together do not swap views.
/// </remarks>
[RequiresComponent(typeof(VirtualCamera))]
public sealed class CharacterFallCam : Component, ILateUpdatable
{
    public float belowHeight = -10f;
    public Transform? lookPoint;

    /// <summary>The view that follows the walking character; its resting offset places this view over the last footing.</summary>
    public VirtualCamera? walkingView;

    /// <summary>Another fall view (the ball's); while it is enabled this one does not take over.</summary>
    public VirtualCamera? otherFallView;

    /// <summary>How far the view backs away from the look point per unit the character has dropped below its last footing.</summary>
    public float pullBack = 0.25f;

    /// <summary>Where the look point sits from the footing (0) to the character (1).</summary>
    public float lookShare = 0.4f;

    public VirtualCamera? vcam;
    private Transform? character;
    private Vector3 footing;
    private bool hasFooting;
    private Vector3 home;

    protected override void OnStart() => vcam = GetComponent<VirtualCamera>();

    /// <summary>Where the character last stood on the course (its position when it was last on the ground).</summary>
    public Vector3 Footing => footing;

    public void OnLateUpdate()
    {
        if (vcam is null || lookPoint is null) return;
        if (!vcam.Enabled)
        {
            var player = PlayerMovement.Instance;
            if (player is null || !player.Entity.ActiveInHierarchy) return;
            var p = player.Transform.Position;
            if (!hasFooting || player.characterController is { IsGrounded: true })
            {
                footing = p;
                hasFooting = true;
            }
            if (p.Y > belowHeight) return;
            if (GamePlayManager.Instance is { hasCrossedFinish: true }) return;
            if (otherFallView is { Enabled: true }) return;
            character = player.Transform;
            var rest = walkingView is not null ? walkingView.pivotOffset + walkingView.followOffset : new Vector3(0, 8.5f, -8.5f);
            home = footing + rest;
            Transform.Position = home;
            vcam.follow = null;
            vcam.lookAt = lookPoint;
            vcam.Enabled = true;
        }
        if (character is null || character.Entity.IsDestroyed) return;
        var c = character.Position;
        var look = Vector3.Lerp(footing, c, lookShare);
        lookPoint.Position = look;
        float drop = MathF.Max(0f, footing.Y - c.Y);
        var away = home - look;
        if (away.LengthSquared() > 1e-6f) Transform.Position = home + Vector3.Normalize(away) * (drop * pullBack);
    }
}
