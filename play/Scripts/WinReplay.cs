using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Play;

/// <summary>
/// A win kept to be watched again: the level's own input from its start, as an input script that plays from the
/// template's start on a fresh runtime. Its "level" line says what it replays: the template and a hash of the
/// template's file (a replay of a course that has changed since is not played), the win's shots and stars, the frame
/// the level comes up at in a fresh runtime, the frame of the win, the ball's way to it (<see cref="BallWay"/>: a
/// replay that wins where it was won by another way is not the win that was played) and the level's start as it stood
/// when it was played (<see cref="PlayStart"/>). Frames are the fresh runtime's; <see cref="Level"/> holds them counted from the
/// level's first frame.
/// </summary>
public sealed record WinReplay(int Template, string Content, int Shots, int Stars, int From, int WinFrame, ulong Way, PlayStart Start,
    InputEvent Screen, IReadOnlyList<InputEvent> Level, int Length)
{
    /// <summary>The most lines a kept replay holds (some 4 MiB): a longer win keeps no replay.</summary>
    public const int MaxEvents = 100_000;

    /// <summary>The largest replay file that is read.</summary>
    public const long MaxBytes = 8L << 20;

    public LevelRecord Win => new(Shots, Stars);

    /// <summary>The hash that names a template's file as it is now, or null when there is no such template.</summary>
    public static string? ContentHash(ContentLibrary content, int template)
    {
        string path = Path.Combine(content.Root, GameManager.LevelPathPrefix + template.ToString(CultureInfo.InvariantCulture) + ".json");
        try
        {
            return Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file's bytes: the screen line, the level line, the level's input at the fresh runtime's frames, the end.</summary>
    public byte[] Serialize()
    {
        var b = new StringBuilder(64 * (Level.Count + 3));
        b.Append(InputScript.Format(Screen with { Frame = 0 })).Append('\n');
        b.Append(CultureInfo.InvariantCulture,
            $"{{\"frame\": 0, \"level\": {{\"template\": {Template}, \"content\": \"{Content}\", \"shots\": {Shots}, \"stars\": {Stars}, \"from\": {From}, \"won\": {WinFrame}, \"way\": \"{Way:x16}\", ");
        b.Append(CultureInfo.InvariantCulture, $"\"start\": [{Start.PhysicsPhase.ToString("R", CultureInfo.InvariantCulture)}, {Start.RandomSeed}, {Start.RandomDraws}, {Start.Shakes}]}}}}\n");
        foreach (var e in Level) b.Append(InputScript.Format(e with { Frame = From + e.Frame })).Append('\n');
        b.Append(InputScript.Format(InputEvent.EndOfRun(From + Length))).Append('\n');
        return Encoding.UTF8.GetBytes(b.ToString());
    }

    /// <summary>
    /// The kept replay in the script file <paramref name="path"/> (already read as a script), or null for a script that is
    /// not one (no "level" line second); throws <see cref="InputScriptException"/> with one line for a damaged one.
    /// </summary>
    public static WinReplay? ReadKept(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"the input script '{path}' cannot be read: {ex.Message}");
        }
        int first = Array.IndexOf(bytes, (byte)'\n');
        int second = first < 0 ? -1 : Array.IndexOf(bytes, (byte)'\n', first + 1);
        if (first < 0 || !Encoding.UTF8.GetString(bytes, first + 1, (second < 0 ? bytes.Length : second) - first - 1).Contains("\"level\"", StringComparison.Ordinal))
            return null;
        return Parse(bytes, path);
    }

    /// <summary>Reads a kept replay; throws <see cref="InputScriptException"/> with one line saying what is wrong.</summary>
    public static WinReplay Parse(byte[] bytes, string name)
    {
        if (bytes.LongLength > MaxBytes) throw new InputScriptException($"{name}: larger than a kept replay can be");
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InputScriptException($"{name}: not text");
        }
        var lines = text.Split('\n');
        var events = InputScript.Parse(lines, name);
        string? levelLine = lines.Length > 1 ? lines[1].TrimEnd('\r') : null;
        if (levelLine is null || !levelLine.Contains("\"level\"", StringComparison.Ordinal))
            throw new InputScriptException($"{name}:2: no \"level\" line saying what the replay plays");
        int template, shots, stars, from, won, seed;
        ulong way;
        long draws;
        uint shakes;
        double phase;
        string content;
        try
        {
            using var doc = JsonDocument.Parse(levelLine);
            var l = doc.RootElement.GetProperty("level");
            template = l.GetProperty("template").GetInt32();
            content = l.GetProperty("content").GetString() ?? "";
            shots = l.GetProperty("shots").GetInt32();
            stars = l.GetProperty("stars").GetInt32();
            from = l.GetProperty("from").GetInt32();
            won = l.GetProperty("won").GetInt32();
            way = ulong.Parse(l.GetProperty("way").GetString() ?? "", NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            var s = l.GetProperty("start");
            if (s.GetArrayLength() != 4) throw new FormatException();
            phase = s[0].GetDouble();
            seed = s[1].GetInt32();
            draws = s[2].GetInt64();
            shakes = s[3].GetUInt32();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new InputScriptException($"{name}:2: the \"level\" line needs a template, content, shots, stars, from, won, way and start");
        }
        if (template < 1 || shots < 0 || stars is < 1 or > 3 || from < 1 || won < 0 || draws < 0 || !double.IsFinite(phase))
            throw new InputScriptException($"{name}:2: the \"level\" line holds a value out of range");
        if (events[^1].Kind != InputEventKind.End) throw new InputScriptException($"{name}: no end line; the replay was cut short");
        var level = new List<InputEvent>(events.Count);
        for (int i = 1; i < events.Count - 1; i++)
        {
            if (events[i].Frame < from) throw new InputScriptException($"{name}: an event at frame {events[i].Frame}, before the level comes up at {from}");
            level.Add(events[i] with { Frame = events[i].Frame - from });
        }
        int length = events[^1].Frame - from;
        if (length <= won) throw new InputScriptException($"{name}: the replay ends before its win");
        return new WinReplay(template, content, shots, stars, from, won, way, new PlayStart(phase, seed, draws, shakes), events[0], level, length);
    }
}

/// <summary>
/// The ball's way through a level as one number: where it stood before each frame from the level's first to its win,
/// folded bit for bit, so two plays of a level agree on it only when the ball went exactly the same way.
/// </summary>
public struct BallWay
{
    private const ulong Prime = 1099511628211UL;

    public BallWay() { }

    public ulong Value { get; private set; } = 14695981039346656037UL;

    /// <summary>Folds in where <paramref name="runtime"/>'s ball stands now (a level without a ball counts too).</summary>
    public void Fold(Runtime runtime)
    {
        if (Singleton.Get<GolfBall>(runtime) is not { } ball)
        {
            Mix(0xFFFFFFFFu);
            return;
        }
        var p = ball.Transform.Position;
        Mix(BitConverter.SingleToUInt32Bits(p.X));
        Mix(BitConverter.SingleToUInt32Bits(p.Y));
        Mix(BitConverter.SingleToUInt32Bits(p.Z));
    }

    private void Mix(uint bits)
    {
        ulong v = Value;
        for (int i = 0; i < 4; i++) v = (v ^ ((bits >> (8 * i)) & 0xFF)) * Prime;
        Value = v;
    }
}

/// <summary>
/// Plays a <see cref="WinReplay"/> on a runtime of its own, a frame at a time: the template comes up as in a fresh
/// run, the level's start is laid over it as it comes up, and the level's input follows at its frames and frame
/// times. The window shows it (Watch); a check plays it through headless to see that it wins as it was played.
/// </summary>
public sealed class ReplayRun : IInputSource, IDisposable
{
    /// <summary>The most frames the template may take to come up before the replay counts as not playable.</summary>
    public const int MostBootFrames = 600;

    private readonly WinReplay replay;
    private int next;
    private BallWay way = new();

    public ReplayRun(WinReplay replay, ContentLibrary content, ILog? log = null)
    {
        this.replay = replay;
        var size = replay.Screen.Vector;
        Runtime = GameSetup.CreateRuntime(new PlayOptions { Level = replay.Template, Width = (int)size.X, Height = (int)size.Y },
            null, log ?? new RecordingLog(), content: content, sharesProcess: true);
        Feed = new InputFeed(Runtime);
        Runtime.Scenes.SceneActivated += scene =>
        {
            if (scene.BuildIndex != GameSetup.GameScene || LevelStart is not null) return;
            LevelStart = Feed.Frame + 1;
            replay.Start.ApplyTo(Runtime);
        };
        using (Runtime.Enter()) Runtime.Scenes.LoadNow(GameSetup.BootScene);
    }

    public Runtime Runtime { get; }
    public InputFeed Feed { get; }

    /// <summary>The frame the level came up at (its first frame), once it has.</summary>
    public int? LevelStart { get; private set; }

    /// <summary>The level frame of the win and its shots, once the replayed level is won.</summary>
    public (int Frame, int Shots)? Won { get; private set; }

    /// <summary>The ball's way from the level's first frame to the win (so far, before the win).</summary>
    public ulong Way => way.Value;

    /// <summary>The level's frame now (frames run since it came up), or -1 before.</summary>
    public int LevelFrame => LevelStart is { } s ? Feed.Frame - s : -1;

    /// <summary>The replay has nothing more to play.</summary>
    public bool Done => LevelFrame >= replay.Length || (LevelStart is null && Feed.Frame > MostBootFrames) || Runtime.HasQuit;

    /// <summary>Runs one frame with the replay's input for it (the window steps a watched replay this way).</summary>
    public void Step()
    {
        Poll(Feed);
        Feed.RunFrame(HeadlessRun.FrameSeconds);
        NoteWin();
    }

    /// <summary>The replay's input for the coming frame: the recorded screen first, then the level's events once it is up.</summary>
    public void Poll(InputFeed feed)
    {
        if (feed.Frame == 0) feed.Deliver(replay.Screen);
        if (LevelStart is not null)
        {
            int at = LevelFrame;
            while (next < replay.Level.Count && replay.Level[next].Frame <= at) feed.Deliver(replay.Level[next++]);
            if (Won is null) way.Fold(Runtime);
        }
    }

    private void NoteWin()
    {
        if (Won is null && LevelStart is not null && Singleton.Get<LevelScore>(Runtime) is { stars: > 0 } score)
            Won = (LevelFrame - 1, score.shots);
    }

    /// <summary>
    /// Plays the replay through and says what differs from the win it keeps, or null when it wins as it was played:
    /// the level comes up at the frame it names (any frame when <paramref name="anyStart"/>), and the win comes at its
    /// frame in its shots, the ball going exactly the way it went.
    /// </summary>
    public static string? Check(WinReplay replay, ContentLibrary content, bool anyStart, out int levelStart)
    {
        using var run = new ReplayRun(replay, content);
        run.Feed.Run(run, _ => run.Done, new FixedFrames(HeadlessRun.FrameSeconds, _ => run.NoteWin()));
        levelStart = run.LevelStart ?? -1;
        if (run.LevelStart is not { } start) return "the level did not come up";
        if (!anyStart && start != replay.From) return $"the level comes up at frame {start}, not {replay.From} as when it was kept";
        if (run.Won is not { } won) return "it does not win";
        if (won.Frame != replay.WinFrame || won.Shots != replay.Shots)
            return $"it wins at level frame {won.Frame} in {won.Shots} shots, not at {replay.WinFrame} in {replay.Shots}";
        if (run.Way != replay.Way) return "its ball takes another way to the win than when it was played";
        return null;
    }

    public void Dispose()
    {
        if (!Runtime.HasQuit) Runtime.Quit();
    }

    /// <summary>The screen the replay was played on.</summary>
    public Vector2 Screen => replay.Screen.Vector;
}
