using Teezooka.Platform;
using Teezooka.Platform.Tweens;

namespace Teezooka.Game;

/// <summary>
/// Floats its label between where it starts and 0.75 above it, up in 2 s and down in 2 s, for as long as
/// the entity lives (or until every tween is killed at a reload).
/// </summary>
public sealed class GoalTextMove : Component
{
    public const float Height = 0.75f;
    public const float HalfPeriod = 2f;

    protected override void OnStart()
    {
        float y0 = Transform.Position.Y;
        Runtime.Tweens.MoveY(Transform, y0 + Height, HalfPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
