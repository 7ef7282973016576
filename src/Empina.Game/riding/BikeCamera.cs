using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.Riding;

/// <summary>
/// The riding camera: a chase view behind the bike, a cinematic view at a fixed offset and the
/// rider's own eyes, plus the emergency push that stands a fallen bike back up. Runs on the physics
/// step so it moves in step with the bike's body.
/// </summary>
public sealed class BikeCamera : Behaviour
{
    public const string NoMainCameraMessage = "A câmera principal não foi encontrada.";
    public const float RestForce = 500000f;
    public const float RestCooldown = 2f;

    /// <summary>Scene reference kept for the scenes that set it; the camera does not read it.</summary>
    public GameObject? Controller;
    private Camera? CameraAtaul;
    /// <summary>The rider object.</summary>
    public GameObject? Player;
    /// <summary>The bike being followed.</summary>
    public Transform? target;
    /// <summary>Smoothing time of the heading, seconds.</summary>
    public float smooth = 0.3f;
    /// <summary>How far behind the follow point the camera sits when nothing is in the way.</summary>
    public float distance = RidingCameraSettings.Default.Distance;
    /// <summary>Height of the follow point above the bike.</summary>
    public float height = RidingCameraSettings.Default.Height;
    /// <summary>Fixed pitch of the chase and cinematic views, degrees.</summary>
    public float Angle = RidingCameraSettings.Default.Angle;
    /// <summary>Offset of the follow point in the cinematic view, world axes.</summary>
    public Vector3 Cinematica = RidingCameraSettings.Default.Cinematica;
    /// <summary>Eye points; entry 0 is the rider's.</summary>
    public List<Transform> cameraSwitchView = new();
    /// <summary>Layers that pull the camera in when they stand between it and its place.</summary>
    public int lineOfSightMask = RidingCameraSettings.Default.LineOfSightMask;
    private float yVelocity;
#pragma warning disable CS0169, CS0414 // part of the camera's state as scenes know it; no view uses it
    private float xVelocity;
#pragma warning restore CS0169, CS0414
    /// <summary>Current view: 0 chase, 1 cinematic, 2 first person.</summary>
    public int Switch;
    /// <summary>Scene values the views do not read.</summary>
    public float gearst, thisAngle = -150f, PLValue;
    private float restTime;
    private Rigidbody? myRigidbody;

    private Transform? _resolvedFor;
    private MotoStatus? _status;
    private MotoController? _moto;
    /// <summary>The pull-in distance of the last physics step, for the per-frame re-anchoring.</summary>
    private float _sightDistance = -1f;
    private readonly RaycastHit[] _sightHits = new RaycastHit[8];
    /// <summary>The followed bike's body and wheels: never in its own way.</summary>
    private readonly Rigidbody?[] _ownBodies = new Rigidbody?[3];
    /// <summary>
    /// Half the size of the window the camera looks through, in metres: the near plane (0.1 m at 60°,
    /// any width up to 21:9) with a margin. Swept along the sight line, it keeps the picture out of
    /// awnings and poles that a thin ray slips past.
    /// </summary>
    public float viewWindow = 0.16f;
    private FixedStepKey _restKey = new(), _switchKey = new();
    private readonly List<MeshRenderer> _renderers = new();

    public override void Start()
    {
        CameraAtaul = GetComponent<Camera>();
        Resolve();
    }

    /// <summary>Looks up what hangs off the bike; again whenever another bike becomes the target.</summary>
    private void Resolve()
    {
        _resolvedFor = target;
        myRigidbody = target?.GetComponent<Rigidbody>();
        _status = target?.GetComponent<MotoStatus>();
        _moto = target?.GetComponent<MotoController>();
        _ownBodies[0] = myRigidbody;
        _ownBodies[1] = _moto?.fWheelRb;
        _ownBodies[2] = _moto?.rWheelRb;
        cameraSwitchView.Clear();
        var eye = target?.GetComponent<Componentes>()?.Player?.GetComponent<ObjetosPlayer>()?.Visao;
        if (eye != null) cameraSwitchView.Add(eye);
    }

    /// <summary>Next view: chase → cinematic → first person → chase.</summary>
    public void CameraSwitch()
    {
        if (CameraAtaul == null || !CameraAtaul.enabled) return;
        Switch = Switch >= 2 ? 0 : Switch + 1;
        var rider = RiderObjects();
        if (Switch == 2)
        {
            ShowRider(rider, false);
            if (rider?.Visao != null) transform.SetParent(rider.Visao, false);
            return;
        }
        transform.SetParent(null, false);
        ShowRider(rider, true);
        if (Switch == 1)
        {
            smooth = 0.1f;
            height = 0.9f;
        }
        else
        {
            smooth = 0.7f;
            height = 1.15f;
            Angle = 11.5f;
        }
    }

    /// <summary>
    /// Puts the rider's look and the camera's parent back in line with the current view, without
    /// changing the view or its tuning: for the scene to call after it has swapped or re-shown the
    /// rider's parts (getting back on, a change of clothes), which would otherwise show the head
    /// inside the first-person view or leave hidden parts in the others. It follows the same rule
    /// as <see cref="CameraSwitch"/>, so the three views stay the only places that rule lives.
    /// </summary>
    public void Atualizar()
    {
        var rider = RiderObjects();
        if (Switch == 2)
        {
            ShowRider(rider, false);
            if (rider?.Visao != null) transform.SetParent(rider.Visao, false);
        }
        else
        {
            transform.SetParent(null, false);
            ShowRider(rider, true);
        }
    }

    /// <summary>Largest upward speed the upright push gives the bike's body (m/s): a hop, whatever the bike weighs.</summary>
    public const float RestHopSpeed = 4f;

    /// <summary>On a gamepad: the right stick's press changes the view, the left stick's the upright push.</summary>
    public const KeyCode ViewPadButton = KeyCode.JoystickButton9, UprightPadButton = KeyCode.JoystickButton8;

    /// <summary>The upright push: the bike set upright on the camera's heading and shoved up off the ground.</summary>
    public void RestBike()
    {
        if (restTime != 0f || target == null) return;
        if (target != _resolvedFor) Resolve();
        var upright = Rotation.Euler(0f, transform.eulerAngles.Y, 0f);
        if (myRigidbody != null) myRigidbody.TeleportWithJoined(StandingPosition(myRigidbody.position), upright);
        else target.rotation = upright;
        // The shove is a force acting for one step, taken after the bike is upright so that a bike on
        // its side is lifted rather than flung sideways, and capped so a light bike hops instead of flying.
        if (myRigidbody != null)
        {
            float dv = MathF.Min(RestForce * Time.fixedDeltaTime / myRigidbody.mass, RestHopSpeed);
            myRigidbody.AddForce(Vector3.UnitY * dv, ForceMode.VelocityChange);
        }
        restTime = RestCooldown;
    }

    /// <summary>
    /// A bike lying on its side has its frame's origin below the ground line; stood up there, its
    /// tyres would start inside the road and the contacts would fire it into the air. Each wheel
    /// rests with its centre a radius above the ground in any attitude, so the origin is raised to
    /// where the upright wheels keep those heights.
    /// </summary>
    private Vector3 StandingPosition(Vector3 origin)
    {
        var g = _moto?.motoGeometry;
        if (g == null) return origin;
        if (g.fPhysicsWheel != null) origin.Y = MathF.Max(origin.Y, g.fPhysicsWheel.transform.position.Y - g.fPhysicsWheel.transform.localPosition.Y);
        if (g.rPhysicsWheel != null) origin.Y = MathF.Max(origin.Y, g.rPhysicsWheel.transform.position.Y - g.rPhysicsWheel.transform.localPosition.Y);
        return origin;
    }

    /// <summary>
    /// The camera's view is worked out on physics steps, but the bike is drawn between them: at 60
    /// frames a second over 50 steps, every sixth frame has no step and the bike would jump a fifth
    /// of a metre against a camera that stood still. So each frame, after the drawn poses are set,
    /// the camera is placed again at the last step's heading and distance from where the bike is drawn.
    /// </summary>
    public override void LateUpdate()
    {
        var t = target;
        if (t == null || t != _resolvedFor) return;
        if (Switch == 0 || Switch == 1)
        {
            if (_sightDistance < 0f) return;
            Vector3 offset = Switch == 0 ? new Vector3(0.1f, height, 0f) : Cinematica;
            transform.position = t.position + offset - transform.forward * _sightDistance;
        }
        else if (cameraSwitchView.Count > 0 && cameraSwitchView[0] != null) transform.position = cameraSwitchView[0].position;
    }

    /// <summary>Its keys answer only while it is the camera in use (off the bike, G and C do nothing).</summary>
    private bool KeysLive => CameraAtaul == null || CameraAtaul.enabled;

    public override void Update()
    {
        // Presses made in a frame that ran no physics step wait for the next one.
        if (!KeysLive) return;
        _restKey.Keep(KeyCode.G, UprightPadButton);
        _switchKey.Keep(KeyCode.C, ViewPadButton);
    }

    public override void FixedUpdate()
    {
        var t = target;
        if (t == null) return;
        if (t != _resolvedFor) Resolve();
        float h = Time.deltaTime;

        if (CameraAtaul != null)
        {
            float fov = Switch == 0 ? 60f : Switch == 1 ? 50f : 85f;
            CameraAtaul.fieldOfView += (fov - CameraAtaul.fieldOfView) * Maths.Clamp01(3f * h);
        }

        if (KeysLive && _restKey.Take(KeyCode.G, UprightPadButton)) RestBike();
        restTime = Maths.MoveTowards(restTime, 0f, h);

        if (KeysLive && _switchKey.Take(KeyCode.C, ViewPadButton)) CameraSwitch();

        if (Switch == 0 || Switch == 1)
        {
            float heading = HeadingSmoothing.Step(transform.eulerAngles.Y, t.eulerAngles.Y, ref yVelocity, smooth, h);
            transform.rotation = Rotation.Euler(Angle, heading, 0f);
            Vector3 d = -transform.forward;
            Vector3 offset = Switch == 0 ? new Vector3(0.1f, height, 0f) : Cinematica;
            Vector3 follow = t.position + offset;
            float r = LineOfSight(follow, d);
            _sightDistance = r;
            transform.position = follow + d * r;
        }
        else if (cameraSwitchView.Count > 0 && cameraSwitchView[0] != null)
        {
            var eye = cameraSwitchView[0];
            transform.position = eye.position;
            transform.rotation = Quaternion.Slerp(transform.rotation, eye.rotation, Maths.Clamp01(10f * h));
        }

        if (Switch == 2 && _status != null && _status.dislodged) CameraSwitch();
    }

    /// <summary>How far back from the follow point the camera may sit along <paramref name="d"/> before something in the mask is in the way.</summary>
    /// <remarks>
    /// The probe starts at the follow point, not where the camera is now: from the camera, a wall
    /// between one and two distances behind the bike pulls the camera in on one step and lets it
    /// out on the next, and the picture flickers.
    /// </remarks>
    private float LineOfSight(Vector3 from, Vector3 d)
    {
        var main = Camera.main;
        if (main == null)
        {
            Debug.LogError(NoMainCameraMessage);
            return distance;
        }
        // Trigger volumes (panel zones, radars) are not walls, and the followed bike is not in its own
        // way: reared up in a wheelie its body lies across the ray and would pull the camera inside it.
        float r = distance;
        int n = Physics.RaycastNonAlloc(from, d, _sightHits, distance, lineOfSightMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var body = _sightHits[i].rigidbody;
            if (body != null && (body == myRigidbody || (_moto != null && (body == _moto.fWheelRb || body == _moto.rWheelRb)))) continue;
            r = _sightHits[i].distance;
            break;
        }
        // The ray is a line; the picture is a window. Swept square to the view, the window stops where a
        // wall straight behind stops the ray, but earlier at an awning's slope or a pole beside the line,
        // which the ray alone would let the camera stand in. (The bike's wheels are fresh bodies after a
        // reload, so they are taken from the controller each time.)
        if (viewWindow > 0f && lineOfSightMask != 0)
        {
            if (_moto != null) { _ownBodies[1] = _moto.fWheelRb; _ownBodies[2] = _moto.rWheelRb; }
            var half = new Vector3(viewWindow, viewWindow, 0.001f);
            if (Physics.BoxCast(from, half, d, out var h, transform.rotation, r, lineOfSightMask, QueryTriggerInteraction.Ignore, _ownBodies) && h.distance < r)
                r = h.distance;
        }
        return r < distance ? MathF.Max(r, 0.1f) : distance;
    }

    private ObjetosPlayer? RiderObjects() =>
        Player?.GetComponent<ObjetosPlayer>() ?? target?.GetComponent<Componentes>()?.Player?.GetComponent<ObjetosPlayer>();

    /// <summary>Every renderer on the rider's hidden parts and their children, on or off.</summary>
    private void ShowRider(ObjetosPlayer? rider, bool show)
    {
        if (rider == null) return;
        for (int i = 0; i < rider.Esconder.Count; i++)
        {
            var part = rider.Esconder[i];
            if (part == null) continue;
            _renderers.Clear();
            part.GetComponentsInChildren(_renderers, includeInactive: true);
            for (int j = 0; j < _renderers.Count; j++) _renderers[j].enabled = show;
        }
        _renderers.Clear();
    }
}
