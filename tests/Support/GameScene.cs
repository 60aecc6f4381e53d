using Teezooka.Game;
using Teezooka.Platform;

namespace Teezooka.Tests.Support;

/// <summary>Opens the real game scene in a test world and runs its start-up frame.</summary>
public static class GameScene
{
    public const int BootIndex = 0;
    public const int GameIndex = 1;

    /// <summary>Puts the given progress in the store (null leaves a key absent), opens the game scene and runs one frame.</summary>
    public static GameManager Open(TestWorld world, int? currentLevel = null, int? levelPathNumber = null)
    {
        if (currentLevel is { } c) world.Store.SetInt(GameManager.CurrentLevelKey, c);
        if (levelPathNumber is { } p) world.Store.SetInt(GameManager.LevelPathNumberKey, p);
        world.Runtime.Scenes.LoadNow(GameIndex);
        world.Step();
        return GameManager.Instance ?? throw new InvalidOperationException("The game scene has no GameManager.");
    }

    /// <summary>The template number of the level the current GameManager created ("Level 7" gives 7), or 0.</summary>
    public static int CreatedTemplate()
    {
        var level = GameManager.Instance?.levelParent;
        if (!level.IsAlive()) return 0;
        return int.Parse(level.Name["Level ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs frames until a new game scene has replaced the current one; returns its GameManager.</summary>
    public static GameManager WaitForReload(TestWorld world, int maxFrames = 1200)
    {
        var before = world.Runtime.Scenes.ActiveScene;
        if (!world.Host.StepUntil(() => world.Runtime.Scenes.ActiveScene != before, maxFrames))
            throw new InvalidOperationException($"The scene did not reload within {maxFrames} frames.");
        world.Step();
        return GameManager.Instance!;
    }
}
