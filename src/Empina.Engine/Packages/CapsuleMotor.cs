using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;

namespace Empina.Engine.Packages;

/// <summary>What a <see cref="CapsuleMotor.Move"/> ran into.</summary>
[Flags]
public enum MotorHits { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// A kinematic upright capsule that moves by collide-and-slide: steps up kerbs no higher than
/// <see cref="stepOffset"/>, stands on slopes up to <see cref="slopeLimit"/>, slides along walls and
/// steeper slopes, and keeps to the ground when walking down steps and slopes. Nothing pushes it: it
/// moves only when told to. The object's origin is the capsule's lowest point (the feet).
/// </summary>
public sealed class CapsuleMotor : Behaviour
{
    public float radius = 0.3f;
    public float height = 1.8f;
    public float stepOffset = 0.35f;
    public float slopeLimit = 45f;
    /// <summary>Gap kept to every surface, so the next cast does not start touching.</summary>
    public float skinWidth = 0.02f;
    public int layerMask = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Standing on walkable ground after the last move.</summary>
    public bool isGrounded { get; private set; }
    public Vector3 groundNormal { get; private set; } = Vector3.UnitY;
    /// <summary>The body whose colliders the casts skip (the character's own trigger-reporting body).</summary>
    public Rigidbody? ownBody;
    /// <summary>The last move as it really went, per second.</summary>
    public Vector3 velocity { get; private set; }

    private const int Iterations = 4;

    public override void Awake()
    {
        if (ownBody == null) ownBody = GetComponent<Rigidbody>();
    }

    private Vector3 P1(Vector3 feet) => feet + new Vector3(0f, radius, 0f);
    private Vector3 P2(Vector3 feet) => feet + new Vector3(0f, MathF.Max(radius, height - radius), 0f);
    private float MinUp => MathF.Cos(slopeLimit * (MathF.PI / 180f));

    /// <summary>Moves by <paramref name="motion"/> (metres, world) as far as the world lets it.</summary>
    public MotorHits Move(Vector3 motion)
    {
        var t = transform;
        Vector3 start = t.position;
        Vector3 p = PushOut(start);
        var hits = MotorHits.None;
        bool wasGrounded = isGrounded;

        Vector3 side = new(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        bool hasSide = side.LengthSquared() > 1e-12f;

        // Step up, across, then down; if that lands on ground too steep to stand, go across without the step.
        float lift = wasGrounded && vertical <= 0f && hasSide ? CastUp(p, stepOffset) : 0f;
        Vector3 across = Slide(p + new Vector3(0f, lift, 0f), side, true, ref hits);
        if (vertical > 0f)
        {
            float up = CastUp(across, vertical);
            if (up < vertical - 1e-4f) hits |= MotorHits.Above;
            p = across + new Vector3(0f, up, 0f);
            isGrounded = false;
            groundNormal = Vector3.UnitY;
        }
        else
        {
            float snap = wasGrounded ? stepOffset : 0f;
            bool landed = Down(across, lift - vertical, lift - vertical + snap, out Vector3 down, out Vector3 n, out float contactY, ref hits);
            // A step lands only on what is no higher than a step: not on the top edge of a wall it was stopped by.
            if (lift > 0f && (!landed || n.Y < MinUp || contactY > p.Y + stepOffset + skinWidth))
            {
                var h2 = MotorHits.None;
                across = Slide(p, side, true, ref h2);
                landed = Down(across, -vertical, -vertical + snap, out down, out n, out _, ref h2);
                hits = h2;
            }
            p = down;
            isGrounded = landed && n.Y >= MinUp;
            groundNormal = landed ? n : Vector3.UnitY;
        }
        if (isGrounded) hits |= MotorHits.Below;
        t.position = p;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
        return hits;
    }

    /// <summary>Places the capsule at a point (a teleport) and forgets the ground it stood on.</summary>
    public void Place(Vector3 feet)
    {
        transform.position = feet;
        isGrounded = false;
        velocity = Vector3.Zero;
    }

    private bool Cast(Vector3 feet, Vector3 dir, float distance, out RaycastHit hit) =>
        PhysicsWorld.Current.CastCapsule(P1(feet), P2(feet), radius, dir, distance + skinWidth, layerMask, false, ownBody, out hit);

    private float CastUp(Vector3 feet, float distance)
    {
        if (!(distance > 0f)) return 0f;
        return Cast(feet, Vector3.UnitY, distance, out var h) ? MathF.Max(0f, h.distance - skinWidth) : distance;
    }

    /// <summary>Moves along <paramref name="motion"/>, sliding along what it meets. Across-moves treat
    /// surfaces too steep to stand on as upright walls, so sliding never climbs them.</summary>
    private Vector3 Slide(Vector3 feet, Vector3 motion, bool across, ref MotorHits hits)
    {
        Vector3 first = motion;
        for (int i = 0; i < Iterations; i++)
        {
            float len = motion.Length();
            if (len < 1e-5f) break;
            Vector3 dir = motion / len;
            if (!Cast(feet, dir, len, out var h)) { feet += motion; break; }
            float go = MathF.Max(0f, h.distance - skinWidth);
            feet += dir * go;
            Vector3 n = h.normal;
            if (h.distance <= 0f || n.LengthSquared() < 0.5f) n = PushNormal(feet, -dir);
            if (across && n.Y < MinUp)
            {
                n.Y = 0f;
                float l = n.Length();
                n = l > 1e-4f ? n / l : -dir;
                hits |= MotorHits.Sides;
            }
            Vector3 rest = motion - dir * go;
            rest -= n * Vector3.Dot(rest, n);
            // Never turn back against the asked direction (corners would jitter).
            if (Vector3.Dot(rest, first) <= 0f) break;
            motion = rest;
        }
        return feet;
    }

    /// <summary>Moves down by <paramref name="fall"/>, or by up to <paramref name="reach"/> if ground is that near.</summary>
    private bool Down(Vector3 feet, float fall, float reach, out Vector3 result, out Vector3 normal, out float contactY, ref MotorHits hits)
    {
        normal = Vector3.UnitY;
        contactY = float.NegativeInfinity;
        if (!(reach > 0f)) { result = feet; return false; }
        if (!Cast(feet, -Vector3.UnitY, reach, out var h))
        {
            result = feet - new Vector3(0f, MathF.Max(0f, fall), 0f);
            return false;
        }
        float go = MathF.Max(0f, h.distance - skinWidth);
        result = feet - new Vector3(0f, go, 0f);
        contactY = h.distance > 0f ? h.point.Y : result.Y;
        normal = h.normal.LengthSquared() > 0.5f ? h.normal : Vector3.UnitY;
        if (normal.Y < MinUp) normal = EdgeNormal(result, h.point, normal);
        if (normal.Y < MinUp)
        {
            // Too steep to stand on: slide the rest of the fall along it.
            float rest = MathF.Max(0f, fall - go);
            if (rest > 0f) result = Slide(result, -Vector3.UnitY * rest, false, ref hits);
        }
        return true;
    }

    /// <summary>
    /// The round bottom lands on a kerb's edge with a normal along its radius, steep though the top is
    /// flat: look straight down just past the edge for the face it is standing on.
    /// </summary>
    private Vector3 EdgeNormal(Vector3 feet, Vector3 point, Vector3 normal)
    {
        Vector3 outward = new(point.X - feet.X, 0f, point.Z - feet.Z);
        float l = outward.Length();
        if (l < 1e-4f) return normal;
        Vector3 from = point + outward * (0.02f / l) + new Vector3(0f, 0.05f, 0f);
        if (PhysicsWorld.Current.CastRay(from, -Vector3.UnitY, 0.1f, layerMask, false, ownBody, out var r) && r.normal.Y >= MinUp)
            return r.normal;
        return normal;
    }

    private Vector3 PushNormal(Vector3 feet, Vector3 fallback)
    {
        PhysicsWorld.Current.PushOutCapsule(P1(feet), P2(feet), radius + skinWidth, layerMask, ownBody, out var push);
        float l = push.Length();
        return l > 1e-6f ? push / l : fallback;
    }

    /// <summary>Out of whatever the capsule overlaps (placed into a wall, a body moved into it).</summary>
    private Vector3 PushOut(Vector3 feet)
    {
        for (int i = 0; i < 3; i++)
        {
            // Out to half the skin, so the casts that follow never start touching.
            // Bodies the simulation moves are not pushed against: they give way to the character.
            if (PhysicsWorld.Current.PushOutCapsule(P1(feet), P2(feet), radius + skinWidth * 0.5f, layerMask, ownBody, out var push, true) == 0) break;
            feet += push * 1.01f;
        }
        return feet;
    }
}
