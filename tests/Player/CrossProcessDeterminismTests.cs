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
    private static string RunScriptedSession()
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
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "The scripted session did not finish within two minutes.");
        Assert.True(process.ExitCode == 0, $"The scripted session exited with {process.ExitCode}: {stderr.Result}");
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("determinism_hash: ", StringComparison.Ordinal)) return line.Trim();
        throw new InvalidOperationException("The scripted session printed no hash: " + output);
    }

    [Fact]
    public void Two_processes_playing_the_same_input_give_the_same_hash()
    {
        string first = RunScriptedSession();
        string second = RunScriptedSession();
        Assert.Equal(first, second);
    }
}
