using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Tweens;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The pop-up both points labels play, started in one call, with t from that call: the text is set, it
/// fades in over 0.1 s, grows from a tenth of its size over 0.5 s, rises by the given height over 2.25 s
/// (then <c>despawn</c> runs), and fades out over 0.3 s from 1.19 s, from whatever alpha it has by then.
/// </summary>
internal static class PopUpSequence
{
    public const float FadeInSeconds = 0.1f;
    public const float GrowSeconds = 0.5f;
    public const float RiseSeconds = 2.25f;
    public const float FadeOutDelay = 1.19f;
    public const float FadeOutSeconds = 0.3f;
    public const float StartScale = 0.1f;

    public static void Run(Component owner, UIText text, string value, float rise, Action despawn)
    {
        var tweens = owner.Runtime.Tweens;
        var t = owner.Transform;
        text.text = value;
        tweens.Alpha(text, 1f, FadeInSeconds);
        t.LocalScale = new Vector3(StartScale);
        tweens.Scale(t, Vector3.One, GrowSeconds).SetEase(Ease.OutSine);
        float y0 = t.Position.Y;
        tweens.MoveY(t, y0 + rise, RiseSeconds).SetEase(Ease.InOutSine).OnComplete(despawn);
        tweens.Alpha(text, 0f, FadeOutSeconds).SetDelay(FadeOutDelay);
    }
}
