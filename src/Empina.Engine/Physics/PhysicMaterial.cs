namespace Empina.Engine.Physics;

/// <summary>How the values of two touching materials are combined. When the two sides ask for different
/// modes, the later one in this list wins (Average &lt; Minimum &lt; Multiply &lt; Maximum).</summary>
public enum PhysicMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>Surface properties of a collider. Shared between colliders like any other asset.</summary>
public sealed class PhysicMaterial
{
    public string name;
    /// <summary>Friction while sliding. The solver has one friction coefficient per contact; this is the one it uses.</summary>
    public float dynamicFriction = 0.6f;
    /// <summary>Kept for authoring; the solver works with <see cref="dynamicFriction"/> only.</summary>
    public float staticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = no energy lost.</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial(string name = "PhysicMaterial") { this.name = name; }

    public PhysicMaterial Copy() => (PhysicMaterial)MemberwiseClone();

    /// <summary>The material a collider without one uses.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
