using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The points pop-up over a collected coin: shows its text, grows, rises 155 screen pixels (it lives in the
/// screen-space UI layer), fades out and returns itself to its pool 0.05 s after the rise.
/// </summary>
[RequiresComponent(typeof(UIText))]
public sealed class UI_CoinTextAnim : Component
{
    public const float Rise = 155f;
    public const float DespawnDelay = 0.05f;

    /// <summary>The label on the same entity, found on creation.</summary>
    [NotSerialized] public UIText text = null!;

    private Action despawn = null!;

    protected override void OnCreate()
    {
        text = GetComponent<UIText>()!;
        despawn = doDespawn;
    }

    /// <summary>Shows <paramref name="value"/> and runs the pop-up. Every earlier tween of this label has ended before it went back to its pool.</summary>
    public void doMoveUp(string value) => PopUpSequence.Run(this, text, value, Rise, despawn);

    private void doDespawn() => Runtime.Pools.Despawn(Entity, DespawnDelay);
}
