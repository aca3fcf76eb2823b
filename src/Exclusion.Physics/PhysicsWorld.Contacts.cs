using System.Numerics;
using Exclusion.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Exclusion.Physics;

// Trigger and collision pairs. Each step builds the set of pairs touching now, sorted by the two
// colliders' ids, and compares it with the last step's: new pairs enter, kept pairs stay, missing
// pairs exit. Sorting makes the callback order the same on every run.
//
// Triggers are found by our own overlap tests rather than the library's contacts, because the
// library never pairs two non-dynamic bodies (a controller walking into a static trigger) and never
// tests sleeping ones. Pairs of bodies that did not move keep their state; a pair is reported only
// when at least one side is not static (a rigid body or a character controller), so level geometry
// lying inside a trigger volume raises nothing, as in most engines.
public sealed partial class PhysicsWorld
{
    private enum PairPhase { Enter, Stay, Exit }

    private struct Pair
    {
        public long Key;
        public Collider A, B;
        public Arbiter? Arbiter;
    }

    private struct PairEvent
    {
        public PairPhase Phase;
        public bool IsCollision;
        public Collider A, B;
        public SceneObject? ABodyObject, BBodyObject;
        public Vector3 RelativeVelocity; // A relative to B
        public int ContactCount;
        public ContactPoint C0, C1, C2, C3; // normals point from B towards A
    }

    // A cached delegate: sorting through an IComparer would allocate one on every call.
    private static readonly Comparison<Pair> ByKey = (x, y) => x.Key.CompareTo(y.Key);

    private List<Pair> _triggerPairs = new(), _triggerScratch = new();
    private List<Pair> _collisionPairs = new(), _collisionScratch = new();
    private readonly List<PairEvent> _exitEvents = new(), _enterEvents = new(), _stayEvents = new();
    private List<PairEvent> _pendingExits = new(), _deliveringExits = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly Collision _collision = new();

    private static Pair MakePair(Collider a, Collider b, Arbiter? arbiter = null)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        return new Pair { Key = ((long)a.Id << 32) | (uint)b.Id, A = a, B = b, Arbiter = arbiter };
    }

    // ---- finding pairs -----------------------------------------------------------------------
    private void DetectTriggers()
    {
        var next = _triggerScratch;
        next.Clear();
        // Pairs whose bodies both kept still are still touching.
        foreach (var p in _triggerPairs)
            if (!p.A.Body!.Awake && !p.B.Body!.Awake) next.Add(p);

        var tree = _jw.DynamicTree;
        for (int i = 0; i < _awake.Count; i++)
        {
            var body = _awake[i];
            for (int ci = 0; ci < body.Colliders.Count; ci++)
            {
                var c = body.Colliders[ci];
                for (int si = 0; si < c.Shapes.Count; si++)
                {
                    var shape = c.Shapes[si];
                    var box = shape.WorldBoundingBox;
                    _candidates.Clear();
                    tree.Query(_candidates, in box);
                    for (int k = 0; k < _candidates.Count; k++)
                    {
                        if (_candidates[k] is not IOwnedShape owned) continue;
                        var other = owned.Owner;
                        var otherBody = other.Body;
                        if (otherBody == null || otherBody == body) continue;
                        if (!c.isTrigger && !other.isTrigger)
                        {
                            // A collider moved by code into a sleeping body wakes it, so it gets out of the way.
                            if (body.Kind != BodyKind.Dynamic && otherBody.Kind == BodyKind.Dynamic && !otherBody.Body.IsActive)
                                otherBody.Body.SetActivationState(true);
                            continue;
                        }
                        if (body.IsStatic && otherBody.IsStatic) continue;
                        // Both awake: the one listed first finds the pair.
                        if (otherBody.Awake && otherBody.Index < body.Index) continue;
                        if (Overlaps(shape, body.Body, (RigidBodyShape)_candidates[k], otherBody.Body))
                            next.Add(MakePair(c, other));
                    }
                }
            }
        }
        SortUnique(next);
        Diff(_triggerPairs, next, isCollision: false);
        (_triggerPairs, _triggerScratch) = (next, _triggerPairs);
    }

    private static bool Overlaps(RigidBodyShape a, JRigidBody bodyA, RigidBodyShape b, JRigidBody bodyB)
    {
        var oa = bodyA.Orientation; var pa = bodyA.Position;
        var ob = bodyB.Orientation; var pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void DetectCollisions()
    {
        var next = _collisionScratch;
        next.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsStatic) continue;
            foreach (var arbiter in body.Body.Contacts)
            {
                var first = arbiter.Body1;
                // A pair of two moving bodies is seen from both; take it from its first body.
                if (first != body.Body && first.Tag is PhysicsBody { IsStatic: false }) continue;
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !_shapeOwners.TryGetValue(data.Key.Key2, out var b)) continue;
                if (a == b || a.isTrigger || b.isTrigger) continue;
                next.Add(MakePair(a, b, arbiter));
            }
        }
        SortUnique(next);
        Diff(_collisionPairs, next, isCollision: true);
        (_collisionPairs, _collisionScratch) = (next, _collisionPairs);
    }

    private static void SortUnique(List<Pair> pairs)
    {
        if (pairs.Count < 2) return;
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pairs).Sort(ByKey);
        int w = 1;
        for (int r = 1; r < pairs.Count; r++)
            if (pairs[r].Key != pairs[w - 1].Key) pairs[w++] = pairs[r];
        pairs.RemoveRange(w, pairs.Count - w);
    }

    private void Diff(List<Pair> before, List<Pair> now, bool isCollision)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j >= now.Count || (i < before.Count && before[i].Key < now[j].Key))
                _exitEvents.Add(MakeEvent(PairPhase.Exit, before[i++], isCollision));
            else if (i >= before.Count || now[j].Key < before[i].Key)
                _enterEvents.Add(MakeEvent(PairPhase.Enter, now[j++], isCollision));
            else
            {
                _stayEvents.Add(MakeEvent(PairPhase.Stay, now[j++], isCollision));
                i++;
            }
        }
    }

    private PairEvent MakeEvent(PairPhase phase, in Pair pair, bool isCollision)
    {
        var e = new PairEvent
        {
            Phase = phase, IsCollision = isCollision, A = pair.A, B = pair.B,
            ABodyObject = BodyObject(pair.A), BBodyObject = BodyObject(pair.B),
        };
        // A pair that ended has no contact left to read (the library may have recycled its memory).
        if (isCollision) FillContacts(ref e, phase == PairPhase.Exit ? null : pair.Arbiter);
        return e;
    }

    /// <summary>The rigid body's object when it is not the collider's own (a child collider), else null.</summary>
    private static SceneObject? BodyObject(Collider c) =>
        c.Body?.Owner is { } rb && rb.SceneObject != c.SceneObject ? rb.SceneObject : null;

    private static void FillContacts(ref PairEvent e, Arbiter? arbiter)
    {
        var bodyA = e.A.Body;
        var bodyB = e.B.Body;
        if (bodyA == null || bodyB == null) return;
        if (arbiter == null)
        {
            e.RelativeVelocity = VelocityAt(bodyA, bodyA.PrePosition) - VelocityAt(bodyB, bodyA.PrePosition);
            return;
        }
        ref var data = ref arbiter.Handle.Data;
        var first = arbiter.Body1;
        // The library's normal points from its first body to its second; ours from B towards A.
        float sign = first == bodyA.Body ? -1f : 1f;
        var p1 = first.Position.ToV();
        var p2 = arbiter.Body2.Position.ToV();
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((data.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref k == 0 ? ref data.Contact0 : ref k == 1 ? ref data.Contact1 : ref k == 2 ? ref data.Contact2 : ref data.Contact3;
            var point1 = p1 + c.RelativePosition1.ToV();
            var point2 = p2 + c.RelativePosition2.ToV();
            var normal = c.Normal.ToV();
            var cp = new ContactPoint(point1, normal * sign, Vector3.Dot(point2 - point1, normal));
            switch (n++)
            {
                case 0: e.C0 = cp; break;
                case 1: e.C1 = cp; break;
                case 2: e.C2 = cp; break;
                default: e.C3 = cp; break;
            }
        }
        e.ContactCount = n;
        var at = n > 0 ? e.C0.point : (bodyA.PrePosition + bodyB.PrePosition) * 0.5f;
        e.RelativeVelocity = VelocityAt(bodyA, at) - VelocityAt(bodyB, at);
    }

    private static Vector3 VelocityAt(PhysicsBody b, Vector3 point) => b.IsStatic ? Vector3.Zero : b.PreVelocityAt(point);

    /// <summary>A collider leaving physics ends its pairs; their exits go out with the next callbacks.</summary>
    private void EndPairsOf(Collider c)
    {
        EndPairsOf(c, _triggerPairs, isCollision: false);
        EndPairsOf(c, _collisionPairs, isCollision: true);
    }

    private void EndPairsOf(Collider c, List<Pair> pairs, bool isCollision)
    {
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (p.A != c && p.B != c) continue;
            _pendingExits.Add(MakeEvent(PairPhase.Exit, p, isCollision));
            pairs.RemoveAt(i);
        }
    }

    // ---- delivering --------------------------------------------------------------------------
    private void Dispatch()
    {
        DeliverPendingExits();
        DeliverAll(_exitEvents);
        DeliverAll(_enterEvents);
        DeliverAll(_stayEvents);
        // Colliders switched off by the callbacks above leave at once.
        for (int guard = 0; guard < 16 && _pendingExits.Count > 0; guard++) DeliverPendingExits();
    }

    private void DeliverPendingExits()
    {
        if (_pendingExits.Count == 0) return;
        (_pendingExits, _deliveringExits) = (_deliveringExits, _pendingExits);
        DeliverAll(_deliveringExits);
    }

    private void DeliverAll(List<PairEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.IsCollision) DeliverCollision(e);
            else DeliverTrigger(e);
        }
        events.Clear();
    }

    private void DeliverTrigger(in PairEvent e)
    {
        // The trigger's side hears first.
        bool aFirst = e.A.isTrigger || !e.B.isTrigger;
        if (aFirst)
        {
            SendTrigger(e.A.SceneObject, e.ABodyObject, e.B, e.Phase);
            SendTrigger(e.B.SceneObject, e.BBodyObject, e.A, e.Phase);
        }
        else
        {
            SendTrigger(e.B.SceneObject, e.BBodyObject, e.A, e.Phase);
            SendTrigger(e.A.SceneObject, e.ABodyObject, e.B, e.Phase);
        }
    }

    private void SendTrigger(SceneObject target, SceneObject? bodyObject, Collider other, PairPhase phase)
    {
        SendTrigger(target, other, phase);
        if (bodyObject != null) SendTrigger(bodyObject, other, phase);
    }

    private void SendTrigger(SceneObject target, Collider other, PairPhase phase)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case PairPhase.Enter when comp is ITriggerEnter h: h.OnTriggerEnter(other); break;
                    case PairPhase.Stay when comp is ITriggerStay h: h.OnTriggerStay(other); break;
                    case PairPhase.Exit when comp is ITriggerExit h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { ReportCallbackError(comp, "OnTrigger" + phase, ex); }
        }
    }

    private void DeliverCollision(in PairEvent e)
    {
        SendCollision(e, fromA: true);
        SendCollision(e, fromA: false);
    }

    private void SendCollision(in PairEvent e, bool fromA)
    {
        var self = fromA ? e.A : e.B;
        var other = fromA ? e.B : e.A;
        var sign = fromA ? 1f : -1f;
        var data = _collision;
        data.thisCollider = self;
        data.collider = other;
        data.relativeVelocity = e.RelativeVelocity * sign;
        data.contactCount = e.ContactCount;
        if (e.ContactCount > 0) data.SetContact(0, Flip(e.C0, sign));
        if (e.ContactCount > 1) data.SetContact(1, Flip(e.C1, sign));
        if (e.ContactCount > 2) data.SetContact(2, Flip(e.C2, sign));
        if (e.ContactCount > 3) data.SetContact(3, Flip(e.C3, sign));
        SendCollision(self.SceneObject, data, e.Phase);
        var bodyObject = fromA ? e.ABodyObject : e.BBodyObject;
        if (bodyObject != null) SendCollision(bodyObject, data, e.Phase);
    }

    private static ContactPoint Flip(in ContactPoint c, float sign) => sign > 0 ? c : c with { normal = -c.normal };

    private void SendCollision(SceneObject target, Collision data, PairPhase phase)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case PairPhase.Enter when comp is ICollisionEnter h: h.OnCollisionEnter(data); break;
                    case PairPhase.Stay when comp is ICollisionStay h: h.OnCollisionStay(data); break;
                    case PairPhase.Exit when comp is ICollisionExit h: h.OnCollisionExit(data); break;
                }
            }
            catch (Exception ex) { ReportCallbackError(comp, "OnCollision" + phase, ex); }
        }
    }

    internal void ReportCallbackError(Component c, string callback, Exception e) => _world.LogCallbackError(c, callback, e);
}
