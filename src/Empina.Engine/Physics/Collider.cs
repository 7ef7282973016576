using System.Numerics;
using Empina.Engine.Core;

namespace Empina.Engine.Physics;

/// <summary>Base of every collider shape. Trigger volumes report overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool enabled = true;
    public bool isTrigger;
}

public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
}

/// <summary>What a collision message carries.</summary>
public sealed class Collision
{
    public Vector3 relativeVelocity;
    public Collider collider = null!;
    public readonly List<ContactPoint> contacts = new(4);
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public int contactCount => contacts.Count;
    public ContactPoint GetContact(int i) => contacts[i];
}
