using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Scenes;

namespace Empina.Game.Riding;

[Serializable]
public sealed class EngineSettings
{
    // Defaults are the riding bike's own (BikeTuning), so a bike made without the prefab rides the same.
    public int numOfGears = BikeTuning.Default.Gears;
    /// <summary>Rear-wheel drive torque (N·m).</summary>
    public float torque = BikeTuning.Default.Torque;
    /// <summary>Body drive force (N) by position inside the current gear (0…1).</summary>
    public Curve accelerationCurve = BikeTuning.Default.Acceleration;
    /// <summary>Metres per second.</summary>
    public float topSpeed = BikeTuning.Default.TopSpeed;
    public float reversingSpeed = BikeTuning.Default.ReversingSpeed;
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
    public Vector2 fFriction = BikeTuning.Default.FrontFriction;
    public Vector2 rFriction = BikeTuning.Default.RearFriction;
}

[Serializable]
public sealed class AirTimeSettings
{
    public bool freestyle = BikeTuning.Default.Freestyle;
    public float airTimeRotationSensitivity = BikeTuning.Default.AirTimeRotationSensitivity;
    public float heightThreshold = BikeTuning.Default.HeightThreshold;
    public float groundSnapSensitivity = BikeTuning.Default.GroundSnapSensitivity;
}

/// <summary>Wheelie tuning; only the angular multiplier moves the bike.</summary>
[Serializable]
public sealed class DSCONFIG
{
    public float WheelieBrakeForce = 1f;
    public float WheelieMultiplier = 1f;
    public float wheelieAngularMultiplier = BikeTuning.Default.WheelieAngularMultiplier;
}
