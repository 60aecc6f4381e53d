using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Cameras;
using Teezooka.Platform.Content;
using Teezooka.Platform.Maths;

namespace Teezooka.Game;

/// <summary>
/// Watches the character once it has left the course: while the character is on the course this only notes
/// where it last stood. Once the character is below <see cref="belowHeight"/> (well under every course, so it
/// can only be falling) and the level is not already won, the virtual camera on this entity takes over. It goes
/// back to where <see cref="walkingView"/> rests over that last footing (the brain blends there from the pose
/// the walking view had dragged down) and stays there, turned to keep the footing on the course, the ball while it is
/// on the course and the falling character in view (it looks at <see cref="lookPoint"/>), backing away along the
/// walking view's offset only as far as it must to keep them all within <see cref="frameShare"/> of the lens.
/// Stays on until the scene reloads.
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

    /// <summary>The share of the lens, across and up, that the framed points are kept within.</summary>
    public float frameShare = 0.8f;

    public VirtualCamera? vcam;
    private Transform? character;
    private Vector3 footing;
    private bool hasFooting;
    private Vector3 home;
    private Vector3 back;
    private float pulled;

    protected override void OnStart() => vcam = GetComponent<VirtualCamera>();

    /// <summary>Where the character last stood on the course (its position when it was last on the ground).</summary>
    public Vector3 Footing => footing;

    public void OnLateUpdate()
    {
        if (vcam is null || lookPoint is null) return;
        if (!vcam.Enabled)
        {
            var player = Singleton.Get<PlayerMovement>(Runtime);
            if (player is null || !player.Entity.ActiveInHierarchy) return;
            var p = player.Transform.Position;
            if (!hasFooting || player.characterController is { IsGrounded: true })
            {
                footing = p;
                hasFooting = true;
            }
            if (p.Y > belowHeight) return;
            if (Singleton.Get<GamePlayManager>(Runtime) is { hasCrossedFinish: true }) return;
            if (otherFallView is { Enabled: true }) return;
            character = player.Transform;
            var rest = walkingView is not null ? walkingView.pivotOffset + walkingView.followOffset : new Vector3(0, 8.5f, -8.5f);
            home = footing + rest;
            back = MathX.NormalizeOrZero(rest);
            pulled = 0f;
            vcam.follow = null;
            vcam.lookAt = lookPoint;
            vcam.Enabled = true;
        }
        if (character is null || character.Entity.IsDestroyed) return;

        // Kept in frame: the footing, the falling character and the ball while it is still on the course.
        Span<Vector3> framed = [footing, character.Position, footing];
        int count = 2;
        if (Singleton.Get<GolfBall>(Runtime) is { } ball && ball.IsActiveAndEnabled && ball.Transform.Position.Y > belowHeight)
            framed[count++] = ball.Transform.Position;
        framed = framed[..count];

        // The least distance back (never less than before, so the view does not bob) at which all of them fit.
        if (!Fits(home + back * pulled, framed))
        {
            float lo = pulled, hi = pulled + 8f;
            for (int i = 0; i < 8 && !Fits(home + back * hi, framed); i++) { lo = hi; hi *= 2f; }
            for (int i = 0; i < 12; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Fits(home + back * mid, framed)) hi = mid; else lo = mid;
            }
            pulled = hi;
        }
        var eye = home + back * pulled;
        Transform.Position = eye;
        lookPoint.Position = eye + Aim(eye, framed) * 10f;
    }

    // The mean of the directions from the eye to the framed points.
    private static Vector3 Aim(Vector3 eye, ReadOnlySpan<Vector3> framed)
    {
        var sum = Vector3.Zero;
        foreach (var p in framed) sum += MathX.NormalizeOrZero(p - eye);
        return MathX.NormalizeOrZero(sum);
    }

    // Whether, looking from the eye along Aim, every framed point sits within frameShare of the lens.
    private bool Fits(Vector3 eye, ReadOnlySpan<Vector3> framed)
    {
        var aim = Aim(eye, framed);
        if (aim.LengthSquared() == 0) return true;
        var inverse = Quaternion.Inverse(MathX.LookRotation(aim, MathX.Up));
        float vertical = MathF.Max(vcam!.fieldOfView, vcam.minFieldOfView) * MathX.Deg2Rad;
        var screen = Runtime.Screen.Size;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float tanUp = MathF.Tan(vertical * 0.5f) * frameShare;
        float tanAcross = tanUp * aspect;
        foreach (var p in framed)
        {
            var local = Vector3.Transform(p - eye, inverse);
            if (!(local.Z > 0 && MathF.Abs(local.X) <= local.Z * tanAcross && MathF.Abs(local.Y) <= local.Z * tanUp)) return false;
        }
        return true;
    }
}
