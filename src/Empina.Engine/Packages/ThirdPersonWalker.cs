using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Engine.Packages;

/// <summary>
/// A third-person walking character: walks, sprints and jumps relative to the camera's heading,
/// turns to face where it goes (or the camera's way while aiming), and tells its animator how fast
/// it moves and whether it stands on the ground. It moves through its <see cref="CapsuleMotor"/> and
/// reads its controls by name from <see cref="input"/>.
/// </summary>
public sealed class ThirdPersonWalker : Behaviour
{
    public INamedInput? input;
    public CapsuleMotor? motor;
    /// <summary>Moves are relative to the heading of the first of these cameras that is active; without one, to the character's own.</summary>
    public readonly List<Transform> cameraTransforms = new();
    public Animator? animator;

    public float walkSpeed = 1.6f;
    public float sprintSpeed = 6f;
    public float aimSpeed = 1.2f;
    /// <summary>How fast the speed follows the stick on the ground, m/s per second.</summary>
    public float acceleration = 14f;
    /// <summary>What is left of that in the air.</summary>
    public float airControl = 0.3f;
    public float jumpHeight = 1.0f;
    public float gravity = 19.6f;
    public float turnSpeed = 720f;

    public string horizontalAxis = "Horizontal", verticalAxis = "Vertical";
    public string sprintButton = "Sprint", jumpButton = "Jump", aimAxis = "Aim";

    public const string SpeedParameter = "Speed", GroundedParameter = "Grounded", VerticalParameter = "VerticalSpeed";

    public bool isAiming { get; private set; }
    public bool isSprinting { get; private set; }
    /// <summary>Horizontal speed the character is asked to keep, m/s.</summary>
    public float planarSpeed => new Vector2(_planar.X, _planar.Z).Length();
    public float verticalSpeed => _vertical;

    private Vector3 _planar;
    private float _vertical;
    private bool _jumped;

    public override void Awake()
    {
        if (motor == null) motor = GetComponent<CapsuleMotor>();
    }

    public override void OnEnable()
    {
        // Placed afresh (getting off a vehicle, leaving a shop): start standing still.
        _planar = Vector3.Zero;
        _vertical = 0f;
        _jumped = false;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (motor == null || !(dt > 0f)) return;
        float h = input?.GetAxis(horizontalAxis) ?? 0f;
        float v = input?.GetAxis(verticalAxis) ?? 0f;
        isAiming = input != null && input.GetAxisRaw(aimAxis) != 0f;
        isSprinting = !isAiming && input != null && input.GetButton(sprintButton);
        bool jump = input != null && input.GetButtonDown(jumpButton);

        // Placed by game code at a tilted point (a fallen bike's exit point): stand upright.
        var up = transform.up;
        if (up.Y < 0.9999f) transform.rotation = Rotation.Euler(0f, transform.eulerAngles.Y, 0f);
        Vector3 fwd = transform.forward;
        for (int i = 0; i < cameraTransforms.Count; i++)
        {
            var c = cameraTransforms[i];
            if (c != null && c.gameObject.activeInHierarchy) { fwd = c.forward; break; }
        }
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        Vector3 right = new(fwd.Z, 0f, -fwd.X);
        Vector3 wish = right * h + fwd * v;
        float amount = wish.Length();
        if (amount > 1f) { wish /= amount; amount = 1f; }
        float top = isAiming ? aimSpeed : isSprinting ? sprintSpeed : walkSpeed;
        Vector3 target = wish * top;

        bool grounded = motor.isGrounded;
        float accel = acceleration * (grounded ? 1f : airControl);
        _planar = Maths.MoveTowards(_planar, target, accel * dt);

        if (grounded)
        {
            if (_vertical < 0f) _vertical = 0f;
            _jumped = false;
            if (jump)
            {
                _vertical = MathF.Sqrt(2f * gravity * jumpHeight);
                _jumped = true;
            }
        }
        if (!grounded || _vertical > 0f) _vertical -= gravity * dt;

        var hits = motor.Move(new Vector3(_planar.X * dt, _vertical * dt, _planar.Z * dt));
        if ((hits & MotorHits.Above) != 0 && _vertical > 0f) _vertical = 0f;
        if (motor.isGrounded && _vertical < 0f) _vertical = 0f;
        // Walls take the speed they stopped, so letting go does not leave it running into them.
        Vector3 real = motor.velocity;
        if ((hits & MotorHits.Sides) != 0)
        {
            var flat = new Vector3(real.X, 0f, real.Z);
            if (flat.LengthSquared() < _planar.LengthSquared()) _planar = flat;
        }

        Vector3 face = isAiming ? fwd : new Vector3(_planar.X, 0f, _planar.Z);
        if (face.LengthSquared() > 0.01f)
        {
            var want = Rotation.LookRotation(Vector3.Normalize(face));
            transform.rotation = Rotation.RotateTowards(transform.rotation, want, turnSpeed * dt);
        }

        if (animator != null)
        {
            animator.SetFloat(SpeedParameter, new Vector2(real.X, real.Z).Length());
            animator.SetBool(GroundedParameter, motor.isGrounded);
            animator.SetFloat(VerticalParameter, _jumped && !motor.isGrounded ? MathF.Max(_vertical, 0.01f) : _vertical);
        }
    }
}
