using System.Numerics;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Input;
using Teezooka.Platform.Physics;

namespace Teezooka.Bench;

/// <summary>
/// Plays level 1 through its real input (a drag on the walking joystick, then keys) with an off-centre
/// impulse on the ball, and prints a hash of every frame's character and ball positions as raw bits. Run
/// it twice, as two processes, to see that the same input gives the same result bit for bit.
/// </summary>
public sealed class DeterminismBenchmark : IBenchmark
{
    public string Name => "determinism";

    /// <summary>
    /// A heap of boxes and balls dropped on the start platform beside the path: many contacts touching at once,
    /// whose solving order is what differs between processes when the solver is not in its deterministic mode.
    /// </summary>
    private static List<Rigidbody> AddHeap(Runtime runtime)
    {
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 36; i++)
        {
            var e = runtime.CreateEntity("Heap " + i);
            e.Transform.Position = new Vector3(2.2f + (i % 3) * 0.55f, 0.4f + (i / 9) * 0.6f, 0.5f + (i / 3 % 3) * 0.55f);
            e.Transform.EulerAngles = new Vector3(i * 7 % 30, i * 13 % 90, 0);
            if (i % 4 == 0)
            {
                e.Transform.LocalScale = new Vector3(0.5f);
                e.AddComponent<SphereCollider>();
            }
            else
            {
                e.Transform.LocalScale = new Vector3(0.5f, 0.4f, 0.5f);
                e.AddComponent<BoxCollider>();
            }
            bodies.Add(e.AddComponent<Rigidbody>());
        }
        return bodies;
    }

    public void Run(TextWriter output)
    {
        using var level = new HeadlessLevel(30);
        var runtime = level.Runtime;
        var host = level.Host;
        var heap = AddHeap(runtime);
        ulong hash = 14695981039346656037;
        void Mix(Vector3 v)
        {
            foreach (float f in new[] { v.X, v.Y, v.Z })
            {
                hash ^= (uint)BitConverter.SingleToInt32Bits(f);
                hash *= 1099511628211;
            }
        }
        host.Drag(InputEvents.ToTopLeft(host.Runtime, new Vector2(270, 140)), InputEvents.ToTopLeft(host.Runtime, new Vector2(300, 260)), 6);
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame == 60) host.PointerUp(InputEvents.ToTopLeft(host.Runtime, new Vector2(300, 260)));
            if (frame == 90) host.KeyDown(Key.A);
            if (frame == 130) host.KeyUp(Key.A);
            if (frame == 100 && GolfBall.Instance?.GetComponent<Rigidbody>() is { } rb)
                rb.ApplyImpulse(new Vector3(0.8f, 3f, 4f), GolfBall.Instance.Transform.Position + new Vector3(0.2f, -0.4f, 0));
            host.Step();
            if (frame == 200)
                foreach (var body in heap) body.ApplyImpulse(new Vector3(0, 6f, 2f), body.Transform.Position + new Vector3(0.3f, -0.2f, 0.1f));
            if (PlayerMovement.Instance is { } p) Mix(p.Transform.Position);
            if (GolfBall.Instance is { } b) Mix(b.Transform.Position);
            foreach (var body in heap) Mix(body.Transform.Position);
        }
        output.WriteLine($"determinism_hash: {hash:x16} hash");
        var ball = GolfBall.Instance?.Transform.Position ?? Vector3.Zero;
        output.WriteLine($"determinism_ball_z: {ball.Z:R} m");
    }
}
