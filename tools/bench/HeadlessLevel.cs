using Teezooka.Play;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Services;

namespace Teezooka.Bench;

/// <summary>
/// A level (level 1 unless told otherwise) of the real game scene, run headless as the game runs it, with a data folder of its own that goes
/// away (with the runtime) on dispose. The scene is loaded and stepped <c>warmFrames</c> frames before the
/// benchmark sees it. The runtime is entered on the creating thread until dispose, for the game's class-wide instances.
/// </summary>
public sealed class HeadlessLevel : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime.Scope entered;

    public HeadlessLevel(int warmFrames, int? randomSeed = null, int level = 1)
    {
        Runtime = GameSetup.CreateRuntime(new PlayOptions { Headless = true, Level = level }, dataDir, new RecordingLog(), randomSeed);
        Host = new HeadlessHost(Runtime);
        entered = Runtime.Enter();
        try
        {
            Runtime.Scenes.LoadNow(GameSetup.GameScene);
            Host.Step(warmFrames);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Runtime.Shutdown();
        entered.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
