using System.Numerics;
using Empina.Engine.Core;
using Jitter2.Dynamics;
using static Empina.Engine.Physics.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous force (N), scaled by the step and divided by the mass.</summary>
    Force,
    /// <summary>Continuous acceleration (m/s²), scaled by the step, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant impulse (N·s), divided by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity (m/s), mass ignored.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about. Both kinds are world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the object's transform shows the body between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform jumps to the body pose after each step.</summary>
    None,
    /// <summary>The transform shows the pose between the last two steps (one step behind, smooth).</summary>
    Interpolate,
    /// <summary>The transform shows the last pose pushed forward by the velocity.</summary>
    Extrapolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Sweeps the body over each step so it cannot pass through thin geometry at speed.</summary>
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>
/// A simulated body. Its colliders are the ones at or below its object that have no closer body.
/// The object's transform follows the body after each step; moving the transform from game code
/// between steps moves (teleports) the body.
/// </summary>
public sealed class Rigidbody : Component, IEngineComponent
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private RigidbodyInterpolation _interpolation;
    private CollisionDetectionMode _detection;
    private float _sleepThreshold = 0.005f;
    private Vector3 _centerOfMass;
    private bool _automaticCenterOfMass = true;
    private Vector3 _inertiaOverride;
    private bool _hasInertiaOverride;
    private Vector3 _velocity, _angularVelocity;

    // Simulation state (cleared on copy).
    internal PhysicsWorld? world;
    internal JBody? body;
    internal List<Collider> colliders = new(2);
    /// <summary>The centre of mass the Jitter body is currently placed at (its position is the world centre of mass).</summary>
    internal Vector3 comApplied;
    internal Vector3 autoCenterOfMass;
    internal Sym3 inertiaLocal;
    internal Vector3 forceSum, accelSum, impulseSum, velocityChangeSum;
    internal Vector3 torqueSum, angularAccelSum, angularImpulseSum, angularVelocityChangeSum;
    internal bool hasPending;
    /// <summary>This step's continuous forces as accelerations (m/s², rad/s²), applied per Jitter step.</summary>
    internal Vector3 linearRate, angularRate;
    internal bool hasMoveTarget, hasRotateTarget, movedLastStep;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;
    /// <summary>The transform pose this code wrote last; anything else there was put by game code.</summary>
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation = Quaternion.Identity;
    internal Vector3 prevPosition, curPosition;
    internal Quaternion prevRotation = Quaternion.Identity, curRotation = Quaternion.Identity;
    internal Vector3 stepStartVelocity;
    internal bool sleepRequested, wakeRequested;
    internal int visitMark;
    internal int groundedWheels;
    internal Vector3 scaleSeen = Vector3.One;

    // ---------------------------------------------------------------- settings

    public float mass
    {
        get => _mass;
        set
        {
            value = MathF.Max(value, 1e-7f);
            if (_mass == value) return;
            _mass = value;
            world?.UpdateMass(this);
        }
    }

    /// <summary>Linear damping, applied once per step: v ← v / (1 + drag·dt).</summary>
    public float drag { get => _drag; set => _drag = MathF.Max(0f, value); }

    /// <summary>Angular damping, applied once per step like <see cref="drag"/>.</summary>
    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    /// <summary>Largest angular speed (rad/s) the body may reach.</summary>
    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    public bool useGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>Kinematic bodies ignore forces and move only by <see cref="MovePosition"/>/<see cref="MoveRotation"/>
    /// (pushing dynamic bodies) or by teleporting.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                body.Velocity = Jitter2.LinearMath.JVector.Zero;
                body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
            ClearPending();
            hasMoveTarget = hasRotateTarget = false;
            world?.UpdateAngularLock(this);
        }
    }

    /// <summary>When off, the body's colliders touch nothing (triggers included).</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            body?.ClearContactCache();
            WakeUp();
        }
    }

    /// <summary>
    /// Freezes of position along world axes and of rotation about the body's own axes, holding the
    /// attitude it has when frozen (a bike frozen in heading and roll pitches freely whichever way it faces).
    /// </summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            if (body == null) return;
            body.AllowedMotion = ToMotionAxes(value);
            world?.UpdateAngularLock(this);
        }
    }

    /// <summary>The constraint to the world that holds frozen rotation axes, if any.</summary>
    internal Jitter2.Dynamics.Constraints.Constraint? angularLock;

    public RigidbodyInterpolation interpolation
    {
        get => _interpolation;
        set
        {
            if (_interpolation == value) return;
            _interpolation = value;
            prevPosition = curPosition;
            prevRotation = curRotation;
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _detection;
        set
        {
            _detection = value;
            if (body != null) body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Mass-normalised kinetic energy below which a resting body may fall asleep.</summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = MathF.Max(0f, value);
            if (body != null) ApplySleepThreshold(body);
        }
    }

    /// <summary>
    /// Centre of mass in the body's local frame. Computed from the colliders until set; setting the
    /// value it already has does nothing (contacts and sleep are kept).
    /// </summary>
    public Vector3 centerOfMass
    {
        get => _automaticCenterOfMass ? autoCenterOfMass : _centerOfMass;
        set
        {
            if (value == centerOfMass)
            {
                _centerOfMass = value;
                _automaticCenterOfMass = false;
                return;
            }
            _centerOfMass = value;
            _automaticCenterOfMass = false;
            world?.UpdateMass(this);
        }
    }

    /// <summary>Goes back to the centre of mass of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        if (_automaticCenterOfMass) return;
        _automaticCenterOfMass = true;
        world?.UpdateMass(this);
    }

    internal bool automaticCenterOfMass => _automaticCenterOfMass;

    /// <summary>
    /// Diagonal of the inertia tensor about the centre of mass in the body frame (kg·m²). Computed from
    /// the colliders (scaled to <see cref="mass"/>) until set.
    /// </summary>
    public Vector3 inertiaTensor
    {
        get => _hasInertiaOverride ? _inertiaOverride : new Vector3(inertiaLocal.XX, inertiaLocal.YY, inertiaLocal.ZZ);
        set
        {
            _inertiaOverride = Vector3.Max(value, new Vector3(1e-7f));
            _hasInertiaOverride = true;
            world?.UpdateMass(this);
        }
    }

    public void ResetInertiaTensor()
    {
        if (!_hasInertiaOverride) return;
        _hasInertiaOverride = false;
        world?.UpdateMass(this);
    }

    internal bool hasInertiaOverride => _hasInertiaOverride;
    internal Vector3 inertiaOverride => _inertiaOverride;

    // ---------------------------------------------------------------- pose and motion

    /// <summary>Pose of the body (not of its interpolated transform). Setting it teleports the body alone.</summary>
    public Vector3 position
    {
        get => body == null ? transform.position : V(body.Position) - Vector3.Transform(comApplied, Q(body.Orientation));
        set
        {
            if (body == null) transform.position = value;
            else world!.Teleport(this, value, rotation);
        }
    }

    public Quaternion rotation
    {
        get => body == null ? transform.rotation : Q(body.Orientation);
        set
        {
            if (body == null) transform.rotation = value;
            else world!.Teleport(this, position, Quaternion.Normalize(value));
        }
    }

    public Vector3 worldCenterOfMass => body == null ? transform.TransformPoint(centerOfMass) : V(body.Position);

    /// <summary>Linear velocity (world, m/s). Ignored on kinematic bodies, whose motion comes from their moves.</summary>
    public Vector3 velocity
    {
        get => body == null ? _velocity : V(body.Velocity);
        set
        {
            _velocity = value;
            if (body == null || _isKinematic) return;
            body.Velocity = J(value);
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Angular velocity (world, rad/s).</summary>
    public Vector3 angularVelocity
    {
        get => body == null ? _angularVelocity : V(body.AngularVelocity);
        set
        {
            _angularVelocity = value;
            if (body == null || _isKinematic) return;
            body.AngularVelocity = J(value);
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    // ---------------------------------------------------------------- forces

    /// <summary>Adds a force for the next step (forces accumulate until then). Wakes the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: forceSum += force; break;
            case ForceMode.Acceleration: accelSum += force; break;
            case ForceMode.Impulse: impulseSum += force; break;
            default: velocityChangeSum += force; break;
        }
        hasPending = true;
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: torqueSum += torque; break;
            case ForceMode.Acceleration: angularAccelSum += torque; break;
            case ForceMode.Impulse: angularImpulseSum += torque; break;
            default: angularVelocityChangeSum += torque; break;
        }
        hasPending = true;
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force acting at a world point: the force, plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || force == Vector3.Zero) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    internal void ClearPending()
    {
        forceSum = accelSum = impulseSum = velocityChangeSum = Vector3.Zero;
        torqueSum = angularAccelSum = angularImpulseSum = angularVelocityChangeSum = Vector3.Zero;
        hasPending = false;
    }

    // ---------------------------------------------------------------- moves

    /// <summary>Kinematic: moves to the point during the next step, pushing what is in the way.
    /// Dynamic: teleports, like setting <see cref="position"/>.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!_isKinematic || body == null) { position = target; return; }
        moveTarget = target;
        hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!_isKinematic || body == null) { rotation = target; return; }
        rotateTarget = Quaternion.Normalize(target);
        hasRotateTarget = true;
    }

    /// <summary>
    /// Teleports this body and every body connected to it through joints, as one rigid piece, so the
    /// joints stay satisfied and the solver does not fight them. Velocities stay as they are in the
    /// world unless <paramref name="rotateVelocities"/> turns them with the move.
    /// </summary>
    public void TeleportWithJoined(Vector3 newPosition, Quaternion newRotation, bool rotateVelocities = false)
    {
        if (body == null) { transform.SetPositionAndRotation(newPosition, newRotation); return; }
        world!.TeleportGroup(this, newPosition, Quaternion.Normalize(newRotation), rotateVelocities);
    }

    // ---------------------------------------------------------------- sleep

    public bool IsSleeping()
    {
        if (body == null) return false;
        if (sleepRequested) return true;
        if (wakeRequested) return false;
        return !body.IsActive;
    }

    public void Sleep()
    {
        if (body == null || _isKinematic) return;
        body.Velocity = Jitter2.LinearMath.JVector.Zero;
        body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        ClearPending();
        body.SetActivationState(false);
        sleepRequested = true;
        wakeRequested = false;
    }

    public void WakeUp()
    {
        if (body == null) return;
        if (!body.IsActive || sleepRequested)
        {
            body.SetActivationState(true);
            wakeRequested = true;
        }
        sleepRequested = false;
    }

    // ---------------------------------------------------------------- engine plumbing

    internal int LockedLinear => ((int)_constraints >> 1) & 7;
    internal int LockedAngular => ((int)_constraints >> 4) & 7;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        // Partial rotation freezes are body-frame and held by a constraint (PhysicsWorld.UpdateAngularLock);
        // all three frozen is frame-free and exact here.
        if ((c & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            m &= ~(MotionAxes.AngularX | MotionAxes.AngularY | MotionAxes.AngularZ);
        return m;
    }

    internal void ApplySleepThreshold(JBody b)
    {
        // Energy ½v² per unit mass → a speed limit for both the linear and the angular check.
        float v = MathF.Sqrt(2f * _sleepThreshold);
        b.DeactivationThreshold = (v, v);
    }

    /// <summary>Settings that live on the Jitter body, applied when it is created.</summary>
    internal void ConfigureBody(JBody b)
    {
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = false; // gravity is added per step by the world, exactly
        b.Damping = (0f, 0f);        // drag is applied by the world with its own formula
        b.Friction = PhysicMaterial.Default.dynamicFriction;
        b.Restitution = 0f;
        b.AllowedMotion = ToMotionAxes(_constraints);
        b.EnableCcd = _detection != CollisionDetectionMode.Discrete;
        b.DeactivationTime = TimeSpan.FromSeconds(0.5);
        ApplySleepThreshold(b);
        b.Tag = this;
        if (!_isKinematic)
        {
            if (_velocity != Vector3.Zero) b.Velocity = J(_velocity);
            if (_angularVelocity != Vector3.Zero) b.AngularVelocity = J(_angularVelocity);
        }
    }

    /// <summary>Angular velocity change from an angular impulse, through the world inverse inertia.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 angularImpulse)
    {
        if (body == null) return Vector3.Zero;
        Quaternion q = Q(body.Orientation);
        Vector3 local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
        var inv = Sym3.From(body.InverseInertia);
        return Vector3.Transform(inv.Mul(local), q);
    }

    void IEngineComponent.OnActivated() => PhysicsWorld.Of(World.Current).AddBody(this);
    void IEngineComponent.OnDeactivated() => world?.RemoveBody(this);
    void IEngineComponent.OnDestroyed() => world?.RemoveBody(this);

    private protected override void OnCopied()
    {
        world = null;
        body = null;
        colliders = new List<Collider>(2);
        ClearPending();
        hasMoveTarget = hasRotateTarget = movedLastStep = false;
        sleepRequested = wakeRequested = false;
    }
}
