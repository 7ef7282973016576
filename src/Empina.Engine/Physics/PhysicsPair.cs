namespace Empina.Engine.Physics;

/// <summary>Two colliders touching (or overlapping, for triggers), from the first step they did until they stop.</summary>
internal sealed class PhysicsPair
{
    public Collider a = null!, b = null!; // a has the smaller instance id
    public long key;
    public bool trigger;
    public bool active;
    public bool removed;
    public int stamp, subStamp;
    /// <summary>The collision as each side receives it (unused for triggers; kept with the pooled pair).</summary>
    public readonly Collision forA = new(), forB = new();
}
