using System.Globalization;
using Teezooka.Platform;
using Teezooka.Platform.Content;
using Teezooka.Platform.Input;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;

namespace Teezooka.Play;

/// <summary>
/// The replays of the player's best wins, one input script a template in the data folder's <c>replays/</c>
/// (<c>replays/7.jsonl</c>), beside the records. A win replaces the kept one only when it is better (more stars,
/// then fewer shots; of two alike the earlier stays), and only once it has been played through on a fresh runtime
/// off the frame thread and won there as it was played; each file is written whole, like the player's other files.
/// A damaged file is copied aside before a better win is written over it; a replay of a course that has changed
/// since is replaced by the next win. Watching reads a replay and never writes. Main thread only, apart from the
/// checks it starts.
/// </summary>
public sealed class WinReplays(string folder, ContentLibrary content, ILog log)
{
    /// <summary>How long the end of a run waits for the checks still running, at most.</summary>
    public static readonly TimeSpan FinishWait = TimeSpan.FromSeconds(20);

    private readonly List<Task<(WinReplay? Replay, string? Why, WinReplay Candidate)>> checks = [];

    public string Folder { get; } = folder;

    public string PathOf(int template) => Path.Combine(Folder, template.ToString(CultureInfo.InvariantCulture) + ".jsonl");

    /// <summary>Checks still running.</summary>
    public int Checking => checks.Count;

    /// <summary>
    /// The kept replay of <paramref name="template"/> that can be watched now, or null and the one line that says why
    /// not (none kept, damaged, of a course that has changed since).
    /// </summary>
    public (WinReplay? Replay, string? Why) Load(int template)
    {
        string path = PathOf(template);
        var (replay, damage) = Read(path, template);
        if (replay is null) return (null, damage is null ? $"no win of level {template} is kept to watch" : $"the replay of level {template} is damaged ({damage})");
        if (replay.Template != template) return (null, $"the replay of level {template} is damaged (it names level {replay.Template})");
        if (WinReplay.ContentHash(content, template) != replay.Content)
            return (null, $"the replay of level {template} was played on a course that has changed since");
        return (replay, null);
    }

    /// <summary>Offers a win's tape: when it beats the kept win, it is checked off the frame thread and kept if it plays back.</summary>
    public void Offer(WinReplay candidate)
    {
        if (Load(candidate.Template).Replay is { } kept && !candidate.Win.IsBetterThan(kept.Win)) return;
        checks.Add(Task.Run(() =>
        {
            string? why = ReplayRun.Check(candidate, content, anyStart: true, out int from);
            return (why is null ? candidate with { From = from } : null, why, candidate);
        }));
    }

    /// <summary>Keeps the checked wins that played back (call once a frame).</summary>
    public void AfterFrame()
    {
        for (int i = 0; i < checks.Count; i++)
        {
            if (!checks[i].IsCompleted) continue;
            var task = checks[i];
            checks.RemoveAt(i--);
            if (task.IsFaulted)
            {
                log.Error($"teezooka: the replay of a win could not be checked ({task.Exception!.GetBaseException().Message}); it is not kept.");
                continue;
            }
            var (replay, why, candidate) = task.Result;
            if (replay is null)
            {
                log.Info($"teezooka: the replay of this win of level {candidate.Template} does not play back as it was played ({why}), so it is not kept.");
                continue;
            }
            Keep(replay);
        }
    }

    /// <summary>Waits for the checks still running (at most <see cref="FinishWait"/>) and keeps what they approve.</summary>
    public void Finish()
    {
        if (checks.Count > 0) Task.WaitAll([.. checks], FinishWait);
        AfterFrame();
    }

    private void Keep(WinReplay replay)
    {
        string path = PathOf(replay.Template);
        var file = new PlayerFile(path, $"the replay of level {replay.Template}", plural: false, log);
        var (kept, damage) = Read(path, replay.Template);
        // A better one may have been kept while this one was checked.
        if (kept is not null && kept.Content == replay.Content && !replay.Win.IsBetterThan(kept.Win)) return;
        if (damage is not null && !file.KeepDamagedCopy(damage, "a newer win's replay is kept in its place")) return;
        try
        {
            Directory.CreateDirectory(Folder);
            file.Write(replay.Serialize());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"teezooka: the replay of level {replay.Template} could not be saved to {path}: {PlayerFile.Reason(ex)}.");
        }
    }

    /// <summary>The replay in <paramref name="path"/>, or null and what is wrong with it (null too when there is no file).</summary>
    private static (WinReplay? Replay, string? Damage) Read(string path, int template)
    {
        if (RealStoreFileSystem.SpecialKind(path) is { } kind) return (null, $"it is {kind}, not a file");
        if (Directory.Exists(path)) return (null, "it is a folder, not a file");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, null);
            if (info.Length > WinReplay.MaxBytes) return (null, "it is larger than a kept replay can be");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, PlayerFile.Reason(ex));
        }
        try
        {
            return (WinReplay.Parse(bytes, $"replays/{template}.jsonl"), null);
        }
        catch (InputScriptException ex)
        {
            return (null, ex.Message);
        }
    }
}
