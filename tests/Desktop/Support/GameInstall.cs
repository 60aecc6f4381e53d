using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Teezooka.Tests.Support;

/// <summary>
/// A copy of the built game (its assemblies and its content folder; not the window library's native part, which
/// headless runs never load and a window run without a display never reaches) in a folder of its own, run as a separate
/// process: a test sees what a player sees, the exit code and the lines printed, and may break the copy's
/// content without touching anyone else's.
/// </summary>
public sealed class GameInstall : IDisposable
{
    private static readonly string[] ProgramFiles =
    [
        "Teezooka.dll", "Teezooka.runtimeconfig.json", "Teezooka.deps.json", "Teezooka.Game.dll", "Teezooka.Play.dll", "Teezooka.Platform.dll",
        "Jitter2.dll", "Raylib-cs.dll", "System.CommandLine.dll",
    ];

    public GameInstall()
    {
        Root = Path.Combine(Path.GetTempPath(), "teezooka-install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var f in ProgramFiles) File.Copy(Path.Combine(AppContext.BaseDirectory, f), Path.Combine(Root, f));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Content);
        Directory.CreateDirectory(DataDir);
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string DataDir => Path.Combine(Root, "data");

    public string ContentFile(string relative) => Path.Combine(Content, relative);

    /// <summary>Rewrites a content file through <paramref name="edit"/>, which must change it.</summary>
    public void Edit(string relative, Func<string, string> edit)
    {
        string file = ContentFile(relative);
        string before = File.ReadAllText(file);
        string after = edit(before);
        if (after == before) throw new InvalidOperationException($"The edit of {relative} changed nothing.");
        File.WriteAllText(file, after);
    }

    /// <summary>
    /// Edits a content file as JSON (the file is written back without comments). The text "@@lone-surrogate@@"
    /// becomes the JSON escape <c>\ud800</c>, which no .NET string can carry into the file.
    /// </summary>
    public void EditJson(string relative, Action<JsonObject> edit)
    {
        string file = ContentFile(relative);
        var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        edit(root);
        File.WriteAllText(file, root.ToJsonString().Replace("@@lone-surrogate@@", "\\ud800", StringComparison.Ordinal));
    }

    /// <summary>The first entity of a parsed content file that has a component of the type named.</summary>
    public static JsonObject EntityWith(JsonObject file, string componentType) =>
        file["entities"]!.AsArray().Select(static e => e!.AsObject())
            .First(e => e["components"]?.AsArray().Any(c => (string?)c!["type"] == componentType) == true);

    /// <summary>That entity's component of the type named.</summary>
    public static JsonObject ComponentOf(JsonObject entity, string componentType) =>
        entity["components"]!.AsArray().Select(static c => c!.AsObject()).First(c => (string?)c["type"] == componentType);

    /// <summary>
    /// Starts the game with <paramref name="args"/>; the caller waits for it. The install owns the process: whatever
    /// the test does, the process (and anything it started) is killed, if it still runs, and disposed with the install. With
    /// <paramref name="defaultInterrupt"/> the game starts with Ctrl+C's signal at its default disposition, as a
    /// program started from a terminal has it: a test run started in the background (<c>dotnet test &amp;</c>) passes
    /// the signal on as ignored, and the runtime then leaves it ignored.
    /// </summary>
    public Process Start(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool defaultInterrupt = false)
    {
        var psi = new ProcessStartInfo(defaultInterrupt ? "env" : DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (defaultInterrupt)
        {
            // env puts SIGINT back to its default and then replaces itself with the game: the game keeps env's process id.
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(Path.Combine(Root, "Teezooka.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) psi.Environment[k] = v;
        var process = Process.Start(psi)!;
        lock (started) started.Add(process);
        return process;
    }

    private readonly List<Process> started = [];

    /// <summary>
    /// How long a run, or a line from it, is waited for before the test gives up on it: a guard against a run that
    /// hangs, not a measure of speed, so long enough for a small machine running the whole suite at once.
    /// </summary>
    public static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    /// <summary>Runs the game to its end (at most <see cref="Guard"/>) and returns what it said.</summary>
    public async Task<(int Exit, string Out, string Err)> RunAsync(IReadOnlyList<string> args,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var p = Start(args, environment);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(Guard);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"teezooka {string.Join(' ', args)} ran for more than {Guard.TotalSeconds} s.");
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>The dotnet host running these tests, which also runs the copy.</summary>
    public static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        return root is not null ? Path.Combine(root, "dotnet") : "dotnet";
    }

    public void Dispose()
    {
        lock (started)
        {
            foreach (var p in started)
            {
                try
                {
                    if (!p.HasExited)
                    {
                        p.Kill(entireProcessTree: true);
                        p.WaitForExit();
                    }
                }
                catch (InvalidOperationException) { }
                catch (System.ComponentModel.Win32Exception) { }
                p.Dispose();
            }
            started.Clear();
        }
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
