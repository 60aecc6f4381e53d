using System.Diagnostics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Player;

/// <summary>
/// Two runs inside one process agree even when the solver is not deterministic, since they share its state
/// and its hashing. This runs the benchmark's scripted session of level 1 (walking, a blast on the ball and a
/// heap of bodies in contact) as two separate processes and compares the hashes of every frame's positions.
/// </summary>
[RunsLong(2)]
public class CrossProcessDeterminismTests
{
    private static async Task<string> RunScriptedSession()
    {
        string bench = Path.Combine(AppContext.BaseDirectory, "Teezooka.Bench.dll");
        Assert.True(File.Exists(bench), $"The benchmark program is missing at {bench}; the test project builds it.");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(bench);
        start.ArgumentList.Add("determinism");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a session that hangs, which is then ended rather than left running.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The scripted session did not finish within two minutes.");
        }
        string output = await stdout;
        Assert.True(process.ExitCode == 0, $"The scripted session exited with {process.ExitCode}: {await stderr}");
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("determinism_hash: ", StringComparison.Ordinal)) return line.Trim();
        throw new InvalidOperationException("The scripted session printed no hash: " + output);
    }

    [Fact]
    public async Task Two_processes_playing_the_same_input_give_the_same_hash()
    {
        // Side by side: the two share nothing but the machine.
        string[] hashes = await Task.WhenAll(RunScriptedSession(), RunScriptedSession());
        Assert.Equal(hashes[0], hashes[1]);
    }
}
