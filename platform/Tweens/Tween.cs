using System.Numerics;
using Teezooka.Platform.Maths;

namespace Teezooka.Platform.Tweens;

/// <summary>
/// One running value animation. Tween objects are pooled by the <see cref="TweenEngine"/> and reused, so
/// the game holds them only through a <see cref="TweenHandle"/>, which notices reuse.
/// </summary>
public sealed class Tween
{
    internal int Version;
    internal bool Active;
    internal bool StartCaptured;
    internal long CreatedFrame;

    internal TweenKind Kind;
    internal object? Target;
    /// <summary>An entity, component or transform whose destruction (or a kill of its tweens) also ends this tween.</summary>
    internal object? Link;
    internal Vector4 From, To;
    internal bool HasExplicitFrom;
    internal Quaternion StartRotation;
    internal float Duration;
    internal float Delay;
    internal double Elapsed;
    internal double DelayElapsed;
    internal Ease Ease;
    internal int Loops;          // 1 = once, -1 = endless
    internal int LoopsDone;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal bool Snapping;
    internal Action? OnCompleteAction;
    internal Action? OnUpdateAction;
    internal Action<float>? FloatSetter;

    // Shakes: the strength per axis, the number of legs per round, and the leg being played, from one
    // point to the next. Points are drawn as the shake reaches them, so a shake keeps no list.
    internal Vector3 ShakeStrength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal bool ViewPlane;
    internal ShakeRandomness ShakeMode;
    internal int ShakeLegs;
    internal int ShakeLeg;
    internal Vector3 ShakeFrom, ShakeTo, ShakeHeading;
    internal GameRandom? Random;

    internal void Reset()
    {
        Active = false;
        StartCaptured = false;
        Kind = TweenKind.Float;
        Target = null;
        Link = null;
        From = To = Vector4.Zero;
        HasExplicitFrom = false;
        StartRotation = Quaternion.Identity;
        Duration = Delay = 0;
        Elapsed = DelayElapsed = 0;
        Ease = Easing.Default;
        Loops = 1;
        LoopsDone = 0;
        LoopType = LoopType.Restart;
        Unscaled = false;
        Snapping = false;
        OnCompleteAction = null;
        OnUpdateAction = null;
        FloatSetter = null;
        ShakeStrength = Vector3.Zero;
        Vibrato = 0;
        Randomness = 0;
        FadeOut = false;
        ViewPlane = false;
        ShakeMode = ShakeRandomness.Full;
        ShakeLegs = ShakeLeg = 0;
        ShakeFrom = ShakeTo = ShakeHeading = Vector3.Zero;
        Random = null;
    }
}
