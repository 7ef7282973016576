using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Physics;

/// <summary>
/// Tyre grip against slip: rises from 0 to the extremum, falls to the asymptote, then stays flat.
/// The result (times <see cref="stiffness"/>) multiplies the wheel's load.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>Grip coefficient at a slip magnitude.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (extremumSlip <= 0f) value = extremumValue;
        else if (slip <= extremumSlip)
        {
            // Steep and nearly linear at first, flat at the peak.
            float t = slip / extremumSlip;
            value = extremumValue * t * (2f - t);
        }
        else if (slip < asymptoteSlip && asymptoteSlip > extremumSlip)
        {
            float t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
            value = extremumValue + (asymptoteValue - extremumValue) * t * t * (3f - 2f * t);
        }
        else value = asymptoteValue;
        return value * stiffness;
    }
}

/// <summary>A suspension spring: force per metre, damping per metre per second, and the rest point
/// as a fraction of the travel (0 = fully extended, 1 = fully compressed).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>Where a wheel touches the ground and how it is slipping.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force (N).</summary>
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
    public Collider collider;
}

/// <summary>
/// A ray-cast wheel for cars. Each step it casts from its centre down its object's −up over the
/// suspension travel plus the radius (skipping its own body and all triggers), then pushes its body
/// with the spring and damper, drives or brakes with the torques, and grips with the friction curves.
/// The centre is the wheel's centre with the suspension fully compressed.
/// </summary>
/// <remarks>
/// Slip, as the friction curves read it: forward = (spin × radius − ground speed along the tyre) /
/// max(|ground speed|, 1 m/s); sideways = sideways speed / max(|ground speed|, 1 m/s). A grip force never
/// exceeds what would cancel its slip within the step, which keeps stiff curves calm at low speed. When
/// the brake torque is at least the motor torque the tyre pushes back up to its grip; a brake stronger
/// than the grip locks the wheel and it slides on the asymptote. The motor's reaction on the body is
/// not modelled (only the tyre forces reach it).
/// </remarks>
public sealed class WheelCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    /// <summary>Mass of the wheel (kg); its spin inertia is that of a disc.</summary>
    public float mass = 20f;
    /// <summary>Torque per rad/s that slows a free-spinning wheel.</summary>
    public float wheelDampingRate = 0.25f;
    /// <summary>Height above the contact point where suspension and tyre forces act.</summary>
    public float forceAppPointDistance;
    /// <summary>Drive torque (N·m), positive forward.</summary>
    public float motorTorque;
    /// <summary>Brake torque (N·m), never negative.</summary>
    public float brakeTorque;
    /// <summary>Steering angle in degrees about the wheel object's up; positive turns right.</summary>
    public float steerAngle;
    public WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    private float _omega;      // spin, rad/s
    private float _spin;       // accumulated spin angle, degrees
    private bool _grounded;
    private WheelHit _hit;
    private Rigidbody? _groundBody;
    private float _travel;     // distance from the centre down to the wheel's current centre
    private float _sprungMass;

    internal override bool HasShape => false;

    public bool isGrounded => _grounded;
    public float rpm => _omega * 60f / (2f * MathF.PI);
    /// <summary>Mass this wheel carries at the moment (its suspension force over gravity).</summary>
    public float sprungMass => _sprungMass;
    /// <summary>How far the suspension is extended, 0 (fully compressed) … 1 (hanging); 1 in the air.</summary>
    public float extension => suspensionDistance > 0f ? _travel / suspensionDistance : 1f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Pose for the wheel's mesh: at the suspension's current extension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var t = transform;
        Vector3 up = t.up;
        float travel = world == null ? suspensionDistance : _travel;
        pos = t.TransformPoint(center) - up * travel;
        rot = t.rotation * Rotation.AngleAxis(steerAngle, Vector3.UnitY) * Rotation.AngleAxis(_spin, Vector3.UnitX);
    }

    /// <summary>First pass of a step: find the ground (so each body knows how many wheels carry it).</summary>
    internal void PrepareStep(PhysicsWorld pw)
    {
        if (owner?.body == null) owner = FindBody();
        bool wasGrounded = _grounded;
        Collider? wasOn = _grounded ? _hit.collider : null;
        float wasTravel = _travel;
        _grounded = false;
        _groundBody = null;
        _travel = suspensionDistance;
        var rb = owner;
        if (rb?.body == null || rb.isKinematic || !enabled) return;
        Probe(pw, rb);
        // Rays are not contacts: a sleeping car must be told when the ground under a wheel changes.
        if (rb.IsSleeping() && (wasGrounded != _grounded || wasOn != (_grounded ? _hit.collider : null) ||
                                MathF.Abs(wasTravel - _travel) > 0.005f))
            rb.WakeUp();
    }

    private void Probe(PhysicsWorld pw, Rigidbody rb)
    {
        StepPose(rb, out Vector3 top, out Quaternion rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        float reach = MathF.Max(0f, suspensionDistance) + radius;
        int mask = pw.GetLayerCollisionMask(gameObject.layer);
        if (!pw.CastRay(top, -up, reach, mask, false, rb, out RaycastHit ground)) return;
        _grounded = true;
        _groundBody = ground.rigidbody;
        _travel = Math.Clamp(ground.distance - radius, 0f, suspensionDistance);
        _hit = new WheelHit { point = ground.point, normal = ground.normal, collider = ground.collider };
        rb.groundedWheels++;
    }

    /// <summary>
    /// The wheel's centre and rotation at the body's simulated pose. An interpolated body shows a pose
    /// up to a step behind on its transform; rays and forces from there would lag the body at speed.
    /// </summary>
    private void StepPose(Rigidbody rb, out Vector3 top, out Quaternion rot)
    {
        var t = transform;
        var bt = rb.transform;
        Quaternion shown = bt.rotation;
        Quaternion dq = rb.curRotation * Quaternion.Conjugate(shown);
        top = rb.curPosition + Vector3.Transform(t.TransformPoint(center) - bt.position, dq);
        rot = dq * t.rotation;
    }

    private Rigidbody? FindBody()
    {
        for (Transform? t = transform; t != null; t = t._parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    /// <summary>Second pass: suspension, drive, brake and grip forces on the body, and the wheel's spin.</summary>
    internal void ApplyForces(float dt)
    {
        var rb = owner;
        float inertia = MathF.Max(1e-4f, 0.5f * mass * radius * radius);
        _omega += motorTorque / inertia * dt;
        _omega -= _omega * MathF.Min(1f, wheelDampingRate / inertia * dt);

        if (!_grounded || rb == null)
        {
            Brake(inertia, dt);
            _spin = Rotation.Wrap360(_spin + _omega * dt * Maths.Rad2Deg);
            _sprungMass = 0f;
            return;
        }

        StepPose(rb, out _, out Quaternion rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 tForward = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 n = _hit.normal;
        Vector3 contact = _hit.point;
        Vector3 vRel = rb.GetPointVelocity(contact) - (_groundBody?.GetPointVelocity(contact) ?? Vector3.Zero);

        // Suspension.
        float d = MathF.Max(0f, suspensionDistance);
        float compression = d - _travel;
        // The travel changes with the motion along the ground's normal, not along the wheel's up: a car
        // pitched a degree at speed would otherwise read its forward speed as the spring extending.
        float cosTilt = MathF.Max(0.2f, Vector3.Dot(up, n));
        float compressionSpeed = -Vector3.Dot(vRel, n) / cosTilt;
        var spring = suspensionSpring;
        float load = spring.spring * (compression - spring.targetPosition * d) + spring.damper * compressionSpeed;
        if (load < 0f) load = 0f;
        _sprungMass = load / 9.81f;

        // Tyre directions on the ground plane.
        Vector3 forward = Vector3.Transform(tForward, Rotation.AngleAxis(steerAngle, up));
        forward = Maths.Normalized(forward - n * Vector3.Dot(forward, n));
        if (forward == Vector3.Zero) forward = tForward;
        Vector3 side = Maths.Normalized(Vector3.Cross(n, forward));
        float vLong = Vector3.Dot(vRel, forward);
        float vLat = Vector3.Dot(vRel, side);
        float speedRef = MathF.Max(MathF.Abs(vLong), 1f);

        int sharing = Math.Max(1, rb.groundedWheels);
        Vector3 at = contact + up * forceAppPointDistance;

        float mBody = EffectiveMass(rb, at, forward, sharing);
        float forwardSlip, fx;
        float brakeForce = MathF.Max(0f, brakeTorque) / radius;
        if (brakeForce > 0f && brakeForce * radius >= MathF.Abs(motorTorque))
        {
            // Braking: the brake holds the wheel up to the grip, so the tyre pushes back on the ground
            // directly. Past the grip the wheel locks and slides on the asymptote. Never more than
            // stops the car this step, so it comes to rest instead of creeping.
            float grip = forwardFriction.extremumValue * forwardFriction.stiffness * load;
            bool locked = brakeForce > grip;
            float push = locked ? forwardFriction.asymptoteValue * forwardFriction.stiffness * load : brakeForce;
            push = MathF.Min(push, MathF.Abs(vLong) * mBody / dt);
            fx = -MathF.Sign(vLong) * push;
            _omega = locked ? 0f : vLong / radius;
            forwardSlip = locked ? -MathF.Sign(vLong) : 0f;
        }
        else
        {
            // Driving or rolling: slip of the tread against the ground. Never push harder than what
            // would cancel the slip within this step, so low speeds and stiff curves stay calm.
            float slipSpeed = _omega * radius - vLong;
            forwardSlip = slipSpeed / speedRef;
            fx = MathF.Sign(slipSpeed) * forwardFriction.Evaluate(forwardSlip) * load;
            float fxCap = MathF.Abs(slipSpeed) / ((radius * radius / inertia + 1f / mBody) * dt);
            fx = Math.Clamp(fx, -fxCap, fxCap);
            _omega -= fx * radius / inertia * dt;
            Brake(inertia, dt);
        }

        float sidewaysSlip = vLat / speedRef;
        float fy = -MathF.Sign(vLat) * sidewaysFriction.Evaluate(sidewaysSlip) * load;
        float fyCap = MathF.Abs(vLat) * EffectiveMass(rb, at, side, sharing) / dt;
        fy = Math.Clamp(fy, -fyCap, fyCap);

        // Both grips share one friction circle.
        float peak = load * MathF.Max(forwardFriction.extremumValue * forwardFriction.stiffness,
            sidewaysFriction.extremumValue * sidewaysFriction.stiffness);
        float total = MathF.Sqrt(fx * fx + fy * fy);
        if (total > peak && total > 0f)
        {
            fx *= peak / total;
            fy *= peak / total;
        }

        _spin = Rotation.Wrap360(_spin + _omega * dt * Maths.Rad2Deg);

        _hit.force = load;
        _hit.forwardDir = forward;
        _hit.sidewaysDir = side;
        _hit.forwardSlip = forwardSlip;
        _hit.sidewaysSlip = sidewaysSlip;

        // A parked car asleep on its springs stays asleep: the forces that put it to rest are not
        // news. Torque, a push or a hit wakes it.
        if (rb.IsSleeping() && motorTorque == 0f) return;
        Vector3 f = up * load + forward * fx + side * fy;
        rb.AddForceAtPosition(f, at);
        if (_groundBody != null && !_groundBody.isKinematic) _groundBody.AddForceAtPosition(-f, contact);
    }

    private void Brake(float inertia, float dt)
    {
        float stop = MathF.Max(0f, brakeTorque) / inertia * dt;
        if (MathF.Abs(_omega) <= stop) _omega = 0f;
        else _omega -= MathF.Sign(_omega) * stop;
    }

    /// <summary>Mass the body presents to a push along dir at a point, shared between the wheels carrying it.</summary>
    private static float EffectiveMass(Rigidbody rb, Vector3 point, Vector3 dir, int sharing)
    {
        Vector3 rn = Vector3.Cross(point - rb.worldCenterOfMass, dir);
        float k = sharing / rb.mass + Vector3.Dot(rn, rb.ApplyInverseInertia(rn));
        return k > 0f ? 1f / k : rb.mass;
    }

    private protected override void OnCopied()
    {
        base.OnCopied();
        _omega = 0f;
        _grounded = false;
        _groundBody = null;
    }
}
