using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Maths;

namespace Teezooka.Game;

/// <summary>
/// A view's heading (degrees about the vertical: 0 looks along +z, 90 along +x) that follows the way a course runs
/// lazily. It holds still while the course keeps within <see cref="RouteTurning.Band"/> of the direction it last
/// settled on, so that a lane's small bends and the ends of a straight course never move it; once the course has
/// turned further, it eases after the course's direction (a critically damped spring, never faster than
/// <see cref="RouteTurning.MaxRate"/>) until it lines up again, and settles there.
/// </summary>
/// <remarks>Plain values only, so that a copy of a run's state carries it.</remarks>
public struct RouteHeading
{
    /// <summary>Where the view looks, degrees.</summary>
    public float Heading;

    /// <summary>The course direction the heading last settled on (or follows while turning), degrees.</summary>
    public float Anchor;

    /// <summary>Degrees per second the heading turns at now.</summary>
    public float Rate;

    /// <summary>The heading is easing after the course.</summary>
    public bool Turning;

    /// <summary>A heading looking along <paramref name="heading"/>, settled on a course running along <paramref name="anchor"/>.</summary>
    public RouteHeading(float heading, float anchor)
    {
        Heading = heading;
        Anchor = anchor;
    }

    /// <summary>
    /// One frame of <paramref name="seconds"/>: the course runs along <paramref name="course"/> (degrees) near what the
    /// view watches. Returns whether the heading moved.
    /// </summary>
    public bool Step(float course, float seconds, in RouteTurning how)
    {
        if (!Turning && MathF.Abs(Delta(Anchor, course)) <= how.Band) return false;
        Turning = true;
        Anchor = course;
        // The error from the course, taken the short way round; the spring's exact solution over the frame, so that
        // how fast it turns does not depend on the frame rate.
        float error = -Delta(Heading, course);
        float w = 2f / MathF.Max(1e-3f, how.TurnTime);
        float decay = MathF.Exp(-w * seconds);
        float rate = (Rate - w * (Rate + w * error) * seconds) * decay;
        float next = (error + (Rate + w * error) * seconds) * decay;
        rate = Math.Clamp(rate, -how.MaxRate, how.MaxRate);
        float moved = Math.Clamp(next - error, -how.MaxRate * seconds, how.MaxRate * seconds);
        Heading += moved;
        Rate = rate;
        if (MathF.Abs(error + moved) < how.Settle && MathF.Abs(rate) < how.Settle * w)
        {
            Turning = false;
            Rate = 0;
        }
        return moved != 0;
    }

    /// <summary>The heading of a flat direction, degrees (0 along +z, 90 along +x).</summary>
    public static float Of(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathX.Rad2Deg;

    /// <summary>The turn about the vertical from heading <paramref name="from"/> to heading <paramref name="to"/>.</summary>
    public static Quaternion Turn(float from, float to) => Quaternion.CreateFromAxisAngle(MathX.Up, Delta(from, to) * MathX.Deg2Rad);

    /// <summary>The flat unit direction of <paramref name="heading"/>.</summary>
    public static Vector3 Direction(float heading)
    {
        float r = heading * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/>, degrees, the short way round (-180 to 180).</summary>
    public static float Delta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>How a <see cref="RouteHeading"/> follows a course.</summary>
/// <param name="Band">Degrees the course may run off the settled direction before the view turns after it.</param>
/// <param name="TurnTime">Seconds: the spring's time constant (about how long the turn takes).</param>
/// <param name="MaxRate">The fastest turn, degrees per second.</param>
/// <param name="Settle">Degrees from the course at which the turn is over.</param>
public readonly record struct RouteTurning(float Band, float TurnTime, float MaxRate, float Settle = 0.25f);
