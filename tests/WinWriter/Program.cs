using Teezooka.Play;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

// Wins level after level through the game's own code, as fast as the game lets it, until it is killed: the game
// scene is opened on the data folder given, and each fresh GameManager is told its level was won (what the won
// hook does), so the store is written by the win exactly as in play and the scene reloads into the next template.
// The store-kill test starts this, kills it at random moments and checks the store the next start reads.
// Prints "ready" once the first win has been stored, then one line per stored win.
// With --saves N it instead stores N wins straight into the data folder's store, as fast as the store writes, and
// prints how many saves failed: two of these on one folder are two games writing one store at once.
if (args.Length == 3 && args[1] == "--saves" && int.TryParse(args[2], out int saves))
{
    var log = new RecordingLog();
    var store = new FileKeyValueStore(Path.Combine(args[0], "store.json"), log);
    for (int i = 1; i <= saves; i++) store.SetInts((GameManager.CurrentLevelKey, i), (GameManager.LevelPathNumberKey, i + 1));
    Console.Out.WriteLine($"{log.Errors.Count} of {saves} saves failed{(log.Errors.Count > 0 ? ": " + log.Errors[0] : "")}");
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Teezooka.WinWriter DATA-DIR [--saves N]");
    return 2;
}
var runtime = GameSetup.CreateRuntime(new PlayOptions { Headless = true }, Path.GetFullPath(args[0]), new RecordingLog());
// Long frames: the win's delay and fade pass in a few frames, so wins (and store writes) follow each other closely.
var host = new HeadlessHost(runtime, frameSeconds: 0.1f);
runtime.Scenes.LoadNow(GameSetup.GameScene);
GameManager? won = null;
bool ready = false;
while (true)
{
    host.Step();
    var gm = Singleton.Get<GameManager>(runtime);
    // Won once it has started: the level it plays is known only then.
    if (gm is null || gm == won || gm.levelParent is null) continue;
    won = gm;
    gm.NextLevel();
    Console.Out.WriteLine(ready ? $"won {gm.LevelNumber + 1}" : "ready");
    Console.Out.Flush();
    ready = true;
}
