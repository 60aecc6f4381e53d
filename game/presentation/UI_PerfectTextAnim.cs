using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.UI;

namespace Teezooka.Game;

/// <summary>
/// The same pop-up as the points text with a rise of one world unit of wherever its label is placed. The
/// label must be spawned from a pool, since it returns itself to one 0.05 s after the rise.
/// </summary>
[RequiresComponent(typeof(UIText))]
public sealed class UI_PerfectTextAnim : Component
{
    public const float Rise = 1f;
    public const float DespawnDelay = 0.05f;

    /// <summary>The label on the same entity, found on creation.</summary>
    [NotSerialized] public UIText text = null!;

    private Action despawn = null!;

    protected override void OnCreate()
    {
        text = GetComponent<UIText>()!;
        despawn = doDespawn;
    }

    /// <summary>Shows <paramref name="value"/> and runs the pop-up.</summary>
    public void doMoveUp(string value) => PopUpSequence.Run(this, text, value, Rise, despawn);

    private void doDespawn() => Runtime.Pools.Despawn(Entity, DespawnDelay);
}
