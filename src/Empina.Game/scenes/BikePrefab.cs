using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Riding;

namespace Empina.Game.Scenes;

/// <summary>Every tuning value of a riding bike, in one place. The defaults are the Centauro 150's.</summary>
public sealed record BikeTuning
{
    public float BodyMass = 150f;
    public float WheelMass = 12f;
    public float Drag = 0.1f;
    public float AngularDrag = 1f;
    /// <summary>The body's box: it rides above the wheels and only touches the world in a crash. It reaches
    /// past the front tyre so that a head-on knock lands on the body, where the fall is judged.</summary>
    public Vector3 BoxCenter = new(0f, 0.72f, 0.26f);
    public Vector3 BoxSize = new(0.34f, 0.46f, 1.72f);
    public Vector3 CenterOfMass = new(0f, 0.1f, -0.6f);
    /// <summary>Bike and rider about the centre of mass (pitch, yaw, roll); the box alone would be far too light to pitch like a ridden bike.</summary>
    public Vector3 Inertia = new(90f, 50f, 18f);

    public int Gears = 5;
    public float Torque = 58f;
    /// <summary>Body drive force (N) by position inside the gear; its value at 0 also sets the brake (twice it).</summary>
    public Curve Acceleration = Curve.Smooth((0f, 850f), (0.5f, 650f), (1f, 250f));
    /// <summary>Metres per second the bike tops out near on the flat (the controller does not limit it: drive and drag do).</summary>
    public float TopSpeed = 28f;
    public float ReversingSpeed = 2.5f;
    public Curve SteerAngle = Curve.Smooth((0f, 32f), (4f, 18f), (8f, 9f), (14f, 5f), (25f, 2.5f), (40f, 1.5f));
    public Curve Lean = Curve.Linear(-1f, -30f, 1f, 30f);
    public Vector2 FrontFriction = new(1.1f, 0.9f);
    public Vector2 RearFriction = new(1.1f, 0.9f);
    public float WheelieAngularMultiplier = 2.5f;
    /// <summary>Nose-up pitch (degrees, x = low, y = high) where a wheelie balances: below it throttle and
    /// wheelie lift the nose, above it easing off brings it down in time. Flat out past it the bike goes
    /// on over until the tail strikes the road (about 78°) and the rider is thrown.</summary>
    public Vector2 WheelieBalanceBand = new(54f, 60f);
    public float Multiplier = 3.6f;
    /// <summary>The speedometer's full scale, in display units: each bike's dial fits its own top speed.</summary>
    public float PointerSpeedMax = 140f;
    public bool Freestyle;
    public float AirTimeRotationSensitivity = 1f;
    public float HeightThreshold = 4f;
    public float GroundSnapSensitivity = 1f;

    public static readonly BikeTuning Default = new();

    /// <summary>The city's bikes, in the showroom's order (<see cref="BikeModels.Showroom"/>). Inertia
    /// follows the mass, so each wheelie balances in about the same band.</summary>
    public static readonly BikeTuning[] Showroom =
    {
        // Centauro 150: about 100 km/h.
        Default,
        // Trilha 190: about 117 km/h, a stronger pull, a little lighter.
        Default with
        {
            BodyMass = 140f, Inertia = Default.Inertia * (140f / 150f), Torque = 62f, TopSpeed = 32f, PointerSpeedMax = 160f,
            Acceleration = Curve.Smooth((0f, 900f), (0.5f, 720f), (1f, 285f)),
        },
        // Raio 300R: about 143 km/h, with a sixth gear.
        Default with
        {
            BodyMass = 160f, Inertia = Default.Inertia * (160f / 150f), Gears = 6, Torque = 70f, TopSpeed = 39f, PointerSpeedMax = 200f,
            Acceleration = Curve.Smooth((0f, 1000f), (0.5f, 870f), (1f, 440f)),
        },
        // Brisa 110: about 90 km/h, light and soft.
        Default with
        {
            BodyMass = 115f, Inertia = Default.Inertia * (115f / 150f), Torque = 50f, TopSpeed = 24f, PointerSpeedMax = 120f,
            Acceleration = Curve.Smooth((0f, 800f), (0.5f, 600f), (1f, 120f)),
        },
    };

    /// <summary>The tuning of the showroom's bike at <paramref name="index"/>; the first bike's for any other index.</summary>
    public static BikeTuning ForShowroom(int index) => index >= 0 && index < Showroom.Length ? Showroom[index] : Default;
}

/// <summary>The riding bike: a body on two physics wheels, with the look of a showroom bike.</summary>
public static class BikePrefab
{
    public const string FrontWheelName = "FrontPhysicsWheel", RearWheelName = "RearPhysicsWheel";

    public static MotoController Build(BikeLook look, Vector3 position, Quaternion rotation, BikeTuning? tuning = null)
    {
        var t = tuning ?? BikeTuning.Default;
        float r = BikeModels.WheelRadius, half = BikeModels.Wheelbase / 2f;

        var root = new GameObject("Moto " + look.Name) { tag = "Motos" };
        root.transform.SetPositionAndRotation(position, rotation);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = t.BodyMass;
        rb.drag = t.Drag;
        rb.angularDrag = t.AngularDrag;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var box = root.AddComponent<BoxCollider>();
        box.center = t.BoxCenter;
        box.size = t.BoxSize;
        rb.inertiaTensor = t.Inertia;

        var model = BikeModels.Build(look);
        model.name = "Model";
        model.transform.SetParent(root.transform, false);

        var frontMat = new PhysicMaterial("FrontTyre");
        var rearMat = new PhysicMaterial("RearTyre");
        var front = Wheel(root, FrontWheelName, new Vector3(0, r, half), r, t.WheelMass, frontMat, rb, hinge: false);
        var rear = Wheel(root, RearWheelName, new Vector3(0, r, -half), r, t.WheelMass, rearMat, rb, hinge: true);
        // The rear wheel's look rides on its physics wheel and so spins with it.
        var rearLook = model.transform.FindDeep("RearWheel");
        if (rearLook != null)
        {
            rearLook.SetParent(rear.transform, false);
            rearLook.localPosition = Vector3.Zero;
            rearLook.localRotation = Quaternion.Identity;
        }

        var moto = root.AddComponent<MotoController>();
        moto.engineSettings = new EngineSettings
        {
            numOfGears = t.Gears, torque = t.Torque, accelerationCurve = t.Acceleration,
            topSpeed = t.TopSpeed, reversingSpeed = t.ReversingSpeed,
        };
        moto.motoGeometry = new MotoGeometry
        {
            handles = model.transform.FindDeep("Fork")?.gameObject,
            fVisualWheel = model.transform.FindDeep("FrontWheel")?.gameObject,
            fPhysicsWheel = front,
            rPhysicsWheel = rear,
        };
        moto.wheelFrictionSettings = new WheelFrictionSettings
        {
            fPhysicMaterial = frontMat, rPhysicMaterial = rearMat, fFriction = t.FrontFriction, rFriction = t.RearFriction,
        };
        moto.steerAngle = t.SteerAngle;
        moto.leanCurve = t.Lean;
        moto.centerOfMassOffset = t.CenterOfMass;
        moto.airTimeSettings = new AirTimeSettings
        {
            freestyle = t.Freestyle, airTimeRotationSensitivity = t.AirTimeRotationSensitivity,
            heightThreshold = t.HeightThreshold, groundSnapSensitivity = t.GroundSnapSensitivity,
        };
        moto.dsCONFIG = new DSCONFIG { wheelieAngularMultiplier = t.WheelieAngularMultiplier };
        moto.multiplier = t.Multiplier;
        moto.pointerSpeedMax = t.PointerSpeedMax;
        moto.wheelieBalanceBand = t.WheelieBalanceBand;
        // The fork turns about its own (raked) axis.
        moto.RotationAxis = Vector3.UnitY;

        var mobile = root.AddComponent<MobileController>();
        mobile.enabled = false; // keyboard by default; the touch layout switches it on
        moto.Controles = mobile;
        RiderMount.Mount(root);
        return moto;
    }

    private static GameObject Wheel(GameObject root, string name, Vector3 local, float radius, float mass, PhysicMaterial mat,
        Rigidbody bikeBody, bool hinge)
    {
        var w = new GameObject(name);
        w.transform.SetParent(root.transform, false);
        w.transform.localPosition = local;
        var wrb = w.AddComponent<Rigidbody>();
        wrb.mass = mass;
        wrb.angularDrag = 0.05f;
        wrb.interpolation = RigidbodyInterpolation.Interpolate;
        var sphere = w.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.sharedMaterial = mat;
        // The steered front wheel is held by its centre only: its orientation is set every step.
        Joint j = hinge ? w.AddComponent<HingeJoint>() : w.AddComponent<BallJoint>();
        if (j is HingeJoint h) h.axis = Vector3.UnitX;
        j.connectedBody = bikeBody;
        j.enableCollision = false;
        return w;
    }
}
