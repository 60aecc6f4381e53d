using System.Numerics;
using Teezooka.Platform;
using Teezooka.Platform.Physics;
using Teezooka.Tests.Support;

namespace Teezooka.Tests.Physics;

/// <summary>Small builders for physics fixtures: ground, boxes, balls and a walking capsule.</summary>
internal static class PhysicsScene
{
    public static T With<T>(this Entity e, Action<T>? set = null) where T : Component, new()
    {
        var c = e.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>, centred on (x, z).</summary>
    public static Entity Ground(TestWorld world, float top = 0, Vector3? size = null, Vector3? at = null, int layer = 0)
    {
        var s = size ?? new Vector3(20, 1, 20);
        var p = at ?? Vector3.Zero;
        var e = world.Entity("Ground", new Vector3(p.X, top - s.Y / 2, p.Z));
        e.Layer = layer;
        e.Transform.LocalScale = s;
        e.With<BoxCollider>();
        return e;
    }

    public static Entity Ball(TestWorld world, Vector3 at, float radius = 0.5f, float mass = 1, int layer = 9)
    {
        var e = world.Entity("Ball", at);
        e.Layer = layer;
        e.With<SphereCollider>(c => c.radius = radius);
        e.With<Rigidbody>(rb => rb.mass = mass);
        return e;
    }

    public static CharacterController Walker(TestWorld world, Vector3 at, int layer = 8)
    {
        var e = world.Entity("Walker", at);
        e.Layer = layer;
        return e.With<CharacterController>(cc =>
        {
            cc.radius = 0.35f;
            cc.height = 1.8f;
            cc.center = new Vector3(0, 0.9f, 0);
        });
    }

    /// <summary>Records trigger and collision callbacks as "enter:Name", "exit:Name", "begin:Name@layer", "end:Name@layer".</summary>
    public sealed class Recorder : Component, ITriggerHandler, ICollisionHandler
    {
        public readonly List<string> Log = [];
        public void OnTriggerEnter(Collider other) => Log.Add("enter:" + other.Entity.Name);
        public void OnTriggerExit(Collider other) => Log.Add("exit:" + other.Entity.Name);
        public void OnCollisionBegin(Collision c) => Log.Add($"begin:{c.Entity.Name}@{c.Layer}");
        public void OnCollisionEnd(Collision c) => Log.Add($"end:{c.Entity.Name}@{c.Layer}");
    }

    /// <summary>Walks its controller at a fixed velocity every frame.</summary>
    public sealed class Walk : Component, IUpdatable
    {
        public Vector3 velocity;
        public void OnUpdate() => GetComponent<CharacterController>()!.SimpleMove(velocity);
    }

    /// <summary>Moves a kinematic body toward a point at a fixed speed, one request per physics step.</summary>
    public sealed class Shuttle : Component, IPhysicsStep
    {
        public Vector3 velocity;
        public void OnPhysicsStep()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + velocity * Runtime.Clock.FixedDeltaTime);
        }
    }
}
