using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Play;

/// <summary>Builds the runtime the way both the window and the headless mode run it.</summary>
public static class GameSetup
{
    public const int BootScene = 0;
    public const int GameScene = 1;

    /// <param name="dataDir">Where the store and service logs live; null keeps everything in memory.</param>
    /// <param name="store">A store to use instead of the data folder's (the automatic player's trials).</param>
    /// <param name="sharesProcess">
    /// One of many runtimes side by side in this process (the automatic player's trials, the verifier's levels):
    /// its scene loads force no collection, which would stop every other runtime and the window's frame too.
    /// </param>
    public static Runtime CreateRuntime(PlayOptions options, string? dataDir, ILog? log = null, int? randomSeed = null, IKeyValueStore? store = null, ContentLibrary? content = null, bool sharesProcess = false)
    {
        if (dataDir is not null) Directory.CreateDirectory(dataDir);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dataDir,
            ComponentAssemblies = [typeof(GameAssembly).Assembly],
            Content = content,
            Log = log,
            ForcesCollections = !sharesProcess,
            ScreenSize = new Vector2(options.Width, options.Height),
            // A level tried out with --level must not touch the player's progress: its wins go to a store
            // that lives for this run only.
            Store = store ?? (options.Level is null ? null : new MemoryKeyValueStore()),
            // Its records, likewise; so are a trial's, which plays what the player may never play.
            Records = options.Level is null && store is null ? null : new LevelRecords(),
        });
        if (randomSeed is { } seed) runtime.Random.Seed(seed);
        SoundBank.RegisterAll(runtime.Audio);
        if (options.Level is { } level)
        {
            // Test mode: every load of the game scene plays this template and leaves the stored progress alone.
            runtime.Scenes.SceneCreating += (scene, roots) =>
            {
                if (scene.BuildIndex != GameScene) return;
                foreach (var root in roots)
                {
                    var gm = root.GetComponentInChildren<GameManager>();
                    if (gm is null) continue;
                    gm.isTestingSpawnLevel = true;
                    gm.spawnLevel = true;
                    gm.levelPathNumber = level;
                }
            };
        }
        return runtime;
    }

    /// <summary>
    /// Takes the reminders that came due while the game was not running (a desktop has no system to show them
    /// then) and writes a line for each to the log; the window also shows them in a banner. Each is shown once.
    /// </summary>
    public static IReadOnlyList<PendingNotification> TakeDueNotifications(Runtime runtime)
    {
        var due = runtime.Notifications.TakeDue();
        foreach (var n in due)
            runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"teezooka: notification \"{n.Title}\": {n.Text} (due {n.DueAt.UtcDateTime:yyyy-MM-dd HH:mm} UTC)"));
        return due;
    }

    /// <summary>Checks that the content has the template asked for with --level, before anything starts.</summary>
    public static string? CheckLevel(Runtime runtime, PlayOptions options)
    {
        if (options.Level is not { } level) return null;
        return runtime.Content.LoadTemplate(GameManager.LevelPathPrefix + level) is null
            ? $"there is no level template {level} (content has \"{GameManager.LevelPathPrefix}1\" to \"{GameManager.LevelPathPrefix}{LevelCount(runtime.Content.Root)}\")"
            : null;
    }

    /// <summary>
    /// The level templates the content holds: "Levels/Level 1" on, up to the first number missing, read from the
    /// content folder (the game's own beside the program unless told otherwise).
    /// </summary>
    public static int LevelCount(string? contentRoot = null)
    {
        string root = contentRoot ?? new RuntimeOptions().ContentRoot;
        int n = 0;
        while (File.Exists(Path.Combine(root, GameManager.LevelPathPrefix + (n + 1) + ".json"))) n++;
        return n;
    }
}
