using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;

namespace Empina.Game.Riding;

[Serializable]
public sealed class EngineSettings
{
    public int numOfGears = 5;
    /// <summary>Rear-wheel drive torque (N·m).</summary>
    public float torque = 60f;
    /// <summary>Body drive force (N) by position inside the current gear (0…1).</summary>
    public Curve accelerationCurve = Curve.Linear(0f, 600f, 1f, 300f);
    /// <summary>Metres per second.</summary>
    public float topSpeed = 27f;
    public float reversingSpeed = 3f;
    public int currentGear;
    public float gearRatio;
}

[Serializable]
public sealed class MotoGeometry
{
    public GameObject? handles;
    public GameObject? fVisualWheel;
    public GameObject? fPhysicsWheel;
    public GameObject? rPhysicsWheel;
}

[Serializable]
public sealed class WheelFrictionSettings
{
    public PhysicMaterial? fPhysicMaterial;
    public PhysicMaterial? rPhysicMaterial;
    /// <summary>x = static friction, y = dynamic friction.</summary>
    public Vector2 fFriction = new(1f, 1f);
    public Vector2 rFriction = new(1f, 1f);
}

[Serializable]
public sealed class AirTimeSettings
{
    public bool freestyle;
    public float airTimeRotationSensitivity = 1f;
    public float heightThreshold = 3f;
    public float groundSnapSensitivity = 1f;
}

/// <summary>Wheelie tuning; only the angular multiplier moves the bike.</summary>
[Serializable]
public sealed class DSCONFIG
{
    public float WheelieBrakeForce = 1f;
    public float WheelieMultiplier = 1f;
    public float wheelieAngularMultiplier = 2f;
}
