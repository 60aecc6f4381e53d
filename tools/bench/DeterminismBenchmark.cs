using System.Numerics;
using Teezooka.Desktop;
using Teezooka.Game;
using Teezooka.Platform;

namespace Teezooka.Bench;

/// <summary>
/// Plays level 1 through its real input (a drag on the walking joystick, then keys) with an off-centre
/// impulse on the ball, and prints a hash of every frame's character and ball positions as raw bits. Run
/// it twice, as two processes, to see that the same input gives the same result bit for bit.
/// </summary>
public sealed class DeterminismBenchmark : IBenchmark
{
    public string Name => "determinism";

    public void Run(TextWriter output)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "teezooka-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = GameSetup.CreateRuntime(new CommandLine { Headless = true, Level = 1 }, dataDir, new RecordingLog());
        try
        {
            var host = new HeadlessHost(runtime);
            runtime.Scenes.LoadNow(GameSetup.GameScene);
            host.Step(30);
            ulong hash = 14695981039346656037;
            void Mix(Vector3 v)
            {
                foreach (float f in new[] { v.X, v.Y, v.Z })
                {
                    hash ^= (uint)BitConverter.SingleToInt32Bits(f);
                    hash *= 1099511628211;
                }
            }
            host.Drag(new Vector2(270, 140), new Vector2(300, 260), 6);
            for (int frame = 0; frame < 600; frame++)
            {
                if (frame == 60) host.PointerUp(new Vector2(300, 260));
                if (frame == 90) host.KeyDown(Key.A);
                if (frame == 130) host.KeyUp(Key.A);
                if (frame == 100 && GolfBall.Instance?.GetComponent<Rigidbody>() is { } rb)
                    rb.ApplyImpulse(new Vector3(0.8f, 3f, 4f), GolfBall.Instance.Transform.Position + new Vector3(0.2f, -0.4f, 0));
                host.Step();
                if (PlayerMovement.Instance is { } p) Mix(p.Transform.Position);
                if (GolfBall.Instance is { } b) Mix(b.Transform.Position);
            }
            output.WriteLine($"determinism_hash: {hash:x16} hash");
            var ball = GolfBall.Instance?.Transform.Position ?? Vector3.Zero;
            output.WriteLine($"determinism_ball_z: {ball.Z:R} m");
        }
        finally
        {
            runtime.Shutdown();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
