using System.Diagnostics;
using Teezooka.Game;
using Teezooka.Platform.Services;
using Teezooka.Platform.Storage;
using Teezooka.Tests.Support;
using Xunit.Abstractions;

namespace Teezooka.Tests.Flow;

/// <summary>
/// A process winning level after level through the game's own code (tests/WinWriter) is killed at random
/// moments; after every kill, the store the next start reads must hold two numbers of one win, never a new level
/// count with an old template, and never less progress than before the kill.
/// </summary>
/// <remarks>
/// The moments come from the wall clock, which is the point: the kill must land wherever the writer happens
/// to be. Lanes of writers run side by side to keep the time down (each kill waits for a writer to start); TEEZOOKA_KILLS
/// sets how many kills in all.
/// </remarks>
[RunsLong(3)]
public class StoreKillTests(ITestOutputHelper output)
{
    private const int DefaultKills = 32;
    private const int Lanes = 8;

    [Fact]
    public async Task A_store_killed_during_wins_always_holds_one_whole_win()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("TEEZOOKA_KILLS"), out int k) ? k : DefaultKills;
        // A lane blocks while its writer starts and runs: each has a thread of its own rather than one of the pool's,
        // which a small machine has few of.
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Factory.StartNew(() => Lane(lane, (kills + Lanes - 1 - lane) / Lanes),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        var results = await Task.WhenAll(lanes);
        var problems = results.SelectMany(static r => r.Problems).ToArray();
        int wins = results.Sum(static r => r.Wins);
        output.WriteLine($"store_kills: {results.Sum(static r => r.Kills)}; wins stored: {wins}; broken stores: {problems.Length}");
        Assert.True(problems.Length == 0, string.Join("\n", problems));
        Assert.True(wins >= kills, $"the writers should have stored wins between the kills ({wins} in {kills} kills)");
    }

    private static (int Kills, int Wins, List<string> Problems) Lane(int lane, int kills)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), $"teezooka-kill-{lane}-" + Guid.NewGuid().ToString("N"));
        var problems = new List<string>();
        var rng = new Random(lane * 7919 + 14);
        int before = 0;
        try
        {
            for (int i = 0; i < kills; i++)
            {
                using (var writer = StartWriter(dataDir))
                {
                    string? first;
                    try
                    {
                        // The first win is stored before "ready"; after it, wins follow each other every few milliseconds.
                        first = writer.StandardOutput.ReadLine();
                        if (first == "ready") Thread.Sleep(rng.Next(0, 250));
                    }
                    finally
                    {
                        // Whatever it said, the writer is ended here: it would otherwise win levels for ever.
                        if (!writer.HasExited) writer.Kill();
                        writer.WaitForExit();
                    }
                    if (first != "ready")
                    {
                        problems.Add($"lane {lane}, run {i}: the writer said \"{first}\" ({writer.StandardError.ReadToEnd().Trim()})");
                        break;
                    }
                }
                var log = new RecordingLog();
                var store = new FileKeyValueStore(Path.Combine(dataDir, "store.json"), log);
                int won = store.GetInt(GameManager.CurrentLevelKey), path = store.GetInt(GameManager.LevelPathNumberKey);
                if (log.Errors.Count > 0) problems.Add($"lane {lane}, kill {i}: {string.Join(" ", log.Errors)}");
                if (!OfOneWin(won, path)) problems.Add($"lane {lane}, kill {i}: {won} levels won with template {path} stored next, which no win stores");
                if (won <= before) problems.Add($"lane {lane}, kill {i}: {won} levels won after {before} before the kill");
                before = won;
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
        return (kills, before, problems);
    }

    /// <summary>
    /// After n wins from a fresh install the store holds n and the template after the one played, ((n - 1) mod 50) + 2;
    /// once template 50 is won, the next start turns the stored 51 into 0.
    /// </summary>
    private static bool OfOneWin(int won, int path) =>
        won > 0 && (path == (won - 1) % GameManager.DefaultMaxLevelNumber + 2 || (won % GameManager.DefaultMaxLevelNumber == 0 && path == 0));

    internal static Process StartWriter(string dataDir, params string[] more)
    {
        var psi = new ProcessStartInfo(GameInstall.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Teezooka.WinWriter.dll"));
        psi.ArgumentList.Add(dataDir);
        foreach (var a in more) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}

/// <summary>
/// Two games writing one store at once (the data folder's lock keeps a second game out, but the store must not
/// rely on it): every save of both goes through, and a reader never finds the file empty, torn or held.
/// </summary>
[RunsLong(2.5)]
public class StoreTwoWritersTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Two_processes_saving_one_store_at_once_lose_no_save_and_never_show_a_broken_file()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-two-writers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string store = Path.Combine(dataDir, "store.json");
        try
        {
            using var first = StoreKillTests.StartWriter(dataDir, "--saves", "400");
            using var second = StoreKillTests.StartWriter(dataDir, "--saves", "400");
            var said = Task.WhenAll(first.StandardOutput.ReadToEndAsync(), second.StandardOutput.ReadToEndAsync());
            int reads = 0, broken = 0;
            string? firstBroken = null;
            // Read for as long as the writers write: the work bounds the loop, not the clock.
            while (!(first.HasExited && second.HasExited))
            {
                try
                {
                    byte[] bytes = File.ReadAllBytes(store);
                    reads++;
                    using var doc = System.Text.Json.JsonDocument.Parse(bytes);
                }
                catch (FileNotFoundException) { }
                catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException)
                {
                    broken++;
                    firstBroken ??= ex.Message;
                }
            }
            string[] lines = [.. (await said).Select(static o => o.Trim())];
            output.WriteLine($"two_writers: {reads} reads, {broken} broken; {string.Join("; ", lines)}");
            Assert.Equal(["0 of 400 saves failed", "0 of 400 saves failed"], lines);
            Assert.True(broken == 0, $"{broken} of {reads} reads found the store broken, the first: {firstBroken}");
            Assert.Empty(DataFolderFiles.Temporary(dataDir));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
