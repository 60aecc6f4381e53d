/*
 * Times thirty focus losses and returns on a headless runtime and prints the mean of each, plus
 * the slowest loss. Run puts the reminders component on an entity, steps one frame untimed, then
 * alternates SetFocus(false) and SetFocus(true) with no frame between, so only work done inside
 * those calls is counted. The runtime is shut down and its temporary folder deleted even if a
 * round throws.
 */
using System.Diagnostics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Hosting;
using Teezooka.Platform.Services;

namespace Teezooka.Bench;

/// <summary>
/// What leaving the game costs: the twelve reminders scheduled into <c>notifications.json</c> (each written
/// durably) on a focus loss, and their cancellation on the return, timed on the real disk of the data folder.
/// </summary>
public sealed class NotificationsBenchmark : IBenchmark
{
    public string Name => "notifications";

    public void Run(TextWriter output)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dataDir,
            ComponentAssemblies = [typeof(GameAssembly).Assembly],
            Log = new RecordingLog(),
        });
        try
        {
            Directory.CreateDirectory(dataDir);
            var host = new HeadlessHost(runtime);
            runtime.CreateEntity("reminders").AddComponent<NotificationsZQ>();
            host.Step();
            const int rounds = 30;
            double leave = 0, back = 0, worstLeave = 0;
            for (int i = 0; i < rounds; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.SetFocus(false);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                leave += ms;
                worstLeave = Math.Max(worstLeave, ms);
                // Restarted so that the return's time excludes the loss and the sums above.
                t0 = Stopwatch.GetTimestamp();
                runtime.SetFocus(true);
                back += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            output.WriteLine($"notifications_focus_loss_ms: {leave / rounds:0.000} ms");
            output.WriteLine($"notifications_focus_loss_worst_ms: {worstLeave:0.000} ms");
            output.WriteLine($"notifications_focus_gain_ms: {back / rounds:0.000} ms");
        }
        finally
        {
            runtime.Shutdown();
            // DirectoryNotFoundException is an IOException too, so a folder that was never created
            // does not hide the error that stopped the run.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
