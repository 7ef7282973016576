/*
 * Tracks which colliders touch by keeping one pooled PhysicsPair record per collider pair in a
 * contact table or a trigger table. CollectContacts, DetectKinematicTriggers and the narrow phase
 * filter, through TouchTrigger, write the current _stepStamp into the records they find touching.
 * EvaluatePairs must run after that stamping: it compares each stamp with the record's active flag
 * and queues Enter, Stay or Exit. DispatchMessages then delivers the queue and only afterwards
 * returns ended records to the pool, because queued messages still point at them.
 */
using System.Numerics;
using Empina.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Empina.Engine.Physics.PhysicsMath;

namespace Empina.Engine.Physics;

// Touches and messages: contact and trigger pairs gathered after each Jitter step, kinematic
// triggers tested by hand, and the enter/stay/exit messages sent to behaviours.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- touches and messages

    private PhysicsPair GetPair(Dictionary<long, PhysicsPair> table, Collider c1, Collider c2, bool trigger)
    {
        long key = PairKey(c1.InstanceId, c2.InstanceId);
        if (table.TryGetValue(key, out var pair)) return pair;
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new PhysicsPair();
        // Side a is the collider with the lower InstanceId, matching PairKey, so a touch reported
        // as (9, 4) or (4, 9) finds one record with the same sides.
        if (c1.InstanceId > c2.InstanceId) (c1, c2) = (c2, c1);
        pair.a = c1;
        pair.b = c2;
        pair.key = key;
        pair.trigger = trigger;
        pair.active = false;
        pair.removed = false;
        pair.stamp = pair.subStamp = -1;
        // Each side's Collision names the opposite collider, as its receiver sees it.
        pair.forA.collider = c2;
        pair.forB.collider = c1;
        table.Add(key, pair);
        // Both colliders list the record so that EndPairsOf can find a collider's touches without
        // scanning the tables.
        c1.pairs.Add(pair);
        c2.pairs.Add(pair);
        return pair;
    }

    /// <summary>
    /// Repeated calls in one step only write the same stamp again, so a pair found through several
    /// shapes still gives one message per side.
    /// </summary>
    private void TouchTrigger(Collider a, Collider b) => GetPair(_triggerPairs, a, b, true).stamp = _stepStamp;

    /// <summary>Records every shape pair in contact after a Jitter step, grouped by collider pair.</summary>
    private void CollectContacts()
    {
        var contacts = _jw!.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            uint mask = cd.UsageMask;
            // The low eight bits are the ones AddContact tests; with none set no point would be
            // added, so the pair is not stamped as touching.
            if ((mask & 0xFFu) == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2) continue;
            var pair = GetPair(_contactPairs, c1, c2, false);
            // Many shape pairs, such as mesh triangles, can share one collider pair. The first one
            // met under the current _subStamp clears the old points and impulse, and later ones
            // add to them.
            if (pair.subStamp != _subStamp)
            {
                pair.subStamp = _subStamp;
                pair.forA.contacts.Clear();
                pair.forB.contacts.Clear();
                pair.forA.impulse = pair.forB.impulse = Vector3.Zero;
            }
            pair.stamp = _stepStamp;
            // Jitter's normal points from body 1 to body 2; each side's normal points towards itself.
            var to2 = pair.a == c2 ? pair.forA : pair.forB;
            // The record's sides follow InstanceId, while c1 and c2 follow Jitter's order. With
            // ids c1 = 9 and c2 = 4, pair.a is c2, so to2 is forA and to1 is forB.
            var to1 = pair.a == c2 ? pair.forB : pair.forA;
            ref RigidBodyData b1 = ref cd.Body1.Data;
            ref RigidBodyData b2 = ref cd.Body2.Data;
            AddContact(ref cd.Contact0, mask, 0, ref b1, ref b2, to1, to2, c1, c2);
            AddContact(ref cd.Contact1, mask, 1, ref b1, ref b2, to1, to2, c1, c2);
            AddContact(ref cd.Contact2, mask, 2, ref b1, ref b2, to1, to2, c1, c2);
            AddContact(ref cd.Contact3, mask, 3, ref b1, ref b2, to1, to2, c1, c2);
        }
    }

    private static void AddContact(ref ContactData.Contact c, uint mask, int index, ref RigidBodyData b1, ref RigidBodyData b2,
        Collision to1, Collision to2, Collider c1, Collider c2)
    {
        // Slot index owns two bits, index and index + 4, and either is enough: for index 2 the
        // test is 0x44.
        if ((mask & (0x11u << index)) == 0) return;
        Vector3 p1 = V(b1.Position) + V(c.RelativePosition1);
        Vector3 p2 = V(b2.Position) + V(c.RelativePosition2);
        Vector3 n = V(c.Normal);
        // Negative when the surfaces overlap: with n = (0, 1, 0), p1.y = 1.02 and p2.y = 1.00 this
        // gives -0.02, and mid lies at 1.01.
        float separation = Vector3.Dot(p2 - p1, n);
        Vector3 mid = (p1 + p2) * 0.5f;
        to2.contacts.Add(new ContactPoint { point = mid, normal = n, separation = separation, thisCollider = c2, otherCollider = c1 });
        to1.contacts.Add(new ContactPoint { point = mid, normal = -n, separation = separation, thisCollider = c1, otherCollider = c2 });
        // Impulses sum over all points of the collider pair, with opposite signs on the two sides.
        to2.impulse += n * c.Impulse;
        to1.impulse -= n * c.Impulse;
    }

    /// <summary>
    /// Jitter only tests pairs with a dynamic side, so a kinematic body (a walking rider, a moving
    /// platform) would never meet a static or kinematic trigger. Those pairs are tested here.
    /// </summary>
    private void DetectKinematicTriggers()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic || !rb.detectCollisions) continue;
            var body = rb.body!;
            // A sleeping body is not tested, so its pairs go unstamped; EvaluatePairs keeps them
            // as long as the other side rests too.
            if (!body.IsActive) continue;
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var shapes = c.shapes;
                if (shapes == null) continue;
                for (int si = 0; si < shapes.Length; si++)
                {
                    RigidBodyShape sa = shapes[si];
                    JBoundingBox box = sa.WorldBoundingBox;
                    _candidates.Clear();
                    // The tree query only compares bounding boxes; NarrowPhase.Overlap below makes
                    // the exact test.
                    _jw!.DynamicTree.Query(_candidates, in box);
                    for (int n = 0; n < _candidates.Count; n++)
                    {
                        if (_candidates[n] is not RigidBodyShape sb) continue;
                        var ob = sb.RigidBody;
                        if (ob == null || ob == body || ob.MotionType == MotionType.Dynamic) continue;
                        var other = OwnerOf(sb);
                        // At least one side must be a trigger. Two kinematic bodies may find each
                        // other from both sides, which GetPair folds into one record.
                        if (other == null || (!c.isTrigger && !other.isTrigger) || !MayTouch(c, other)) continue;
                        JQuaternion qa = body.Orientation, qb = ob.Orientation;
                        JVector pa = body.Position, pb = ob.Position;
                        if (NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) TouchTrigger(c, other);
                    }
                }
            }
        }
        _candidates.Clear();
    }

    /// <summary>
    /// A collider without a body, such as a static one, counts as resting, so a body asleep inside
    /// a static trigger does not leave it.
    /// </summary>
    private static bool Resting(Collider c) => c.owner?.body == null || !c.owner.body.IsActive;

    private void EvaluatePairs(Dictionary<long, PhysicsPair> table)
    {
        foreach (var kv in table)
        {
            var p = kv.Value;
            if (p.stamp == _stepStamp)
            {
                if (!p.active)
                {
                    p.active = true;
                    Queue(p, MessageKind.Enter);
                }
                else Queue(p, MessageKind.Stay);
            }
            else if (!(Resting(p.a) && Resting(p.b)))
            {
                // Sleeping pairs keep their touch silently; anything else that stopped touching ends.
                Queue(p, MessageKind.Exit);
                // EndPair removes from the table being enumerated, so ended pairs are gathered
                // here and taken out after the loop.
                _ended.Add(p);
            }
        }
        for (int i = 0; i < _ended.Count; i++) EndPair(_ended[i]);
        _ended.Clear();
    }

    /// <summary>
    /// Ends a collider's touches at once, outside the step's evaluation, when it is detached or its
    /// trigger flag changes. Exit is queued only for pairs that had their Enter.
    /// </summary>
    private void EndPairsOf(Collider c)
    {
        var list = c.pairs;
        while (list.Count > 0)
        {
            // The loop ends only because EndPair takes this record out of the list.
            var p = list[^1];
            if (p.active) Queue(p, MessageKind.Exit);
            EndPair(p);
        }
    }

    private void EndPair(PhysicsPair p)
    {
        if (p.removed) return;
        p.removed = true;
        (p.trigger ? _triggerPairs : _contactPairs).Remove(p.key);
        p.a.pairs.Remove(p);
        p.b.pairs.Remove(p);
        // The record waits here instead of going straight to the pool, since queued messages may
        // still refer to it.
        _recycle.Add(p);
    }

    private void Queue(PhysicsPair p, MessageKind kind)
    {
        if (!p.trigger)
        {
            var ra = p.a.owner;
            var rb = p.b.owner;
            Vector3 va, vb;
            // Contacts are gathered after the solver has run, so velocity may already hold the
            // bounce; Enter therefore reports the speeds from stepStartVelocity.
            if (kind == MessageKind.Enter)
            {
                va = ra?.body != null ? ra.stepStartVelocity : Vector3.Zero;
                vb = rb?.body != null ? rb.stepStartVelocity : Vector3.Zero;
            }
            else
            {
                va = ra?.body != null ? ra.velocity : Vector3.Zero;
                vb = rb?.body != null ? rb.velocity : Vector3.Zero;
            }
            // Velocity of the other side relative to the receiver: if a moves at (2, 0, 0) and b
            // is static, forA gets (-2, 0, 0) and forB (2, 0, 0).
            p.forA.relativeVelocity = vb - va;
            p.forB.relativeVelocity = va - vb;
            p.forA.rigidbody = rb;
            p.forB.rigidbody = ra;
            if (kind == MessageKind.Exit)
            {
                p.forA.contacts.Clear();
                p.forB.contacts.Clear();
            }
        }
        _messages.Add(new Message(kind, p, true, p.a.owner));
        _messages.Add(new Message(kind, p, false, p.b.owner));
    }

    /// <summary>
    /// Sends what the last step found. Trigger messages go to behaviours on each collider's object and,
    /// when it is another object, on its body's object; collision messages go to the body's object (the
    /// collider's own for static colliders). Disabled behaviours hear them too, so they can enable themselves.
    /// </summary>
    public void DispatchMessages()
    {
        // Count is read again on each pass, so messages queued by a handler, for instance when it
        // removes a collider, go out in this same loop.
        for (int i = 0; i < _messages.Count; i++)
        {
            var m = _messages[i];
            var self = m.sideA ? m.pair.a : m.pair.b;
            var go = self.gameObject;
            var bodyGo = m.selfBody?.gameObject;
            if (m.pair.trigger)
            {
                Deliver(go, m);
                if (bodyGo != null && bodyGo != go) Deliver(bodyGo, m);
            }
            else Deliver(bodyGo ?? go, m);
        }
        _messages.Clear();
        for (int i = 0; i < _recycle.Count; i++)
        {
            var p = _recycle[i];
            // References are dropped so that a pooled record does not keep colliders and bodies
            // alive.
            p.a = p.b = null!;
            p.forA.collider = p.forB.collider = null!;
            p.forA.rigidbody = p.forB.rigidbody = null;
            p.forA.contacts.Clear();
            p.forB.contacts.Clear();
            _pairPool.Push(p);
        }
        _recycle.Clear();
    }

    private static void Deliver(GameObject go, in Message m)
    {
        if (!go.activeInHierarchy) return;
        var list = go._components;
        var pair = m.pair;
        var other = m.sideA ? pair.b : pair.a;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.awakened) continue;
            // An exception is logged per behaviour, so one failing handler does not keep the
            // message from the rest.
            try
            {
                if (pair.trigger)
                {
                    if (!b.traits.Trigger) continue;
                    if (m.kind == MessageKind.Enter) b.OnTriggerEnter(other);
                    else if (m.kind == MessageKind.Stay) b.OnTriggerStay(other);
                    else b.OnTriggerExit(other);
                }
                else
                {
                    if (!b.traits.Collision) continue;
                    var col = m.sideA ? pair.forA : pair.forB;
                    if (m.kind == MessageKind.Enter) b.OnCollisionEnter(col);
                    else if (m.kind == MessageKind.Stay) b.OnCollisionStay(col);
                    else b.OnCollisionExit(col);
                }
            }
            catch (Exception e) { Core.Debug.LogException(e); }
        }
    }

    private enum MessageKind : byte { Enter, Stay, Exit }

    /// <summary>
    /// One side's view of a pair event. selfBody is stored when the message is queued because
    /// Detach clears the collider's owner before delivery.
    /// </summary>
    private readonly struct Message(MessageKind kind, PhysicsPair pair, bool sideA, Rigidbody? selfBody)
    {
        public readonly MessageKind kind = kind;
        public readonly PhysicsPair pair = pair;
        public readonly bool sideA = sideA;
        public readonly Rigidbody? selfBody = selfBody;
    }
}
