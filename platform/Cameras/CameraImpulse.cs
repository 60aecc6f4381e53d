/*
 * Carries one impulse's settings to CameraImpulses, whose Emit overwrites the internal fields
 * before storing it.
 */
using System.Numerics;

namespace Teezooka.Platform.Cameras;

/// <summary>One emitted camera impulse, as <see cref="CameraImpulses"/> keeps it.</summary>
public struct CameraImpulse
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Frequency;
    public float Attack;
    public float Sustain;
    public float Decay;
    public int Channel;
    public float ImpactRadius;
    public float Dissipation;
    internal double StartTime;
    internal float Phase1;
    internal float Phase2;
    internal bool Alive;

    /// <summary>
    /// Seconds: 0.03 + 0.1 + 0.4 gives 0.53; Expire frees the slot once the age exceeds this plus a
    /// tolerance.
    /// </summary>
    public readonly float Duration => Attack + Sustain + Decay;
}
