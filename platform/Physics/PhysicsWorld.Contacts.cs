using System.Diagnostics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Teezooka.Platform.Input;

namespace Teezooka.Platform.Physics;

// Triggers and contacts, found after every step and compared with the step before. Trigger overlaps are
// tested geometrically each step, so a body that has gone to sleep inside a volume stays inside it and one
// that rolls out leaves it, whatever the solver's sleeping does. Contacts come from the solver's contact
// pairs (which persist while bodies sleep) and from what each character controller touched while moving.
// The solver says when a pair of shapes begins and ends touching; those reports are counted per pair of
// colliders as they come, so a step costs what changed in it, not how many bodies rest on one another.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = [];
    private readonly List<CharacterController> controllers = [];
    // Room for a crowded query, so that the first one over a busy spot allocates nothing.
    private readonly List<IDynamicTreeProxy> proxyScratch = new(64);
    private List<ContactPair> triggerPairs = [];
    private List<ContactPair> lastTriggerPairs = [];
    private readonly Dictionary<ulong, ContactState> contacts = [];
    private readonly List<ulong> changedContacts = [];
    private List<ulong> touchKeys = [];
    private List<ulong> lastTouchKeys = [];
    private readonly List<ContactEvent> events = [];
    private readonly uint[] ignoredLayers = new uint[32];

    /// <summary>Makes two layers pass through each other (or collide again). Triggers and queries are not affected.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            ignoredLayers[layerA] |= 1u << layerB;
            ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            ignoredLayers[layerA] &= ~(1u << layerB);
            ignoredLayers[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    internal bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA >= 32 || (uint)layerB >= 32 || (ignoredLayers[layerA] & (1u << layerB)) == 0;

    /// <summary>The layers a body on <paramref name="layer"/> collides with, as a mask.</summary>
    internal int CollisionMask(int layer) => (uint)layer >= 32 ? -1 : (int)~ignoredLayers[layer];

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is a number from 0 to 31.");
    }

    private void AddTrigger(Collider c)
    {
        int i = triggers.Count;
        while (i > 0 && triggers[i - 1].Serial > c.Serial) i--;
        triggers.Insert(i, c);
    }

    private void ReportContacts()
    {
        FindTriggerPairs();
        events.Clear();
        Compare(lastTriggerPairs, triggerPairs, ContactKind.TriggerExit, ContactKind.TriggerEnter);
        (lastTriggerPairs, triggerPairs) = (triggerPairs, lastTriggerPairs);
        ChangedContacts();
        CheckContacts();
        if (events.Count > 0) Deliver();
    }

    private readonly List<BodyLink> movers = [];

    private void FindTriggerPairs()
    {
        triggerPairs.Clear();
        if (world is null || triggers.Count == 0) return;
        // A trigger that is part of the course can only meet what moves: those few bodies are tested directly,
        // box against box, instead of searching the whole tree for each trigger every step.
        movers.Clear();
        for (int i = 0; i < links.Count; i++)
            if (!links[i].IsStatic) movers.Add(links[i]);
        var tree = world.DynamicTree;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger.Link is not { } tl) continue;
            for (int k = 0; k < trigger.Shapes.Count; k++)
            {
                var ts = trigger.Shapes[k];
                var box = ts.WorldBoundingBox;
                proxyScratch.Clear();
                if (tl.IsStatic)
                {
                    for (int m = 0; m < movers.Count; m++)
                    {
                        var shapes = movers[m].Body.Shapes;
                        for (int q = 0; q < shapes.Count; q++)
                        {
                            var other = shapes[q].WorldBoundingBox;
                            if (box.Min.X <= other.Max.X && other.Min.X <= box.Max.X && box.Min.Y <= other.Max.Y
                                && other.Min.Y <= box.Max.Y && box.Min.Z <= other.Max.Z && other.Min.Z <= box.Max.Z)
                                proxyScratch.Add(shapes[q]);
                        }
                    }
                }
                else tree.Query(proxyScratch, in box);
                for (int j = 0; j < proxyScratch.Count; j++)
                {
                    if (proxyScratch[j] is not RigidBodyShape os || !byShape.TryGetValue(os.ShapeId, out var other)) continue;
                    if (other.Link is not { } ol || ol == tl) continue;
                    // Two course pieces never meet: one of them has to be able to move.
                    if (tl.IsStatic && ol.IsStatic) continue;
                    // A pair of triggers is found from both sides; keep it once.
                    if (other.Built.Trigger && other.Serial < trigger.Serial) continue;
                    if (!LayersCollide(trigger.Entity.Layer, other.Entity.Layer)) continue;
                    if (!Overlap(ts, os)) continue;
                    triggerPairs.Add(new ContactPair(trigger, other));
                }
            }
        }
        SortUnique(triggerPairs);
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    /// <summary>A pair of colliders in touch: how many of their shape pairs the solver holds, whether a character
    /// controller touched the other while moving, and whether the pair has been reported as begun.</summary>
    private struct ContactState
    {
        public ContactPair Pair;
        public int ShapePairs;
        public bool Touched;
        public bool Reported;
    }

    private void WatchContacts(BodyLink link)
    {
        // Both bodies of a pair report it; only the first one counts it.
        link.Body.BeginCollide += arbiter => { if (arbiter.Body1 == link.Body) CountContact(arbiter, 1); };
        link.Body.EndCollide += arbiter => { if (arbiter.Body1 == link.Body) CountContact(arbiter, -1); };
    }

    /// <summary>The two colliders an arbiter's shapes belong to, when they are two of ours.</summary>
    private bool PairOf(Arbiter arbiter, out ContactPair pair)
    {
        ref var key = ref arbiter.Handle.Data.Key;
        if (byShape.TryGetValue(key.Key1, out var a) && byShape.TryGetValue(key.Key2, out var b) && a != b)
        {
            pair = new ContactPair(a, b);
            return true;
        }
        pair = default;
        return false;
    }

    private void CountContact(Arbiter arbiter, int change)
    {
        if (!PairOf(arbiter, out var pair)) return;
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, pair.Key, out _);
        state.Pair = pair;
        state.ShapePairs += change;
        changedContacts.Add(pair.Key);
    }

    /// <summary>The solver drops the pairs of a shape taken out of its body without reporting their end: count them out here.</summary>
    private void ForgetContacts(Collider c, BodyLink link)
    {
        if (c.Shapes.Count == 0) return;
        foreach (var arbiter in link.Body.Contacts)
        {
            ref var key = ref arbiter.Handle.Data.Key;
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                ulong id = c.Shapes[i].ShapeId;
                if (key.Key1 != id && key.Key2 != id) continue;
                CountContact(arbiter, -1);
                break;
            }
        }
    }

    // The pairs whose state changed in this step, in key order: begun where they now touch and had not, ended where
    // they had and no longer do.
    private void ChangedContacts()
    {
        lastTouchKeys.Clear();
        (touchKeys, lastTouchKeys) = (lastTouchKeys, touchKeys);
        for (int i = 0; i < lastTouchKeys.Count; i++)
        {
            CollectionsMarshal.GetValueRefOrNullRef(contacts, lastTouchKeys[i]).Touched = false;
            changedContacts.Add(lastTouchKeys[i]);
        }
        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            var touches = cc.TakeTouches();
            for (int k = 0; k < touches.Count; k++)
            {
                var other = touches[k];
                if (other.Link is null || other == cc) continue;
                var pair = new ContactPair(cc, other);
                ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, pair.Key, out _);
                state.Pair = pair;
                state.Touched = true;
                touchKeys.Add(pair.Key);
                changedContacts.Add(pair.Key);
            }
        }
        if (changedContacts.Count == 0) return;
        changedContacts.Sort();
        ulong last = 0;
        for (int i = 0; i < changedContacts.Count; i++)
        {
            ulong key = changedContacts[i];
            if (i > 0 && key == last) continue;
            last = key;
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
            bool touching = state.ShapePairs > 0 || state.Touched;
            if (touching && !state.Reported)
            {
                state.Reported = true;
                events.Add(new ContactEvent(ContactKind.CollisionBegin, state.Pair));
            }
            else if (!touching && state.Reported)
            {
                state.Reported = false;
                events.Add(new ContactEvent(ContactKind.CollisionEnd, state.Pair));
            }
            if (!touching) contacts.Remove(key);
        }
        changedContacts.Clear();
    }

    /// <summary>
    /// In debug builds (the tests), every step's reported contacts are checked against a full walk of the
    /// solver's pairs and the controllers' touches, as they were found before they were counted.
    /// </summary>
    private readonly HashSet<ulong> checkScratch = [];

    [Conditional("DEBUG")]
    private void CheckContacts()
    {
        var expected = checkScratch;
        expected.Clear();
        foreach (var key in touchKeys) expected.Add(key);
        if (world is not null)
            for (int i = 0; i < links.Count; i++)
            {
                if (links[i].IsStatic) continue;
                foreach (var arbiter in links[i].Body.Contacts)
                    if (PairOf(arbiter, out var pair)) expected.Add(pair.Key);
            }
        int reported = 0;
        foreach (var (key, state) in contacts)
        {
            if (!state.Reported) continue;
            reported++;
            if (!expected.Contains(key)) throw new InvalidOperationException($"A contact of {state.Pair.A.Entity.Name} and {state.Pair.B.Entity.Name} is reported that the solver no longer holds.");
        }
        if (reported != expected.Count) throw new InvalidOperationException($"The solver holds {expected.Count} contacts, {reported} are reported.");
    }

    private static void SortUnique(List<ContactPair> pairs)
    {
        if (pairs.Count < 2) return;
        pairs.Sort();
        int w = 1;
        for (int i = 1; i < pairs.Count; i++)
        {
            if (pairs[i].Key == pairs[w - 1].Key) continue;
            pairs[w++] = pairs[i];
        }
        pairs.RemoveRange(w, pairs.Count - w);
    }

    // Both lists are sorted by key: one pass finds the pairs that ended and the ones that began.
    private void Compare(List<ContactPair> before, List<ContactPair> now, ContactKind ended, ContactKind began)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j >= now.Count || (i < before.Count && before[i].Key < now[j].Key))
            {
                events.Add(new ContactEvent(ended, before[i]));
                i++;
            }
            else if (i >= before.Count || now[j].Key < before[i].Key)
            {
                events.Add(new ContactEvent(began, now[j]));
                j++;
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    // Handlers may destroy, create and move anything, and ask for queries: the events were all found first.
    private void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            DeliverTo(e.Kind, e.Pair.A, e.Pair.B);
            DeliverTo(e.Kind, e.Pair.B, e.Pair.A);
        }
        events.Clear();
    }

    private void DeliverTo(ContactKind kind, Collider self, Collider other)
    {
        if (self.IsDestroyed) return;
        var entity = self.Entity;
        DeliverToEntity(kind, entity, other);
        var bodyEntity = self.Link?.Owner?.Entity ?? self.Entity;
        if (bodyEntity != entity) DeliverToEntity(kind, bodyEntity, other);
    }

    private void DeliverToEntity(ContactKind kind, Entity entity, Collider other)
    {
        if (entity.IsDestroyed || !entity.ActiveInHierarchy) return;
        var comps = entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEnter when c is ITriggerHandler t: t.OnTriggerEnter(other); break;
                    case ContactKind.TriggerExit when c is ITriggerHandler t: t.OnTriggerExit(other); break;
                    case ContactKind.CollisionBegin when c is ICollisionHandler h: h.OnCollisionBegin(new Collision(other)); break;
                    case ContactKind.CollisionEnd when c is ICollisionHandler h: h.OnCollisionEnd(new Collision(other)); break;
                }
            }
            catch (Exception e)
            {
                runtime.Fault(e, kind is ContactKind.TriggerEnter or ContactKind.TriggerExit ? FramePhase.Trigger : FramePhase.Collision, c);
            }
        }
    }

    private enum ContactKind { TriggerEnter, TriggerExit, CollisionBegin, CollisionEnd }

    private readonly record struct ContactEvent(ContactKind Kind, ContactPair Pair);

    /// <summary>Two colliders, keyed by their serial numbers so that lists of pairs sort the same on every run.</summary>
    private readonly struct ContactPair : IComparable<ContactPair>
    {
        public ContactPair(Collider a, Collider b)
        {
            if (a.Serial > b.Serial) (a, b) = (b, a);
            A = a;
            B = b;
            Key = ((ulong)(uint)a.Serial << 32) | (uint)b.Serial;
        }

        public Collider A { get; }
        public Collider B { get; }
        public ulong Key { get; }

        public int CompareTo(ContactPair other) => Key.CompareTo(other.Key);
    }
}
