using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Engine.Physics;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest <see cref="Rigidbody"/> at or above
/// its object (the body is built from all its colliders); without one it is static. Trigger volumes
/// report overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component, IEngineComponent
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicMaterial? _sharedMaterial;
    private bool _ownsMaterial;

    // What the simulation holds for this collider while it is registered (cleared on copy).
    internal PhysicsWorld? world;
    internal Rigidbody? owner;
    internal JBody? staticBody;
    internal RigidBodyShape[]? shapes;
    /// <summary>Convex colliders: the shape without its placement, and where it sits in the body frame.</summary>
    internal RigidBodyShape? inner;
    internal Vector3 innerOffset;
    internal Quaternion innerRotation = Quaternion.Identity;
    /// <summary>The collider frame in the body frame (static colliders: in the world), and its world scale,
    /// as last built. Compared each step to notice game code moving or scaling the collider.</summary>
    internal Vector3 posePosition;
    internal Quaternion poseRotation = Quaternion.Identity;
    internal Vector3 poseScale = Vector3.One;
    // Room for a vehicle's body, wheels and tail volumes on one piece of road without growing mid-ride.
    internal List<PhysicsPair> pairs = new(8);
    /// <summary>Registered but disabled: touches nothing and no query sees it.</summary>
    internal bool dormant;
    internal int staticIndex = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || !gameObject.activeInHierarchy) return;
            // A static trigger switched often (a traffic light's box) stays registered and only stops touching:
            // taking it out and back would rebuild its body each time.
            if (value && dormant && world != null) dormant = false;
            else if (value) { dormant = false; PhysicsWorld.Of(World.Current).AddCollider(this); }
            else if (_isTrigger && world != null && owner == null && staticBody != null) dormant = true;
            else world?.RemoveCollider(this);
        }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            world?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>
    /// The material asset this collider uses (null: the default material). Touching pairs where either
    /// side has a material take the combined values each step; a pair of two default materials keeps
    /// the values it started with.
    /// </summary>
    public PhysicMaterial? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _ownsMaterial = false; }
    }

    /// <summary>This collider's own copy of its material, made on first use, so changes affect it alone.</summary>
    public PhysicMaterial material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = (_sharedMaterial ?? PhysicMaterial.Default).Copy();
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set { _sharedMaterial = value; _ownsMaterial = true; }
    }

    internal PhysicMaterial effectiveMaterial => _sharedMaterial ?? PhysicMaterial.Default;

    /// <summary>The body this collider is part of, or null when it is static (or not in the simulation).</summary>
    public Rigidbody? attachedRigidbody => owner;

    /// <summary>World-space box around the collider as the simulation has it.</summary>
    public Bounds bounds
    {
        get
        {
            if (shapes == null || shapes.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds();
            for (int i = 0; i < shapes.Length; i++)
            {
                var s = shapes[i];
                var body = s.RigidBody;
                if (body == null) continue;
                JQuaternion q = body.Orientation;
                JVector p = body.Position;
                s.CalculateBoundingBox(in q, in p, out JBoundingBox box);
                if (i == 0) b.SetMinMax(PhysicsMath.V(box.Min), PhysicsMath.V(box.Max));
                else { b.Encapsulate(PhysicsMath.V(box.Min)); b.Encapsulate(PhysicsMath.V(box.Max)); }
            }
            return b;
        }
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (shapes == null) return false;
        JVector o = PhysicsMath.J(ray.origin), d = PhysicsMath.J(ray.direction);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < shapes.Length; i++)
        {
            if (!shapes[i].RayCast(in o, in d, out JVector n, out float lambda) || lambda <= 0f || lambda > best) continue;
            best = lambda;
            found = true;
            hit = new RaycastHit
            {
                point = ray.origin + ray.direction * lambda, normal = PhysicsMath.V(n), distance = lambda, collider = this,
                triangleIndex = shapes[i] is MeshTriangleShape t ? t.Index : -1,
            };
        }
        return found;
    }

    public Vector3 ClosestPointOnBounds(Vector3 p) => bounds.ClosestPoint(p);

    // ---------------------------------------------------------------- shape building

    /// <summary>Wheels are driven by their own ray, not by a shape on the body.</summary>
    internal virtual bool HasShape => true;

    /// <summary>Static: a set of shapes (a mesh's triangles, a set of boxes) instead of one convex shape.</summary>
    internal virtual bool IsShapeSet => false;

    /// <summary>
    /// The convex shape at the given world scale, with its centre and fixed rotation in the collider's
    /// (unscaled) frame. Null when the sizes make no volume.
    /// </summary>
    internal virtual RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    internal virtual RigidBodyShape[]? CreateShapeSet(Vector3 scale) => null;

    /// <summary>Sizes changed: rebuild the simulated shape (no-op when not registered).</summary>
    private protected void ShapeChanged() => world?.RebuildShapes(this);

    // ---------------------------------------------------------------- lifecycle

    void IEngineComponent.OnActivated()
    {
        if (_enabled) PhysicsWorld.Of(World.Current).AddCollider(this);
    }

    void IEngineComponent.OnDeactivated() => world?.RemoveCollider(this);
    void IEngineComponent.OnDestroyed() => world?.RemoveCollider(this);

    private protected override void OnCopied()
    {
        world = null;
        owner = null;
        staticBody = null;
        shapes = null;
        inner = null;
        pairs = new List<PhysicsPair>(8);
        staticIndex = -1;
        _ownsMaterial = false;
    }
}

/// <summary>A convex collider shape placed in its body; knows the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public readonly Collider Owner;

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Owner = owner;
    }
}

public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// What a collision message carries, seen from the receiving side. The engine reuses these objects
/// between messages: read what you need inside the message, do not keep the object.
/// </summary>
public sealed class Collision
{
    /// <summary>Velocity of the other body relative to this one (when the contact began: just before the step).</summary>
    public Vector3 relativeVelocity;
    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody;
    /// <summary>Total impulse the contact applied to this side in the last step (N·s).</summary>
    public Vector3 impulse;
    public readonly List<ContactPoint> contacts = new(4);
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public int contactCount => contacts.Count;
    public ContactPoint GetContact(int i) => contacts[i];

    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, contacts.Count);
        for (int i = 0; i < n; i++) into[i] = contacts[i];
        return n;
    }

    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        into.AddRange(contacts);
        return into.Count;
    }
}
