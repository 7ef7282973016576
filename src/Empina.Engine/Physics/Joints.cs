using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Jitter2.Dynamics.Constraints;
using static Empina.Engine.Physics.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Empina.Engine.Physics;

/// <summary>
/// Ties the body on this object to <see cref="connectedBody"/> (or to the world when null). Built when
/// both bodies are in the simulation, from their poses at that moment. Joined bodies still collide
/// with each other unless <see cref="enableCollision"/> is off or the colliders are ignored.
/// </summary>
public abstract class Joint : Component, IEngineComponent
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision = true;

    internal PhysicsWorld? world;
    internal bool built;
    internal Rigidbody? ownerBody;
    internal Rigidbody? builtConnected;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            world?.RebuildJoint(this);
        }
    }

    /// <summary>Where the joint holds, in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set
        {
            if (_anchor == value) return;
            _anchor = value;
            world?.RebuildJoint(this);
        }
    }

    public bool enableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            world?.OnJointCollisionChanged(this);
        }
    }

    /// <summary>The body on this object.</summary>
    public Rigidbody? body => GetComponent<Rigidbody>();

    /// <summary>The anchor in world space, from the owner body's pose.</summary>
    private protected Vector3 WorldAnchor(Rigidbody owner) =>
        owner.position + Vector3.Transform(_anchor * transform.lossyScale, owner.rotation);

    internal abstract void Build(JWorld jw, JBody owner, JBody connected);
    internal abstract void DropConstraints(JWorld? jw);

    /// <summary>
    /// Jitter keeps a socket's anchors relative to each body's centre of mass. When <paramref name="moved"/>
    /// gets a new centre of mass, its anchor is moved back by the same world shift, so the joint keeps
    /// holding the same point of the body (else the connected body slides along with the mass).
    /// </summary>
    internal abstract void KeepAnchor(Rigidbody moved, Vector3 worldShift);

    private protected void KeepAnchor(BallSocket? socket, Rigidbody moved, Vector3 worldShift)
    {
        if (socket == null || !socket.IsValid) return;
        // The socket's first body is the connected one, its second this joint's own.
        if (moved == builtConnected) socket.Anchor1 = J(V(socket.Anchor1) - worldShift);
        if (moved == ownerBody) socket.Anchor2 = J(V(socket.Anchor2) - worldShift);
    }

    private protected static void Remove(JWorld? jw, Constraint? c)
    {
        if (jw != null && c != null && c.IsValid) jw.Remove(c);
    }

    private protected void WakeBodies()
    {
        ownerBody?.WakeUp();
        builtConnected?.WakeUp();
    }

    void IEngineComponent.OnActivated() => PhysicsWorld.Of(World.Current).AddJoint(this);
    void IEngineComponent.OnDeactivated() => world?.RemoveJoint(this);
    void IEngineComponent.OnDestroyed() => world?.RemoveJoint(this);

    private protected override void OnCopied()
    {
        world = null;
        built = false;
        ownerBody = builtConnected = null;
        ForgetConstraints();
    }

    private protected abstract void ForgetConstraints();
}

/// <summary>A hinge motor: drives the hinge's relative angular velocity.</summary>
public struct JointMotor
{
    /// <summary>Target speed of this body about the axis relative to the connected body, degrees per second.</summary>
    public float targetVelocity;
    /// <summary>Largest torque the motor may use (N·m).</summary>
    public float force;
    /// <summary>Kept for authoring; the motor always holds its target.</summary>
    public bool freeSpin;
}

/// <summary>Angle range of a hinge in degrees, measured from the pose the hinge was built in.</summary>
public struct JointLimits
{
    public float min;
    public float max;
}

/// <summary>
/// This body turns about one axis relative to the connected body, through the anchor. The axis is in
/// this object's local frame and may change while running (a steered wheel): the connected body's
/// matching axis stays where it was, so the solver turns the bodies until the two agree again.
/// Angles and the motor measure this body relative to the connected one, positive about +axis.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useMotor;
    private JointMotor _motor;
    private bool _useLimits;
    private JointLimits _limits;

    private HingeAngle? _hinge;
    private BallSocket? _socket;
    private AngularMotor? _drive;
    private Vector3 _builtAxis;

    public Vector3 axis
    {
        get => _axis;
        set
        {
            if (_axis == value) return;
            _axis = value;
            if (_hinge != null && _hinge.IsValid) TurnAxis(value);
        }
    }

    public bool useMotor
    {
        get => _useMotor;
        set { _useMotor = value; ApplyMotor(); }
    }

    public JointMotor motor
    {
        get => _motor;
        set { _motor = value; ApplyMotor(); }
    }

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; ApplyLimits(); }
    }

    public JointLimits limits
    {
        get => _limits;
        set { _limits = value; ApplyLimits(); }
    }

    /// <summary>Current angle in degrees (0 in the pose the hinge was built in).</summary>
    public float angle => _hinge != null && _hinge.IsValid ? _hinge.Angle.Degree : 0f;

    /// <summary>Angular speed of this body about the axis relative to the connected body, degrees per second.</summary>
    public float velocity
    {
        get
        {
            var own = ownerBody;
            if (own == null || !built) return 0f;
            Vector3 w = own.angularVelocity - (builtConnected?.angularVelocity ?? Vector3.Zero);
            Vector3 a = Vector3.Transform(Maths.Normalized(_builtAxis), own.rotation);
            return Vector3.Dot(w, a) * Maths.Rad2Deg;
        }
    }

    internal override void Build(JWorld jw, JBody owner, JBody connected)
    {
        var rb = ownerBody!;
        Vector3 local = Maths.Normalized(_axis);
        if (local == Vector3.Zero) local = Vector3.UnitX;
        _builtAxis = local;
        Vector3 worldAxis = Vector3.Transform(local, rb.rotation);
        Vector3 anchorWorld = WorldAnchor(rb);
        // Jitter's hinge keeps its axis in the frame of its second body: this one.
        _hinge = jw.CreateConstraint<HingeAngle>(connected, owner);
        _hinge.Initialize(J(worldAxis), Limit());
        _socket = jw.CreateConstraint<BallSocket>(connected, owner);
        _socket.Initialize(J(anchorWorld));
        _drive = jw.CreateConstraint<AngularMotor>(connected, owner);
        _drive.Initialize(J(worldAxis));
        ApplyMotor();
    }

    internal override void KeepAnchor(Rigidbody moved, Vector3 worldShift) => KeepAnchor(_socket, moved, worldShift);

    internal override void DropConstraints(JWorld? jw)
    {
        Remove(jw, _drive);
        Remove(jw, _socket);
        Remove(jw, _hinge);
        ForgetConstraints();
    }

    private protected override void ForgetConstraints()
    {
        _hinge = null;
        _socket = null;
        _drive = null;
    }

    private AngularLimit Limit() =>
        _useLimits ? AngularLimit.FromDegree(MathF.Min(_limits.min, _limits.max), MathF.Max(_limits.min, _limits.max)) : AngularLimit.Full;

    private void ApplyLimits()
    {
        if (_hinge == null || !_hinge.IsValid) return;
        _hinge.Limit = Limit();
        WakeBodies();
    }

    private void ApplyMotor()
    {
        if (_drive == null || !_drive.IsValid) return;
        _drive.IsEnabled = _useMotor;
        _drive.TargetVelocity = _motor.targetVelocity * Maths.Deg2Rad;
        _drive.MaximumTorque = MathF.Max(0f, _motor.force);
        WakeBodies();
    }

    /// <summary>
    /// New axis in this body's frame. The hinge stores the axis in this frame and the rest orientation
    /// between the bodies; turning that rest orientation by the same rotation that takes the old axis
    /// to the new one keeps the connected body's axis (and the angle's zero) where they were.
    /// </summary>
    private void TurnAxis(Vector3 value)
    {
        Vector3 a1 = Maths.Normalized(value);
        if (a1 == Vector3.Zero) return;
        Quaternion turn = FromTo(_builtAxis, a1);
        ref var h = ref _hinge!.Data;
        h.Q0 = J(Quaternion.Normalize(turn * Q(h.Q0)));
        h.Axis = J(a1);
        if (_drive != null && _drive.IsValid) _drive.Data.LocalAxis2 = J(a1);
        _builtAxis = a1;
        WakeBodies();
    }
}

/// <summary>Holds this body rigidly to the connected body (or the world) in the pose they had when built.</summary>
public sealed class FixedJoint : Joint
{
    private FixedAngle? _angle;
    private BallSocket? _socket;

    internal override void Build(JWorld jw, JBody owner, JBody connected)
    {
        _angle = jw.CreateConstraint<FixedAngle>(connected, owner);
        _angle.Initialize();
        _socket = jw.CreateConstraint<BallSocket>(connected, owner);
        _socket.Initialize(J(WorldAnchor(ownerBody!)));
    }

    internal override void KeepAnchor(Rigidbody moved, Vector3 worldShift) => KeepAnchor(_socket, moved, worldShift);

    internal override void DropConstraints(JWorld? jw)
    {
        Remove(jw, _socket);
        Remove(jw, _angle);
        ForgetConstraints();
    }

    private protected override void ForgetConstraints()
    {
        _angle = null;
        _socket = null;
    }
}

/// <summary>Keeps the anchor point of both bodies together; rotation is free.</summary>
public sealed class BallJoint : Joint
{
    private BallSocket? _socket;

    internal override void Build(JWorld jw, JBody owner, JBody connected)
    {
        _socket = jw.CreateConstraint<BallSocket>(connected, owner);
        _socket.Initialize(J(WorldAnchor(ownerBody!)));
    }

    internal override void KeepAnchor(Rigidbody moved, Vector3 worldShift) => KeepAnchor(_socket, moved, worldShift);

    internal override void DropConstraints(JWorld? jw)
    {
        Remove(jw, _socket);
        ForgetConstraints();
    }

    private protected override void ForgetConstraints() => _socket = null;
}
