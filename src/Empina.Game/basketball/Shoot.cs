using System.Collections;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;

namespace Empina.Game.Basketball;

/// <summary>
/// Flick shooting: an upward swipe launches the ball toward the basket line (the vertical through the
/// world origin), the ball can be nudged up and sideways while the finger stays down and the ball is
/// short of the control line, and three seconds after the release the ball is put back for the next
/// shot. Sits on the ball; the ball's parent is the shooting frame.
/// </summary>
public class Shoot : Behaviour
{
    /// <summary>The height the ball stands at, world y.</summary>
    public const float BallHeight = -48.54f;
    /// <summary>How long a shot flies before the ball is put back.</summary>
    public const float ResetDelay = 3f;

    public int kicksCount = 5;
    /// <summary>The ball can be nudged only while its world z is below minus this.</summary>
    public float _ballControlLimit = 6f;
    public Vector3 beginPos;
    public bool _isShoot;
    public float minDistance = 100f;
    public Rigidbody? _ball;
    public float factorUp = 0.012f, factorDown = 0.003f, factorLeftRight = 0.095f, factorLeftRightMultiply = 0.8f;
    public float _zVelocity = 34f;
    public float factorUpConstant = 24f, factorDownConstant = 6f, factorLeftRightConstant = 15.04f;
    public float _speedMin = 5f, _speedMax = 10f;
    public float _distanceMinZ, _distanceMaxZ, _distanceMinX, _distanceMaxX;
    public bool _isShooting, _canControlBall;
    public bool _enableTouch;
    public float screenWidth, screenHeight;
    public Vector3 _prePos, _curPos;
    /// <summary>Last seen orientation: true while the screen is wider than high.</summary>
    public bool orientation;
    public Transform? _ballParent;
    public float _ballPostitionZ = -168f, _ballPostitionX;
    public UiManager? UiM;

    /// <summary>The step the court's physics runs at while it is open, and its largest frame step.</summary>
    public float courtFixedStep = 0.008f, courtMaxFrameStep = 0.2f;

    public float BallPositionZ => _ballPostitionZ;
    public float BallPositionX => _ballPostitionX;

    // Notification hooks; nothing in the game listens, so each starts empty and firing never fails.
    public event Action EventShoot = static () => { };
    public event Action<float> EventChangeSpeedZ = static _ => { }, EventChangeBallZ = static _ => { },
        EventChangeBallX = static _ => { }, EventChangeBallLimit = static _ => { };
    public event Action<Collision> EventOnCollisionEnter = static _ => { };
    public event Action EventDidPrepareNewTurn = static () => { };

    /// <summary>The last created shooter of this world.</summary>
    public static Shoot? share
    {
        get => World.Current.GetState<InstanceSlot<Shoot>>().Value;
        set => World.Current.GetState<InstanceSlot<Shoot>>().Value = value;
    }

    protected Transform? _cachedTrans;
    private bool _pointerWasDown, _pointerTracked, _started, _resumePending;
    private float _savedFixedStep, _savedMaxFrameStep;
    private bool _stepsApplied;
    private Coroutine? _touchOff, _nextTurn;
    private CameraManager? _camera;
    private IEnumerator? _touchOffRoutine, _nextTurnRoutine;

    public override void Awake()
    {
        UiM = GetComponent<UiManager>();
        share = this;
        _cachedTrans = transform;
        _isShooting = true;
        _ballParent = transform.parent;
        if (_ball == null) _ball = GetComponent<Rigidbody>();
        _distanceMinZ = -14f;
        _distanceMaxZ = -14f;
        _distanceMinX = 0f;
        _distanceMaxX = 0f;
    }

    // The court's step is the court's alone: taken when it opens, given back when it closes, so the
    // bike rides at its own step again after a game.
    public override void OnEnable()
    {
        if (!_stepsApplied)
        {
            _savedFixedStep = Time.fixedDeltaTime;
            _savedMaxFrameStep = Time.maximumDeltaTime;
            Time.fixedDeltaTime = courtFixedStep;
            Time.maximumDeltaTime = courtMaxFrameStep;
            _stepsApplied = true;
        }
        // Closed mid-turn (the reset or the clock was pending): the routines are gone, so open on a ready turn.
        if (_started) _resumePending = true;
    }

    public override void OnDisable()
    {
        if (_stepsApplied)
        {
            Time.fixedDeltaTime = _savedFixedStep;
            Time.maximumDeltaTime = _savedMaxFrameStep;
            _stepsApplied = false;
        }
        _pointerWasDown = false;
        _pointerTracked = false;
    }

    public override void Start()
    {
        _enableTouch = true;
        orientation = World.Current.ScreenWidth >= World.Current.ScreenHeight;
        calculateFactors();
        EventChangeBallLimit(_ballControlLimit);
        reset();
        _started = true;
    }

    public void calculateFactors()
    {
        float h = World.Current.ScreenHeight, w = World.Current.ScreenWidth;
        screenHeight = h;
        screenWidth = w;
        if (h <= 0f || w <= 0f) return;
        minDistance = h * 100f / 960f;
        factorUp = factorUpConstant / h;
        factorDown = factorDownConstant / h;
        factorLeftRight = factorLeftRightConstant / w;
    }

    public void enableTouch() => _enableTouch = true;

    /// <summary>Touch goes off at the end of this frame, so the release that asked for it is still read.</summary>
    public void disableTouch()
    {
        if (_touchOff != null && !_touchOff.IsDone) StopCoroutine(_touchOff);
        _touchOffRoutine = TouchOffAtEndOfFrame();
        _touchOff = StartCoroutine(_touchOffRoutine);
    }

    private IEnumerator TouchOffAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _enableTouch = false;
    }

    private IEnumerator NextTurn()
    {
        yield return new WaitForSeconds(ResetDelay);
        reset();
        _enableTouch = true;
    }

    public override void Update() => ShootStep();

    /// <summary>The per-frame pointer handling.</summary>
    protected void ShootStep()
    {
        if (_resumePending)
        {
            _resumePending = false;
            reset();
            _enableTouch = true;
        }
        if (_enableTouch)
        {
            bool down = PrimaryPointer(out Vector3 pos);
            if (down && !_pointerWasDown)
            {
                // A press on a button is that button's, not a swipe.
                _pointerTracked = World.Current.UI.Raycast(new Vector2(pos.X, pos.Y)) == null;
                if (_pointerTracked) _curPos = _prePos = beginPos = pos;
            }
            else if (down)
            {
                if (_pointerTracked) mouseMove(pos);
            }
            else if (_pointerWasDown && _pointerTracked)
            {
                if (kicksCount > 0) kicksCount--;
                mouseEnd();
            }
            _pointerWasDown = down;
            if (!down) _pointerTracked = false;
            if (_isShoot) HoldForwardSpeed();
        }
        else _pointerWasDown = PrimaryPointer(out _);

        if (World.Current.ScreenHeight != screenHeight || World.Current.ScreenWidth != screenWidth)
        {
            orientation = World.Current.ScreenWidth >= World.Current.ScreenHeight;
            calculateFactors();
        }
    }

    private static bool PrimaryPointer(out Vector3 pos)
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = new Vector3(t.position, 0f);
            return true;
        }
        pos = Input.mousePosition;
        return Input.GetMouseButton(0);
    }

    // While the finger stays down after the launch the ball keeps exactly its launch speed toward the basket line.
    private void HoldForwardSpeed()
    {
        if (_ball == null || _ballParent == null) return;
        var local = _ballParent.InverseTransformDirection(_ball.velocity);
        local.Z = _zVelocity;
        _ball.velocity = _ballParent.TransformDirection(local);
    }

    public void mouseBegin(Vector3 pos)
    {
        _curPos = _prePos = beginPos = pos;
    }

    public void mouseMove(Vector3 pos)
    {
        if (Vector3.DistanceSquared(pos, _curPos) < 9.9999994e-11f) return;
        _prePos = _curPos;
        _curPos = pos;
        if (_ball == null || _ballParent == null) return;
        if (_isShoot)
        {
            if (!_canControlBall || !(_ball.position.Z < -_ballControlLimit))
            {
                _canControlBall = false;
                return;
            }
            Vector3 d = _curPos - _prePos;
            var local = _ballParent.InverseTransformDirection(_ball.velocity);
            local.X += d.X * factorLeftRight * factorLeftRightMultiply;
            local.Y += d.Y > 0f ? d.Y * factorUp : d.Y * factorDown;
            _ball.velocity = _ballParent.TransformDirection(local);
            _ball.angularVelocity += new Vector3(0f, d.X * factorLeftRight, 0f);
            return;
        }
        float dy = pos.Y - beginPos.Y;
        if (!(dy > 0f)) return;
        if (Vector3.Distance(beginPos, pos) < minDistance) return;
        _isShoot = true;
        float c = AimSlope();
        _ball.useGravity = true;
        _ball.velocity = _ballParent.TransformDirection(new Vector3(_zVelocity * c, dy * factorUp, _zVelocity));
        _ball.angularVelocity = new Vector3(0f, _zVelocity * c, 0f);
        EventShoot();
    }

    // The sideways share of the launch that points the ball at the basket line: x/z of the origin seen
    // from the ball at its own height (0 when the ball's frame already faces the line).
    private float AimSlope()
    {
        var t = _cachedTrans ?? transform;
        var target = new Vector3(0f, t.position.Y, 0f);
        Vector3 v = t.InverseTransformPoint(target);
        v.Y = 0f;
        if (v.Length() <= 0.00001f || MathF.Abs(v.Z) <= 0.00001f) return 0f;
        return v.X / v.Z;
    }

    public void mouseEnd()
    {
        if (!_isShoot) return;
        _canControlBall = false;
        _isShoot = false;
        disableTouch();
        if (_nextTurn != null && !_nextTurn.IsDone) StopCoroutine(_nextTurn);
        _nextTurnRoutine = NextTurn();
        _nextTurn = StartCoroutine(_nextTurnRoutine);
    }

    /// <summary>
    /// A throw without a pointer drag (the keyboard's): the same press, upward drag of
    /// <paramref name="dy"/> pixels and sideways drag of <paramref name="dx"/>, and release a swipe makes.
    /// </summary>
    public void Throw(float dy, float dx)
    {
        if (!_enableTouch || _isShoot) return;
        var p0 = new Vector3(screenWidth / 2f, screenHeight * 0.2f, 0f);
        mouseBegin(p0);
        mouseMove(p0 + new Vector3(0f, MathF.Max(dy, minDistance), 0f));
        if (dx != 0f) mouseMove(p0 + new Vector3(dx, MathF.Max(dy, minDistance), 0f));
        if (kicksCount > 0) kicksCount--;
        mouseEnd();
    }

    public virtual void goalEvent(bool isGoal)
    {
        _isShooting = false;
        _canControlBall = false;
    }

    public virtual void reset()
    {
        float x = RandomSource.Range(_distanceMinX, _distanceMaxX);
        float z = RandomSource.Range(_distanceMinZ, _distanceMaxZ);
        reset(x, z);
        // Found by name once; the camera stays for the court's life.
        if (_camera == null)
        {
            var cam = GameObject.Find(CameraManager.ObjectName);
            _camera = cam != null ? cam.GetComponent<CameraManager>() : null;
        }
        if (_camera != null) _camera.follow = true;
    }

    public virtual void reset(float x, float z)
    {
        Invoke(nameof(enableEffect), 0.1f);
        _ballPostitionX = x;
        EventChangeBallX(x);
        _ballPostitionZ = z;
        EventChangeBallZ(z);
        _isShoot = false;
        _isShooting = true;
        _canControlBall = true;
        if (_ball == null || _ballParent == null) return;
        _ball.velocity = Vector3.Zero;
        _ball.angularVelocity = Vector3.Zero;
        // The ball waits in the hand until it is thrown.
        _ball.useGravity = false;

        var toLine = new Vector2(-x, -z);
        float yaw = toLine.Length() <= 0.00001f ? 0f : 90f - MathF.Atan2(toLine.Y, toLine.X) * 180f / MathF.PI;
        _ballParent.rotation = Rotation.Euler(0f, yaw, 0f);
        // Through the body: a transform set here would be overwritten by the frame's interpolated pose.
        _ball.TeleportWithJoined(new Vector3(x, BallHeight, z), _ballParent.rotation);

        float span = _distanceMaxZ - _distanceMinZ;
        float f = span == 0f ? 1f : Maths.Clamp01((MathF.Abs(transform.localPosition.Z) - _distanceMinZ) / span);
        _zVelocity = _speedMin + (_speedMax - _speedMin) * f;
        EventChangeSpeedZ(_zVelocity);
        EventDidPrepareNewTurn();
    }

    public void enableEffect() { }

    public override void OnCollisionEnter(Collision collision) => EventOnCollisionEnter(collision);
}
