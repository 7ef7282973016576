using System.Collections;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;

namespace Empina.Game.Riding;

/// <summary>
/// The motorbike's physics: every fixed step it turns steer, lean and throttle axes and the wheelie
/// request into forces and torques on the body and the two physics wheels, and publishes the speed
/// and wheelie state the rest of the game reads.
/// </summary>
public sealed class MotoController : Behaviour
{
    // Every tuning default is the riding bike's (BikeTuning.Default): one source of numbers.
    public EngineSettings engineSettings = new();
    public MotoGeometry motoGeometry = new();
    public WheelFrictionSettings wheelFrictionSettings = new();
    /// <summary>Steering angle (degrees) by speed (m/s).</summary>
    public Curve steerAngle = BikeTuning.Default.SteerAngle;
    /// <summary>x = sensitivity, y = gravity of the steer and lean axes.</summary>
    public Vector2 steerControls = new(1.7f, 1.5f);
    /// <summary>Lean angle (degrees) by lean axis.</summary>
    public Curve leanCurve = BikeTuning.Default.Lean;
    public float axisAngle;
    public Vector3 centerOfMassOffset = BikeTuning.Default.CenterOfMass;
    public bool isReversing, isAirborne, stuntMode;
    public Rigidbody? rb, fWheelRb, secondaryFWheelRb, rWheelRb;
    public float turnLeanAmount;
    public RaycastHit hit;
    public float customSteerAxis, customLeanAxis, customAccelerationAxis;
    public float rawCustomAccelerationAxis;
    public bool isRaw;
    public float currentTopSpeed;
    public float pickUpSpeed;
    public Quaternion initialLowerForkLocalRotaion, initialHandlesRotation;
    public Joint? fPhysicsWheelConfigJoint, secondaryFPhysicsWheelConfigJoint, rPhysicsWheelConfigJoint;
    public bool groundConformity;
    public bool hitGround;
    public Ray theRay;
    public float groundZ;
    public float fDrive, rYDrive, rZDrive;
    public Vector3 lastVelocity, deceleration, lastDeceleration;
    public AirTimeSettings airTimeSettings = new();
    public int currGear, prevGear;
    public bool changeGear;
    public bool wheelieInput;
    public float wheeliePower;
    public float wheelieTurnAmount;
    /// <summary>The handlebar's steering axis in its own frame.</summary>
    public Vector3 RotationAxis = Vector3.UnitY;
    public bool isOnWheelie;
    public DSCONFIG dsCONFIG = new();
    public float pointerSpeedMax = BikeTuning.Default.PointerSpeedMax;
    /// <summary>Metres per second to the displayed unit (3.6 for km/h).</summary>
    public float multiplier = BikeTuning.Default.Multiplier;
    public bool Dormiu;
    public bool GuidaoGrau;
    public float wheelieInclination;
    public float ang2;
    public bool RL;
    public bool RaycastRL;
    public MobileController? Controles;
    public float pointerAngle;
    public float frontWheelRPM;
    public float speed;
    /// <summary>Nose-up pitch range (degrees, x low, y high) where this bike's wheelie balances; shown to the player.</summary>
    public Vector2 wheelieBalanceBand = BikeTuning.Default.WheelieBalanceBand;

    private BoxCollider? _box;
    private float _fRadius, _rRadius;
    /// <summary>The front wheel's steered frame: the bike's pitch, heading plus steer, no roll.</summary>
    public Quaternion frontWheelSteer = Quaternion.Identity;
    /// <summary>Seconds left of the drive cut of a gear change (0: none running).</summary>
    private float _gearCutLeft;

    public override void Awake()
    {
        // The bike starts upright: only its heading is kept.
        transform.rotation = Rotation.Euler(0f, transform.eulerAngles.Y, 0f);
    }

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        fWheelRb = motoGeometry.fPhysicsWheel?.GetComponent<Rigidbody>();
        rWheelRb = motoGeometry.rPhysicsWheel?.GetComponent<Rigidbody>();
        if (rb != null) rb.maxAngularVelocity = float.PositiveInfinity;
        if (fWheelRb != null) fWheelRb.maxAngularVelocity = float.PositiveInfinity;
        if (rWheelRb != null) rWheelRb.maxAngularVelocity = float.PositiveInfinity;
        currentTopSpeed = engineSettings.topSpeed;
        if (motoGeometry.handles != null) initialHandlesRotation = motoGeometry.handles.transform.localRotation;
        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel?.GetComponent<Joint>();
        rPhysicsWheelConfigJoint = motoGeometry.rPhysicsWheel?.GetComponent<Joint>();
        _box = GetComponent<BoxCollider>();
        _fRadius = motoGeometry.fPhysicsWheel?.GetComponent<SphereCollider>()?.radius ?? 0f;
        _rRadius = motoGeometry.rPhysicsWheel?.GetComponent<SphereCollider>()?.radius ?? 0f;
        Controles ??= GetComponent<MobileController>();
    }

    /// <summary>Probes "without a length limit" look this far: further than any drop in the city.</summary>
    private const float NoLimit = 1000f;

    private readonly RaycastHit[] _probeHits = new RaycastHit[16];

    /// <summary>
    /// Ray probe that sees the ground only: the bike's own body and wheels and every trigger volume
    /// are skipped (a ray from the body must not stop on its own rear wheel in the air).
    /// </summary>
    private bool Probe(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit h)
    {
        int n = Physics.RaycastNonAlloc(origin, direction, _probeHits, maxDistance, ~0, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var body = _probeHits[i].rigidbody;
            if (body != null && (body == rb || body == fWheelRb || body == rWheelRb)) continue;
            h = _probeHits[i];
            return true;
        }
        h = default;
        return false;
    }

    private bool Probe(Vector3 origin, Vector3 direction, float maxDistance) => Probe(origin, direction, maxDistance, out _);

    public override void Update()
    {
        var fVisual = motoGeometry.fVisualWheel;
        var rWheel = motoGeometry.rPhysicsWheel;
        if (fVisual != null && rWheel != null)
            isOnWheelie = !Probe(fVisual.transform.position, -transform.up, 0.6f) &&
                          Probe(rWheel.transform.position, -Vector3.UnitY, 0.6f);

        if (Controles == null || !Controles.enabled)
        {
            bool live = KeysLive;
            float keyH = live ? Input.GetKeyAxisRaw("Horizontal") : 0f, keyV = live ? Input.GetKeyAxisRaw("Vertical") : 0f;
            var pad = live ? AnalogPad.Read(padDeadZone, padCurve) : default;
            // The keys win when both are used; a pad axis is followed in proportion, and once it rests the
            // axis returns as a released key does.
            float padDrive = pad.Drive != 0f ? pad.Drive : AnalogPad.Shape(live && Input.padConnected ? Input.GetPadAxis(PadAxis.LeftY) : 0f, padDeadZone, 1f);
            if (keyH != 0f || pad.Steer == 0f)
            {
                customSteerAxis = Smooth(keyH, steerControls.X, steerControls.Y, customSteerAxis);
                customLeanAxis = Smooth(keyH, steerControls.X, steerControls.Y, customLeanAxis);
            }
            else
            {
                customSteerAxis = Follow(pad.Steer, steerControls.X, customSteerAxis);
                customLeanAxis = Follow(pad.Steer, steerControls.X, customLeanAxis);
            }
            customAccelerationAxis = keyV != 0f || padDrive == 0f
                ? Smooth(keyV, 1f, 1f, customAccelerationAxis)
                : Follow(padDrive, 1f, customAccelerationAxis);
            rawCustomAccelerationAxis = keyV != 0f ? keyV : padDrive;
            // Left Shift, the right bumper, or the right stick pulled back.
            wheelieInput = live && (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.JoystickButton5) || pad.Wheelie);
        }
    }

    /// <summary>The pad's dead zone and curve, read from the settings when the bike comes out.</summary>
    public float padDeadZone = AnalogPad.DefaultDeadZone, padCurve = AnalogPad.DefaultCurve;

    public override void OnEnable()
    {
        padDeadZone = AnalogPad.DeadZone;
        padCurve = AnalogPad.Curve;
    }

    // An analog axis moves toward where the stick or trigger stands, at the keys' rate.
    private static float Follow(float target, float rate, float axis)
    {
        float step = rate * Time.unscaledDeltaTime;
        return MathF.Abs(target - axis) <= step ? target : axis + MathF.Sign(target - axis) * step;
    }

    /// <summary>Keyboard axis smoothing toward the raw axis value.</summary>
    public float CustomInput(string name, float sensitivity, float gravity, float axis, bool isRaw) =>
        Smooth(KeysLive ? Input.GetAxisRaw(name) : 0f, sensitivity, gravity, axis);

    /// <summary>The riding screen: the keyboard rides this bike only while it shows (the player is on the bike).</summary>
    public Component? ridingPanel;
    private bool KeysLive => ridingPanel == null || ridingPanel.IsShown();

    /// <summary>Button axis smoothing toward twice the summed button value.</summary>
    public float MobileInput(float input, float sensitivity, float gravity, float axis, bool isRaw) =>
        Smooth(2f * input, sensitivity, gravity, axis);

    private static float Smooth(float target, float sensitivity, float gravity, float axis)
    {
        float dt = Time.unscaledDeltaTime;
        if (target == 0f)
        {
            float sign = axis >= 0f ? 1f : -1f;
            return sign * Maths.Clamp01(MathF.Abs(axis) - dt * gravity);
        }
        return Maths.Clamp(axis + target * sensitivity * dt, -1f, 1f);
    }

    /// <summary>The roll the bike follows on slopes; when asked, it first takes the bike's current roll.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle) groundZ = transform.eulerAngles.Z;
        return groundZ;
    }

    public const float GearCutSeconds = 0.15f;

    /// <summary>Cuts the drive for a moment while the gear changes.</summary>
    public IEnumerator GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
        yield return new WaitForSeconds(time);
        changeGear = true;
    }

    private static float Signed(float deg) => deg > 180f ? deg - 360f : deg;

    public override void FixedUpdate()
    {
        if (rb == null) return;
        var es = engineSettings;
        Vector3 v = rb.velocity;
        float vLen = v.Length();
        var t = transform;
        Vector3 fwd = t.forward, right = t.right;
        float dt = Time.fixedDeltaTime;

        // 1. Speed for the player, in whole display units.
        speed = MathF.Truncate(vLen * multiplier);

        // 2. Steering is gentler on one wheel.
        steerControls = isOnWheelie && wheelieInput ? new Vector2(1f, 1f) : new Vector2(1.7f, 1.5f);

        // 3. Front physics wheel follows the bike's pitch and heading plus the steer.
        Vector3 e = t.eulerAngles;
        float steerDeg = steerAngle.Evaluate(vLen);
        // Writing the wheel body's pose would drop its ground contact every step (it then drags), so
        // the steered frame is kept here and the side grip below works in it.
        frontWheelSteer = Rotation.Euler(e.X, e.Y + customSteerAxis * steerDeg, 0f);
        if (fPhysicsWheelConfigJoint is HingeJoint fh) fh.axis = Vector3.UnitX;

        // 4. Wheelie pitch and the handlebar factor it gives.
        if (isOnWheelie)
        {
            float p = Signed(t.localEulerAngles.X);
            wheelieInclination = p;
            if (p > -30f) ang2 = 0f;
            else if (p >= -70f) ang2 = -1.2f * Maths.Clamp01((p + 30f) / -30f);
        }
        else wheelieInclination = 0f;

        // 5. Centre of mass, moved forward while accelerating straight.
        if (stuntMode && _box != null) rb.centerOfMass = _box.center;
        else
        {
            Vector3 com = centerOfMassOffset;
            if (rawCustomAccelerationAxis > 0f && customSteerAxis == 0f) com.Z += 1f - 0.5f * es.gearRatio;
            rb.centerOfMass = com;
        }

        // 6. A gear change cuts the drive briefly. Counted here rather than as a started routine (the
        // same cut as GearChange): gears change in steady riding, and each routine would allocate.
        if (currGear != prevGear)
        {
            changeGear = false;
            engineSettings.currentGear = 0;
            _gearCutLeft = GearCutSeconds;
        }
        else if (_gearCutLeft > 0f)
        {
            _gearCutLeft -= dt;
            if (_gearCutLeft <= 1e-6f) { _gearCutLeft = 0f; changeGear = true; }
        }
        prevGear = currGear;

        // 7. Gears by speed.
        int n = Math.Max(1, es.numOfGears);
        float gs = (vLen + n) / n;
        int g = Math.Clamp((int)MathF.Floor(gs), 0, n);
        currGear = g;
        if (changeGear) es.currentGear = g;
        es.gearRatio = Maths.Clamp01(gs - g);

        // 8. Drive.
        if (rawCustomAccelerationAxis > 0f)
        {
            rWheelRb?.AddTorque(right * es.torque * customAccelerationAxis * Maths.Clamp01(es.currentGear));
            // In proportion to the throttle: a key or a button is always full, a trigger may be part-way.
            if (!isAirborne) rb.AddForce(fwd * es.accelerationCurve.Evaluate(es.gearRatio) * MathF.Min(1f, rawCustomAccelerationAxis));
        }

        // 9. Reverse at walking pace.
        if (vLen < es.reversingSpeed && rawCustomAccelerationAxis < 0f && !isAirborne)
            rb.AddForce(-fwd * es.accelerationCurve.Evaluate(customAccelerationAxis) * 0.5f);

        // 10. Brake while rolling forward.
        Vector3 localV = t.InverseTransformDirection(v);
        isReversing = localV.Z < 0f;
        if (rawCustomAccelerationAxis < 0f && localV.Z >= 0f && !isAirborne)
            rb.AddForce(-fwd * es.accelerationCurve.Evaluate(customAccelerationAxis) * 2f);

        // 11.
        pickUpSpeed = MathF.Min(vLen * 0.2f, 1f);

        // 12. Handlebar.
        if (motoGeometry.handles != null)
        {
            float a = !isOnWheelie ? customSteerAxis * steerDeg : GuidaoGrau ? -ang2 * steerDeg : -customSteerAxis * steerDeg;
            motoGeometry.handles.transform.localRotation = Rotation.AngleAxis(a, RotationAxis);
        }

        // 13. Visual front wheel sits on the physics wheel and spins with the rear one.
        if (motoGeometry.fVisualWheel != null && motoGeometry.fPhysicsWheel != null)
        {
            var vis = motoGeometry.fVisualWheel.transform;
            vis.position = motoGeometry.fPhysicsWheel.transform.position;
            if (vis.childCount > 0 && rWheelRb != null)
                vis.GetChild(0).localRotation = Quaternion.Inverse(t.rotation) * rWheelRb.rotation;
        }

        // 14. Lean target from the lean axis, growing with speed.
        turnLeanAmount = -leanCurve.Evaluate(customLeanAxis) * MathF.Min(vLen * 0.1f, 1f);

        // 15. Tyre grip.
        var wf = wheelFrictionSettings;
        if (wf.fPhysicMaterial != null) { wf.fPhysicMaterial.staticFriction = wf.fFriction.X; wf.fPhysicMaterial.dynamicFriction = wf.fFriction.Y; }
        if (wf.rPhysicMaterial != null) { wf.rPhysicMaterial.staticFriction = wf.rFriction.X; wf.rPhysicMaterial.dynamicFriction = wf.rFriction.Y; }

        // 16. Side grip: a wheel on the ground loses most of its sideways slide.
        SideGrip(fWheelRb, frontWheelSteer, wf.fFriction);
        if (rWheelRb != null) SideGrip(rWheelRb, rWheelRb.rotation, wf.rFriction);

        // 17. Height probe: airborne, and the freestyle flip in the air.
        if (Probe(t.position + Vector3.UnitY, -Vector3.UnitY, NoLimit, out hit))
        {
            // The height probe alone reads a deep wheelie or the front-wheel stand as air time (the
            // origin, between the wheels, rises past it); a wheel on the ground keeps the bike grounded.
            isAirborne = hit.distance > 1.5f && !WheelOnGround(fWheelRb, _fRadius) && !WheelOnGround(rWheelRb, _rRadius);
            if (hit.distance > airTimeSettings.heightThreshold && airTimeSettings.freestyle)
            {
                stuntMode = true;
                rb.AddTorque(right * rawCustomAccelerationAxis * 22f * airTimeSettings.airTimeRotationSensitivity, ForceMode.Impulse);
            }
            else stuntMode = false;
        }

        // 18. Roll follows the lean target.
        float zTarget = turnLeanAmount + GroundConformity(groundConformity);
        e = t.eulerAngles;
        if (!airTimeSettings.freestyle) SteerRotation(Rotation.Euler(e.X, e.Y, zTarget), 1f, dt);
        else if (!stuntMode)
        {
            Quaternion target = isAirborne ? Rotation.Euler(0f, e.Y, zTarget) : Rotation.Euler(e.X, e.Y, zTarget);
            float k = isAirborne ? dt * airTimeSettings.groundSnapSensitivity : dt * 10f * airTimeSettings.groundSnapSensitivity;
            SteerRotation(target, Maths.Clamp01(k), dt, drivePitch: isAirborne);
        }

        // 19. Front wheel deceleration.
        if (fWheelRb != null)
        {
            Vector3 fv = fWheelRb.velocity;
            deceleration = (fv - lastVelocity) / dt;
            lastVelocity = fv;
            lastDeceleration = deceleration;
        }

        // 20. Wheelie lift.
        Vector3 lift = QuaternionParts(Rotation.FromToRotation(fwd, new Vector3(fwd.X, 4.1f, fwd.Z)));
        // Riding from the keyboard, the brake key is the backward button.
        bool keyboard = Controles == null || !Controles.enabled;
        bool backHeld = (Controles?.backward != null && Controles.backward.isPressed) || (keyboard && rawCustomAccelerationAxis < 0f);
        if (rawCustomAccelerationAxis > 0f && wheelieInput)
        {
            rb.angularDrag = 5f;
            wheeliePower = customAccelerationAxis * 40f;
            rb.AddTorque(lift * wheeliePower, ForceMode.Acceleration);
        }
        else if (rawCustomAccelerationAxis <= 0f && wheelieInput && speed > 2f)
        {
            if (Dormiu && !backHeld)
            {
                rb.angularDrag = 5f;
                wheeliePower = 40f;
                rb.AddTorque(lift * 40f, ForceMode.Acceleration);
            }
        }
        else if (rawCustomAccelerationAxis <= 0f) rb.angularDrag = 1f;

        // 21. Steering on the back wheel turns the heading.
        if (isOnWheelie) rb.AddRelativeTorque(new Vector3(0f, customSteerAxis * dsCONFIG.wheelieAngularMultiplier, 0f), ForceMode.Acceleration);

        // 22–23. Deep wheelie and rear wheel height.
        var fVis = motoGeometry.fVisualWheel;
        var rW = motoGeometry.rPhysicsWheel;
        if (fVis != null && rW != null)
        {
            Dormiu = !Probe(fVis.transform.position, -t.up, 1.9f) && Probe(rW.transform.position, -Vector3.UnitY, 0.6f);
            RaycastRL = !Probe(rW.transform.position, -t.up, 1f);
        }

        // 24. Rolling drag, only with the on-screen buttons wired.
        if (Controles?.forward != null)
        {
            bool anyHeld = Controles.forward.isPressed || (Controles.wheelie?.isPressed ?? false) || (Controles.backward?.isPressed ?? false);
            if (anyHeld) rb.drag = 0.1f;
            else if (speed >= 3f && speed <= 9f) rb.drag = 2f;
            else if (speed <= 1f) rb.drag = 6f;
        }

        // 25. Front-wheel stand on the brake.
        if (RL && !isOnWheelie && backHeld && speed > 6f && speed < 50f)
        {
            rb.angularDrag = 8f;
            rb.constraints = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
            wheeliePower = 45f;
            Vector3 stand = QuaternionParts(Rotation.FromToRotation(fwd, new Vector3(fwd.X, -4.1f, fwd.Z)));
            rb.AddTorque(stand * 45f, ForceMode.Acceleration);
            return;
        }

        // 26. Rear wheel near the ground: every freeze clears.
        if (!RaycastRL) rb.constraints = RigidbodyConstraints.None;
    }

    /// <summary>How far below a wheel's tyre the ground may be for the wheel to count as touching it.</summary>
    public const float WheelContactSlack = 0.15f;

    private bool WheelOnGround(Rigidbody? wheel, float radius) =>
        wheel != null && Probe(wheel.position, -Vector3.UnitY, radius + WheelContactSlack);

    private void SideGrip(Rigidbody? wheel, Quaternion q, Vector2 friction)
    {
        if (wheel == null) return;
        if (!Probe(wheel.position, -Vector3.UnitY, NoLimit, out var h) || h.distance > 0.5f) return;
        Vector3 local = Vector3.Transform(wheel.velocity, Quaternion.Inverse(q));
        local.X *= Maths.Clamp01(1f / (friction.X + friction.Y));
        wheel.velocity = Vector3.Transform(local, q);
    }

    private static Vector3 QuaternionParts(Quaternion q) => new(q.X, q.Y, q.Z);

    /// <summary>
    /// Turns the body toward a rotation by the fraction <paramref name="k"/> within this step, through
    /// its angular velocity. Writing the pose would teleport the body out of its wheel joints (the
    /// solver then fights them and the bike bleeds speed); a velocity gets the same pose after the step.
    /// </summary>
    private void SteerRotation(Quaternion target, float k, float dt, bool drivePitch = false)
    {
        if (rb == null || dt <= 0f) return;
        Quaternion current = rb.rotation;
        Quaternion delta = target * Quaternion.Inverse(current);
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        // Small-angle rotation vector of the remaining turn; near zero it is just noise-free zero.
        Vector3 turn = 2f * new Vector3(delta.X, delta.Y, delta.Z);
        if (delta.W < 0.9999f)
        {
            float angle = 2f * MathF.Acos(Maths.Clamp(delta.W, -1f, 1f));
            turn = Vector3.Normalize(new Vector3(delta.X, delta.Y, delta.Z)) * angle;
        }
        Vector3 w = rb.angularVelocity;
        // Only the components the target sets are driven: roll always, and pitch when the target levels
        // the bike (in the air); the rest of the motion (a wheelie's pitch, the heading) stays free.
        Vector3 f = Vector3.Transform(Vector3.UnitZ, current);
        Vector3 rollRate = f * (Vector3.Dot(turn, f) * k / dt);
        w = w - f * Vector3.Dot(w, f) + rollRate;
        Vector3 side = Vector3.Transform(Vector3.UnitX, current);
        float pitchTurn = Vector3.Dot(turn, side);
        if (drivePitch) w = w - side * Vector3.Dot(w, side) * k + side * (pitchTurn * k / dt);
        rb.angularVelocity = w;
    }
}
