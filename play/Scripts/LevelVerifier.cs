using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Play;

/// <summary>Builds the automatic player for a run of the game.</summary>
public static class AutoPlay
{
    /// <summary>
    /// An automatic player for <paramref name="runtime"/>: its trials run in runtimes made the same way, with a
    /// store that starts from what this one's store holds now, so they play the same level from the same state.
    /// </summary>
    public static AutoPlayer For(Runtime runtime, PlayOptions options, bool planAhead = true, int? parallelism = null)
    {
        var trialOptions = options with { State = null };
        var content = runtime.Content;
        // The trials read the content the played runtime has already read.
        Runtime Create(IKeyValueStore progress) =>
            GameSetup.CreateRuntime(trialOptions, null, new RecordingLog(), store: Progress(progress), content: content, sharesProcess: true);
        // Headless, the player stops at its first win unless told how long to run; in the window it plays on.
        bool stopAfterWin = options.Headless && options.Frames is null;
        var trials = new TrialRuntimes(Create, Progress, runtime.Store);
        int sideBySide = parallelism ?? Environment.ProcessorCount;
        // Planned ahead, the plans run beside the played frames: on threads of their own, below the frame's priority.
        var planning = planAhead ? new PlanningThreads(Math.Min(sideBySide, StandIns.Lanes)) : null;
        return new AutoPlayer(trials, sideBySide) { PlanAhead = planAhead, StopAfterWin = stopAfterWin, Planning = planning };
    }

    /// <summary>A store holding only the player's progress from <paramref name="store"/>: the level reached and the template it plays.</summary>
    public static MemoryKeyValueStore Progress(IKeyValueStore store)
    {
        var copy = new MemoryKeyValueStore();
        foreach (string key in (ReadOnlySpan<string>)[GameManager.CurrentLevelKey, GameManager.LevelPathNumberKey])
            if (store.HasKey(key)) copy.SetInt(key, store.GetInt(key));
        return copy;
    }
}

/// <summary>
/// One level as the verifier played it; what its plans cost besides: the frames every runtime of the level ran (the
/// played one's <paramref name="FramesPlayed"/> included) and the runtimes its plans were tried in.
/// </summary>
/// <param name="Par">The par the template gives (null when it gives none).</param>
/// <param name="WaitingSeconds">Game seconds spent waiting on a rolling ball: from each release until the ball was at rest again (or the level was decided).</param>
/// <param name="RestSeconds">Game seconds from each blast that moved the ball until it was at rest, for the blasts it came to rest after.</param>
/// <param name="Layout">The layout the template names (null when it names none).</param>
/// <param name="Missed">The required pieces the winning line did not go through (none when the level was not won).</param>
public sealed record LevelResult(int Template, bool Won, int Shots, double Seconds, string? Note, long FramesSimulated = 0, int FramesPlayed = 0, int Runtimes = 0, int? Par = null,
    double WaitingSeconds = 0, IReadOnlyList<double>? RestSeconds = null, string? Layout = null, IReadOnlyList<string>? Missed = null)
{
    /// <summary>Won in no more shots than the template's par (any win, for a template without one), through every required piece.</summary>
    public bool Passed => Won && (Par is not { } par || Shots <= par) && Missed is not { Count: > 0 };
}

/// <summary>
/// Plays every level template with the automatic player, one runtime per level on worker threads, and prints
/// a table of what it came to. With a record folder, each winning input is written as level-N.jsonl and
/// replayed once more through the ordinary replay path, which must win again.
/// </summary>
public static class LevelVerifier
{
    /// <summary>The longest a level may take, in frames of game time, before the verifier calls it lost.</summary>
    public const int MaxFrames = 60 * 240;

    /// <summary>Verifies templates 1 to <paramref name="count"/> (every one the content holds, unless a test asks for fewer), printing each row as it is decided and the table at the end.</summary>
    public static int Run(PlayOptions options, string? recordDir, TextWriter output, TextWriter error, int? levels = null)
    {
        int count = levels ?? GameSetup.LevelCount();
        string? dir = null;
        if (recordDir is { } d)
        {
            try
            {
                dir = Path.GetFullPath(d);
                Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"teezooka: the record folder '{d}' cannot be made: {ex.Message}");
                return 2;
            }
        }
        var clock = Stopwatch.StartNew();
        int decided = 0;
        var gate = new object();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"verifying {count} levels on {Environment.ProcessorCount} cores; each row as it is decided, then the table:"));
        output.Flush();
        void Decided(LevelResult r)
        {
            lock (gate)
            {
                decided++;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Row(r)}  ({decided} of {count}, {clock.Elapsed.TotalSeconds:0.0} s)"));
                output.Flush();
            }
        }
        var results = VerifyAll(options, dir, count, decided: Decided);
        clock.Stop();
        output.WriteLine();
        output.Write(Table(results));
        foreach (string line in PaceFigures(results)) output.WriteLine(line);
        int won = results.Count(static r => r.Won);
        output.WriteLine($"{won} of {results.Count} levels won in {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        int overPar = results.Count(static r => r.Won && !r.Passed);
        if (overPar > 0) output.WriteLine($"{overPar} of them took more shots than their par: measure the pars again with `dotnet run -c Release --project tools/levelgen -- --par` if the courses changed");
        return results.All(static r => r.Passed) ? 0 : 1;
    }

    /// <summary>
    /// Plays templates 1 to <paramref name="levels"/> (every one the content holds unless told) side by side;
    /// <paramref name="decided"/> hears of each level as it ends, from its worker thread.
    /// </summary>
    public static List<LevelResult> VerifyAll(PlayOptions options, string? recordDir, int? levels = null, int? workers = null, Action<LevelResult>? decided = null)
    {
        int count = levels ?? GameSetup.LevelCount();
        var results = new LevelResult[count];
        // The later levels take longest: start them first, so that the last ones to finish are short.
        var order = Partitioner.Create(Enumerable.Range(1, count).Reverse(), EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = workers ?? Environment.ProcessorCount },
            n =>
            {
                results[n - 1] = Verify(options, n, recordDir, workers ?? Environment.ProcessorCount);
                decided?.Invoke(results[n - 1]);
            });
        return [.. results];
    }

    /// <summary>Plays one template until the automatic player wins it or gives up.</summary>
    /// <param name="content">Content to play instead of the game's own beside the program.</param>
    public static LevelResult Verify(PlayOptions options, int template, string? recordDir, int workers = 1, ContentLibrary? content = null)
    {
        var levelOptions = options with { Level = template, Headless = true, Frames = null, State = null };
        try
        {
            var runtime = GameSetup.CreateRuntime(levelOptions, null, new RecordingLog(), store: new MemoryKeyValueStore(), content: content, sharesProcess: true);
            AutoPlayer? player = null;
            try
            {
                // A level's trials may use every core too: once only the last few levels are left, they share the machine.
                player = AutoPlay.For(runtime, levelOptions, planAhead: false, parallelism: workers);
                runtime.Scenes.LoadNow(GameSetup.BootScene);
                var feed = new InputFeed(runtime);
                var watch = new LevelWatch(HeadlessRun.FrameSeconds);
                feed.Run(player, f =>
                {
                    watch.Before(runtime, f.Frame);
                    return f.Frame >= MaxFrames || player.Done(f.Frame);
                }, HeadlessRun.FrameSeconds);
                bool won = Singleton.Get<GameManager>(runtime)?.gameWin ?? false;
                double seconds = feed.Frame * (double)HeadlessRun.FrameSeconds;
                string? note = won ? null : player.GaveUp ?? "out of time";
                var level = runtime.Content.LoadTemplate(GameManager.LevelPathPrefix + template);
                int? par = level?.Par;
                if (won && par is { } p && player.Shots > p) note = $"{player.Shots} shots, over its par of {p}";
                var missed = won ? watch.MissedAtFinish : [];
                if (missed.Count > 0) note = Join(note, $"its winning line missed the required {(missed.Count == 1 ? "piece" : "pieces")} {string.Join(", ", missed.Select(static m => $"'{m}'"))}");
                if (won && recordDir is not null)
                {
                    var script = new List<InputEvent>(player.Script) { InputEvent.EndOfRun(feed.Frame) };
                    string path = Path.Combine(recordDir, $"level-{template}.jsonl");
                    File.WriteAllLines(path, script.Select(static e => InputScript.Format(e)));
                    if (!ReplayWins(levelOptions, path)) { won = false; note = "its recording does not win when replayed"; }
                }
                long simulated = player.Trials.FramesRun + feed.Frame;
                return new LevelResult(template, won, player.Shots, seconds, note, simulated, feed.Frame, player.Trials.Built, par,
                    watch.WaitingSeconds, watch.RestSeconds, level?.Layout, missed);
            }
            finally
            {
                player?.Dispose();
                runtime.Shutdown();
            }
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            return new LevelResult(template, false, 0, 0, ex.Message);
        }
    }

    /// <summary>Replays a recording as `--level N --replay FILE --headless` does; true when it ends with the level won.</summary>
    public static bool ReplayWins(PlayOptions levelOptions, string path)
    {
        var events = InputScript.Load(path);
        using var run = Fork.Start(new TrialRuntimes(() => GameSetup.CreateRuntime(levelOptions, null, new RecordingLog(), store: new MemoryKeyValueStore(), sharesProcess: true)),
            events, InputScript.EndFrame(events));
        return Singleton.Get<GameManager>(run.Runtime)?.gameWin ?? false;
    }

    public static string Table(IReadOnlyList<LevelResult> results)
    {
        var b = new StringBuilder();
        b.AppendLine("template  result  shots  seconds  waiting  layout");
        foreach (var r in results) b.AppendLine(Row(r));
        return b.ToString();
    }

    /// <summary>One level's row of the table.</summary>
    public static string Row(LevelResult r)
    {
        var b = new StringBuilder();
        b.Append(r.Template.ToString(CultureInfo.InvariantCulture).PadLeft(8)).Append("  ")
         .Append((r.Won ? "won" : "lost").PadRight(6)).Append("  ")
         .Append(r.Shots.ToString(CultureInfo.InvariantCulture).PadLeft(5)).Append("  ")
         .Append(r.Seconds.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(7)).Append("  ")
         .Append(r.WaitingSeconds.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(7)).Append("  ")
         .Append((r.Layout ?? "-").PadRight(12));
        if (r.Note is not null) b.Append("  ").Append(r.Note);
        return b.ToString().TrimEnd();
    }

    /// <summary>
    /// The run's pace as <c>name: value unit</c> lines: the longest a level took and the most shots one took (won or not), and
    /// the median time from a blast to the ball at rest over every blast of the run.
    /// </summary>
    public static IEnumerable<string> PaceFigures(IReadOnlyList<LevelResult> results)
    {
        var rests = results.SelectMany(static r => r.RestSeconds ?? []).Order().ToList();
        double median = rests.Count == 0 ? 0 : rests.Count % 2 == 1 ? rests[rests.Count / 2] : (rests[rests.Count / 2 - 1] + rests[rests.Count / 2]) / 2;
        yield return string.Create(CultureInfo.InvariantCulture, $"level_seconds_max: {(results.Count == 0 ? 0 : results.Max(static r => r.Seconds)):0.0} s");
        yield return string.Create(CultureInfo.InvariantCulture, $"level_shots_max: {(results.Count == 0 ? 0 : results.Max(static r => r.Shots))} shots");
        yield return string.Create(CultureInfo.InvariantCulture, $"rest_seconds_p50: {median:0.00} s");
    }

    private static string Join(string? first, string second) => first is null ? second : first + "; " + second;
}
