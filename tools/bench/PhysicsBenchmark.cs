using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Teezooka.Game;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Platform.Services;

namespace Teezooka.Bench;

/// <summary>
/// The physics step as the game runs it (everything our world does around the solver: physics-step callbacks,
/// structure and pose upkeep, the sweep of fast bodies, the write-back to transforms, triggers and contacts),
/// side by side with a bare Jitter2 world holding the same bodies and shapes, stepped the same way (0.02 s,
/// deterministic, single thread, the same blasts), in the same run: on levels 1 and 50 (the ball put back at its
/// start and blasted every three seconds) and on heaps of 100 and 1,000 balls that fall, settle and are partly
/// blasted up again. After two seconds of warming up, each figure is the median of 30 blocks of 100 steps with
/// the smallest and largest block beside it; the ratio is taken per block; collections are counted over the blocks. Then what guarding fast balls against thin walls costs, three ways: our sweep, the library's own
/// continuous detection, sub-steps.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const float Step = 0.02f;
    private const int Rounds = 30;
    private const int StepsPerRound = 100;
    private const int WarmRounds = 3;
    private const double WarmSeconds = 2.0;

    public string Name => "physics";

    public void Run(TextWriter output)
    {
        Level(output, 1);
        Level(output, 50);
        Heap(output, 100);
        Heap(output, 1000);
        FastBalls(output);
    }

    private static void Level(TextWriter output, int number)
    {
        using var level = new HeadlessLevel(30, randomSeed: 1, level: number);
        var physics = level.Runtime.Physics;
        var ball = GolfBall.Instance?.GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"Level {number} has no ball; the benchmark blasts it.");
        var bare = BareWorld.Copy(physics);
        var bareBall = bare.BodyOf(ball.Link!.Body);
        var start = ball.Position;
        Compare(output, "level" + number, physics, bare, step =>
        {
            if (step % 150 != 0) return;
            // Back to where it started (a blasted ball leaves the course sooner or later) and the same blast on
            // both balls, up and along the course, as a shot gives.
            var j = new Vector3(0.6f, 3f, 2.5f);
            ball.MovePosition(start);
            ball.Velocity = ball.AngularVelocity = Vector3.Zero;
            ball.ApplyImpulse(j);
            bareBall.Position = start.ToJ();
            bareBall.Velocity = bareBall.AngularVelocity = JVector.Zero;
            bareBall.ApplyImpulse(j.ToJ(), true);
        });
    }

    /// <summary>Balls in columns over a walled floor: they fall and settle; every 1.5 s a twentieth of them is blasted up.</summary>
    private static void Heap(TextWriter output, int count)
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new RecordingLog() });
        try
        {
            int side = (int)MathF.Ceiling(MathF.Sqrt(count / 10f));
            // A walled floor, so that the heap stays on it.
            float width = side * 1.5f + 2;
            void Box(string name, Vector3 at, Vector3 size)
            {
                var e = runtime.CreateEntity(name);
                e.Transform.Position = at;
                e.Transform.LocalScale = size;
                e.AddComponent<BoxCollider>();
            }
            Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(width + 2, 1, width + 2));
            for (int k = 0; k < 4; k++)
            {
                float s = k % 2 == 0 ? 1 : -1;
                var at = k < 2 ? new Vector3(s * (width / 2 + 0.5f), 10, 0) : new Vector3(0, 10, s * (width / 2 + 0.5f));
                Box("Wall " + k, at, k < 2 ? new Vector3(1, 20, width + 2) : new Vector3(width + 2, 20, 1));
            }
            var balls = new Rigidbody[count];
            for (int i = 0; i < count; i++)
            {
                var e = runtime.CreateEntity("Ball " + i);
                int column = i % (side * side);
                e.Transform.Position = new Vector3((column % side - side / 2f) * 1.5f, 0.6f + i / (side * side) * 1.2f,
                    (column / side - side / 2f) * 1.5f + 0.01f * (i % 7));
                e.AddComponent<SphereCollider>();
                balls[i] = e.AddComponent<Rigidbody>();
            }
            var physics = runtime.Physics;
            physics.SyncStructure();
            var bare = BareWorld.Copy(physics);
            var copies = new RigidBody[count];
            for (int i = 0; i < count; i++) copies[i] = bare.BodyOf(balls[i].Link!.Body);
            Compare(output, count.ToString(CultureInfo.InvariantCulture), physics, bare, step =>
            {
                if (step % 75 != 0) return;
                var j = new Vector3(0.3f, 5f, -0.2f);
                for (int i = (int)(step / 75 % 20); i < count; i += 20)
                {
                    balls[i].ApplyImpulse(j);
                    copies[i].ApplyImpulse(j.ToJ(), true);
                }
            });
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static void Compare(TextWriter output, string name, PhysicsWorld physics, BareWorld bare, Action<long> kick)
    {
        var ours = new double[Rounds];
        var theirs = new double[Rounds];
        var ratio = new double[Rounds];
        long step = 0;
        var gc = Spread.Counts();
        // Warm until the compiler has settled on its final code for both loops (the tiered compiler keeps improving
        // a hot method for a second or more): a few rounds and at least two seconds.
        int warm = int.MaxValue;
        long began = Stopwatch.GetTimestamp();
        for (int round = 0; warm == int.MaxValue || round < warm + Rounds; round++)
        {
            if (warm == int.MaxValue && round >= WarmRounds && Stopwatch.GetElapsedTime(began).TotalSeconds >= WarmSeconds)
            {
                warm = round;
                gc = Spread.Counts();
            }
            long a = 0, b = 0;
            for (int i = 0; i < StepsPerRound; i++, step++)
            {
                kick(step);
                bare.FollowKinematics();
                long t0 = Stopwatch.GetTimestamp();
                physics.Simulate(Step);
                long t1 = Stopwatch.GetTimestamp();
                bare.World.Step(Step, multiThread: false);
                long t2 = Stopwatch.GetTimestamp();
                a += t1 - t0;
                b += t2 - t1;
            }
            if (round < warm) continue;
            int r = round - warm;
            ours[r] = a / (double)StepsPerRound / Stopwatch.Frequency * 1e6;
            theirs[r] = b / (double)StepsPerRound / Stopwatch.Frequency * 1e6;
            ratio[r] = ours[r] / theirs[r];
        }
        output.WriteLine(Spread.Collections($"physics_collections_{name}", gc));
        output.WriteLine($"physics_bodies_{name}: {physics.BodyCount} bodies");
        output.WriteLine(Spread.Line($"physics_step_us_{name}", ours, "us", "0.0"));
        output.WriteLine(Spread.Line($"bare_jitter_step_us_{name}", theirs, "us", "0.0"));
        output.WriteLine(Spread.Line($"physics_step_ratio_{name}", ratio));
    }

    /// <summary>Twenty balls of radius 0.5 shot at 100 units a second at 0.3-thick walls, again and again.</summary>
    private static void FastBalls(TextWriter output)
    {
        var (sweptUs, sweptThrough) = FastBallsOurs(sweep: true);
        var (plainUs, plainThrough) = FastBallsOurs(sweep: false);
        var (ccdUs, ccdThrough) = FastBallsBare(ccd: true, substeps: 1);
        var (subUs, subThrough) = FastBallsBare(ccd: false, substeps: 4);
        var (bareUs, bareThrough) = FastBallsBare(ccd: false, substeps: 1);
        output.WriteLine($"fast_balls_step_us: {plainUs:0.0} us ({plainThrough} of {FastShots} shots through a wall, no guard)");
        output.WriteLine($"fast_balls_swept_step_us: {sweptUs:0.0} us ({sweptThrough} through)");
        output.WriteLine($"fast_balls_bare_step_us: {bareUs:0.0} us ({bareThrough} through)");
        output.WriteLine($"fast_balls_bare_ccd_step_us: {ccdUs:0.0} us ({ccdThrough} through)");
        output.WriteLine($"fast_balls_bare_substeps4_step_us: {subUs:0.0} us ({subThrough} through)");
    }

    private const int Balls = 20;
    private const int FastShots = Balls * 40;
    private const int StepsPerShot = 25;

    // The ball i starts at x = -8 - a fraction of a step, so that the shots try every phase of the step.
    private static float StartX(int shot) => -8f - 2f * (shot % 10) / 10f;

    private static (double Us, int Through) FastBallsOurs(bool sweep)
    {
        var runtime = new Runtime(new RuntimeOptions { Log = new RecordingLog() });
        try
        {
            runtime.Physics.SweepFastBodies = sweep;
            var balls = new Rigidbody[Balls];
            for (int i = 0; i < Balls; i++)
            {
                var wall = runtime.CreateEntity("Wall " + i);
                wall.Transform.Position = new Vector3(0, 0, i * 3f);
                wall.Transform.LocalScale = new Vector3(0.3f, 2, 2);
                wall.AddComponent<BoxCollider>();
                var e = runtime.CreateEntity("Ball " + i);
                e.AddComponent<SphereCollider>();
                var rb = e.AddComponent<Rigidbody>();
                rb.useGravity = false;
                balls[i] = rb;
            }
            int through = 0;
            long ticks = 0, steps = 0;
            for (int shot = 0; shot < FastShots / Balls; shot++)
            {
                for (int i = 0; i < Balls; i++)
                {
                    balls[i].Transform.Position = new Vector3(StartX(shot + i), 0, i * 3f);
                    balls[i].MovePosition(balls[i].Transform.Position);
                    balls[i].Velocity = new Vector3(100, 0, 0);
                }
                runtime.Physics.Simulate(Step);
                for (int i = 0; i < Balls; i++) balls[i].Velocity = new Vector3(100, 0, 0);
                for (int s = 0; s < StepsPerShot; s++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    runtime.Physics.Simulate(Step);
                    ticks += Stopwatch.GetTimestamp() - t0;
                    steps++;
                }
                for (int i = 0; i < Balls; i++) if (balls[i].Position.X > 0) through++;
            }
            return (ticks / (double)steps / Stopwatch.Frequency * 1e6, through);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static (double Us, int Through) FastBallsBare(bool ccd, int substeps)
    {
        var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = true, SubstepCount = substeps };
        var balls = new RigidBody[Balls];
        for (int i = 0; i < Balls; i++)
        {
            var wall = world.CreateRigidBody();
            wall.AddShape(new BoxShape(0.3f, 2, 2));
            wall.Position = new JVector(0, 0, i * 3f);
            wall.MotionType = MotionType.Static;
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.AffectedByGravity = false;
            b.EnableCcd = ccd;
            b.DeactivationThreshold = (0.05f, 0.05f);
            balls[i] = b;
        }
        int through = 0;
        long ticks = 0, steps = 0;
        for (int shot = 0; shot < FastShots / Balls; shot++)
        {
            for (int i = 0; i < Balls; i++)
            {
                balls[i].Position = new JVector(StartX(shot + i), 0, i * 3f);
                balls[i].Velocity = new JVector(100, 0, 0);
                balls[i].AngularVelocity = JVector.Zero;
                balls[i].SetActivationState(true);
            }
            for (int s = 0; s < StepsPerShot; s++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Step(Step, multiThread: false);
                ticks += Stopwatch.GetTimestamp() - t0;
                steps++;
            }
            for (int i = 0; i < Balls; i++) if (balls[i].Position.X > 0) through++;
        }
        world.Dispose();
        return (ticks / (double)steps / Stopwatch.Frequency * 1e6, through);
    }

    /// <summary>A bare Jitter2 world with copies of every body of ours: same shapes, placements, masses and settings.</summary>
    private sealed class BareWorld
    {
        public readonly World World;
        private readonly Dictionary<RigidBody, RigidBody> copies = [];
        private readonly List<(RigidBody Ours, RigidBody Copy)> kinematic = [];

        private BareWorld(World world) => World = world;

        public RigidBody BodyOf(RigidBody ours) => copies[ours];

        public static BareWorld Copy(PhysicsWorld physics)
        {
            var world = new World
            {
                SolveMode = SolveMode.Deterministic,
                AllowDeactivation = true,
                Gravity = physics.Gravity.ToJ(),
                NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            };
            var bare = new BareWorld(world);
            var triggers = new HashSet<RigidBodyShape>();
            foreach (var link in physics.Links)
            {
                var ours = link.Body;
                var b = world.CreateRigidBody();
                foreach (var c in link.Colliders)
                    foreach (var s in c.Shapes)
                    {
                        var copy = Clone(s);
                        b.AddShape(copy, MassInertiaUpdateMode.Preserve);
                        if (c.isTrigger) triggers.Add(copy);
                    }
                b.Position = ours.Position;
                b.Orientation = ours.Orientation;
                b.Friction = ours.Friction;
                b.Restitution = ours.Restitution;
                b.Damping = ours.Damping;
                b.DeactivationThreshold = ours.DeactivationThreshold;
                b.AffectedByGravity = ours.AffectedByGravity;
                b.MotionType = ours.MotionType;
                if (ours.MotionType == MotionType.Dynamic)
                {
                    var inv = ours.InverseInertia;
                    b.SetMassInertia(in inv, ours.Mass, true);
                    b.Velocity = ours.Velocity;
                    b.AngularVelocity = ours.AngularVelocity;
                }
                b.AllowedMotion = ours.AllowedMotion;
                bare.copies[ours] = b;
                if (ours.MotionType == MotionType.Kinematic) bare.kinematic.Add((ours, b));
            }
            world.BroadPhaseFilter = new TriggerFilter(triggers);
            return bare;
        }

        /// <summary>Moving obstacles and the character move in the copy as they do in ours.</summary>
        public void FollowKinematics()
        {
            foreach (var (ours, copy) in kinematic)
            {
                copy.Velocity = ours.Velocity;
                copy.AngularVelocity = ours.AngularVelocity;
            }
        }

        private static RigidBodyShape Clone(RigidBodyShape s) => s switch
        {
            SphereShape sp => new SphereShape(sp.Radius),
            BoxShape box => new BoxShape(box.Size),
            CapsuleShape cap => new CapsuleShape(cap.Radius, cap.Length),
            CylinderShape cyl => new CylinderShape(cyl.Height, cyl.Radius),
            TransformedShape ts => CloneTransformed(ts),
            TriangleShape tri => new TriangleShape(tri.Mesh, tri.Index),
            _ => throw new NotSupportedException($"The benchmark cannot copy a {s.GetType().Name}."),
        };

        private static TransformedShape CloneTransformed(TransformedShape ts)
        {
            var t = ts.Translation;
            var m = ts.Transformation;
            return new TransformedShape(Clone(ts.OriginalShape), in t, in m);
        }

        private sealed class TriggerFilter(HashSet<RigidBodyShape> triggers) : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
                !(a is RigidBodyShape sa && triggers.Contains(sa)) && !(b is RigidBodyShape sb && triggers.Contains(sb));
        }
    }
}

internal static class BenchConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
}
