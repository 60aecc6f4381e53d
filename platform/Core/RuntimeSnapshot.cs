using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Teezooka.Platform.Physics;

namespace Teezooka.Platform;

/// <summary>
/// The play state of a runtime at one moment, to be laid over another runtime that plays the same scenes: a
/// planner's cheap stand-in for replaying everything that led there. It holds the clock, every entity's
/// active flag and placement, every component's enabled flag and plain-value fields (all of a game
/// component's, the public ones of the engine's own), the moving bodies' velocities and where the random
/// sequence stands.
/// </summary>
/// <remarks>
/// The copy is close, not exact: contact caches and the routines, tweens and delayed calls in flight are not
/// carried over (those of the runtime laid over keep what they had left of their waits), so what follows drifts
/// from the original. Anything that must match the
/// original exactly has to be replayed. Entities are matched by the order they were created in, those of the open
/// scene counted from the scene's opening (so the other runtime must have opened the same scene the same way, and
/// been fed the same input since, up to the moment it stands at), components by their place on the entity; an
/// entity the original no longer has is switched off.
/// </remarks>
public sealed class RuntimeSnapshot
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private readonly double time;
    private readonly double realTime;
    private readonly long frameCount;
    private readonly float timeScale;
    private readonly double physicsAccumulator;
    private readonly (int Seed, long Draws) random;
    private readonly Dictionary<Place, EntityState> entities = [];

    /// <summary>
    /// Which entity an entity is in another runtime: an entity of the open scene by its creation number within the
    /// scene (so that a runtime that opened the scene after another history still matches), any other by its
    /// creation number in the runtime.
    /// </summary>
    private readonly record struct Place(bool InScene, long Number);

    private static Place PlaceOf(Runtime rt, Entity e) =>
        rt.Scenes.ActiveScene is { } scene && e.Scene == scene ? new Place(true, e.Serial - scene.SerialBase) : new Place(false, e.Serial);

    private sealed record EntityState(string Name, bool Active, int Layer, Vector3 Position, Quaternion Rotation, Vector3 Scale, ComponentState[] Components);

    private sealed record ComponentState(Type Type, bool Enabled, object?[] Values, Vector3 Velocity, Vector3 AngularVelocity, bool Asleep);

    private RuntimeSnapshot(Runtime rt)
    {
        time = rt.Clock.Time;
        realTime = rt.Clock.RealTime;
        frameCount = rt.Clock.FrameCount;
        timeScale = rt.Clock.TimeScale;
        physicsAccumulator = rt.Physics.Accumulator;
        random = rt.Random.Position;
        foreach (var e in Live(rt))
        {
            var t = e.Transform;
            var list = e.ComponentList;
            var states = new ComponentState[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                var fields = Fields(c.GetType());
                var values = new object?[fields.Length];
                for (int f = 0; f < fields.Length; f++) values[f] = fields[f].GetValue(c);
                Vector3 v = default, w = default;
                bool asleep = false;
                // Straight from the body when it has one: asking the component could add waiting bodies to the
                // world early, and a snapshot must leave the original exactly as it was.
                if (c is Rigidbody { isKinematic: false, Link: { } link } && !c.IsDestroyed)
                {
                    v = link.Body.Velocity.ToVector3();
                    w = link.Body.AngularVelocity.ToVector3();
                    asleep = !link.Body.IsActive;
                }
                states[i] = new ComponentState(c.GetType(), c.Enabled, values, v, w, asleep);
            }
            entities[PlaceOf(rt, e)] = new EntityState(e.Name, e.ActiveSelf, e.Layer, t.LocalPosition, t.LocalRotation, t.LocalScale, states);
        }
    }

    /// <summary>Entities the snapshot holds.</summary>
    public int EntityCount => entities.Count;

    /// <summary>Takes the play state of <paramref name="rt"/> as it is now (between frames).</summary>
    public static RuntimeSnapshot Capture(Runtime rt) => new(rt);

    /// <summary>
    /// Lays the snapshot over <paramref name="rt"/>, which must have the same scenes loaded (between frames).
    /// Returns how many of its entities were matched.
    /// </summary>
    public int ApplyTo(Runtime rt)
    {
        // The routines under way keep what they have left of their waits (a spinning part turns on at once).
        rt.Routines.ShiftWaits(frameCount - rt.Clock.FrameCount, time - rt.Clock.Time, realTime - rt.Clock.RealTime);
        rt.Clock.Restore(time, realTime, frameCount);
        rt.Clock.TimeScale = timeScale;
        rt.Physics.Accumulator = physicsAccumulator;
        rt.Random.MoveTo(random.Seed, random.Draws);
        int matched = 0;
        var bodies = new List<(Rigidbody Body, ComponentState State)>();
        foreach (var e in Live(rt))
        {
            if (!entities.TryGetValue(PlaceOf(rt, e), out var state) || state.Name != e.Name)
            {
                if (e.ActiveSelf) e.SetActive(false);
                continue;
            }
            matched++;
            var t = e.Transform;
            if (t.LocalPosition != state.Position) t.LocalPosition = state.Position;
            if (t.LocalRotation != state.Rotation) t.LocalRotation = state.Rotation;
            if (t.LocalScale != state.Scale) t.LocalScale = state.Scale;
            e.Layer = state.Layer;
            var list = e.ComponentList;
            for (int i = 0; i < list.Count && i < state.Components.Length; i++)
            {
                var c = list[i];
                var s = state.Components[i];
                if (c.GetType() != s.Type || c.IsDestroyed) continue;
                var fields = Fields(s.Type);
                for (int f = 0; f < fields.Length; f++) fields[f].SetValue(c, s.Values[f]);
                if (c.Enabled != s.Enabled) c.Enabled = s.Enabled;
                if (c is Rigidbody rb) bodies.Add((rb, s));
            }
            if (e.ActiveSelf != state.Active) e.SetActive(state.Active);
        }
        // Bodies jump to their new places (a driven one would sweep there and knock what lies between), then
        // take their velocities.
        rt.Physics.SnapToTransforms();
        foreach (var (rb, s) in bodies)
        {
            if (rb.isKinematic || rb.IsDestroyed) continue;
            // A body asleep in the original stays asleep until something wakes it: one resting where it would
            // roll once woken (against a step on a slope, say) must not roll away at once.
            if (s.Asleep && rb.Link?.Body is { World: { } world } body) world.ForceSleepIsland(body.Island);
            else
            {
                rb.Velocity = s.Velocity;
                rb.AngularVelocity = s.AngularVelocity;
            }
        }
        return matched;
    }

    private static IEnumerable<Entity> Live(Runtime rt)
    {
        foreach (var e in rt.Entities)
            if (!e.IsDestroyed && !e.IsDestroying) yield return e;
    }

    /// <summary>
    /// The fields a snapshot carries for a component type: plain values only (no references, nothing holding
    /// one), not read-only; all of a game type's own, only the public ones of the engine's (its others are
    /// bookkeeping that ties the component to its own runtime).
    /// </summary>
    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static type =>
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            bool engine = t.Assembly == typeof(Component).Assembly;
            var flags = BindingFlags.Instance | BindingFlags.DeclaredOnly | BindingFlags.Public | (engine ? 0 : BindingFlags.NonPublic);
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.FieldType.IsValueType || ContainsReferences(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return [.. list];
    });

    private static bool ContainsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;
}
