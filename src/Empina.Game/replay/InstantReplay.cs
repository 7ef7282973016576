using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Riding;

namespace Empina.Game.Replay;

/// <summary>
/// Keeps the last <see cref="Seconds"/> of one bike, its wheels, its rider and the falling body, every
/// physics step, with the wheelie meter's reading beside them. Made once when the bike is first ridden.
/// </summary>
public sealed class InstantReplay : Behaviour
{
    public const float Seconds = 30f;
    public MotoController? Moto;
    public MedidorGrau? Meter;
    /// <summary>Other roots to keep beside the bike (the rider when not under it, the falling body).</summary>
    public readonly List<Transform> Extra = new();
    /// <summary>Roots kept in the replay but not worn by the ghost (the falling body: a record wheelie is ridden upright).</summary>
    public readonly List<Transform> NotInGhost = new();
    public PoseRing? Ring { get; private set; }
    /// <summary>The roots the ring watches: the bike, then the extra roots not under it.</summary>
    public IReadOnlyList<Transform> Roots { get; private set; } = Array.Empty<Transform>();
    /// <summary>While set the ring is being played, so nothing is captured.</summary>
    public bool Playing;

    internal const int MeterChannels = 9;

    public override void Start()
    {
        Moto ??= GetComponent<MotoController>();
        Meter ??= GetComponent<MedidorGrau>();
        var roots = new List<Transform> { transform };
        foreach (var t in Extra)
            if (t != null && !IsUnder(t, transform) && !roots.Contains(t)) roots.Add(t);
        Roots = roots;
        int steps = (int)MathF.Ceiling(Seconds / Time.fixedDeltaTime);
        Ring = new PoseRing(roots, steps, channels: MeterChannels);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    public override void FixedUpdate()
    {
        if (Playing || Ring == null) return;
        Ring.Capture();
        if (Meter != null)
        {
            var r = Meter.Save();
            Ring.SetChannel(0, (float)r.Atual);
            Ring.SetChannel(1, r.Tempo);
            Ring.SetChannel(2, r.Distancia);
            Ring.SetChannel(3, r.Novo ? 1f : 0f);
            Ring.SetChannel(4, r.Running ? 1f : 0f);
            Ring.SetChannel(5, r.Linger);
            Ring.SetChannel(6, r.BestTime);
            Ring.SetChannel(7, r.BestDistance);
            Ring.SetChannel(8, r.OffFor);
        }
    }

    /// <summary>The meter's reading as it was at held step <paramref name="age"/>.</summary>
    public MedidorGrau.Reading MeterAt(int age)
    {
        var g = Ring!;
        return new MedidorGrau.Reading
        {
            Atual = (MedidorGrau.Manobra)(int)g.Channel(0, age),
            Tempo = g.Channel(1, age),
            Distancia = g.Channel(2, age),
            Novo = g.Channel(3, age) > 0.5f,
            Running = g.Channel(4, age) > 0.5f,
            Linger = g.Channel(5, age),
            BestTime = g.Channel(6, age),
            BestDistance = g.Channel(7, age),
            OffFor = g.Channel(8, age),
        };
    }
}

/// <summary>
/// Plays a bike's <see cref="InstantReplay"/>: the ride stops where it stands, the held seconds play with a
/// cinematic camera or a free orbit camera, paused, at ¼, ½ or full speed, scrubbed back and forth, and on
/// leaving everything is put back as it stood and the ride goes on.
/// </summary>
public sealed class ReplayDirector : Behaviour
{
    public enum View { Cinematic, Orbit }

    /// <summary>Speeds offered, slowest first.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f };

    // The clock's readings, made once: playback formats nothing.
    private static readonly string[] Tenths = Enumerable.Range(0, (int)(InstantReplay.Seconds * 10f) + 2)
        .Select(t => (t / 10f).ToString("0.0 s", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public Camera? ReplayCamera;
    /// <summary>The riding camera, switched off while a replay shows.</summary>
    public Camera? RidingCamera;
    /// <summary>The bar with the playback buttons; shown only during a replay.</summary>
    public GameObject? Bar;
    public Text? Clock;
    /// <summary>Finds the bike being ridden now (the city has several, one active).</summary>
    public Func<InstantReplay?>? Current;
    /// <summary>Start a replay this long after a fall throws the rider (0 = never: the button is offered instead).</summary>
    public float AfterFallDelay;
    /// <summary>The riding screen's replay button, lit after a fall to offer the replay beside the reset.</summary>
    public Image? OfferButton;
    public Color OfferColour = Color.FromHex(0xFFC61A), RestColour = new(0.05f, 0.06f, 0.09f, 0.78f);
    private bool _offering;
    /// <summary>How much of the held time a replay starts with.</summary>
    public float StartSecondsBack = 10f;

    public bool Active { get; private set; }
    public bool Paused { get; private set; }
    public int SpeedIndex { get; private set; } = 1;
    public View Mode { get; private set; } = View.Cinematic;
    /// <summary>The held step being shown (0 = oldest), fractional between steps.</summary>
    public float Cursor { get; private set; }

    private InstantReplay? _replay;
    private PoseRing.Snapshot? _snapshot;
    private MedidorGrau.Reading _meterBefore;
    private float _timeScaleBefore = 1f;
    private bool _audioBefore;
    private Canvas? _ridingPanel;
    private bool _ridingPanelWasOn;
    private float _fallTimer;
    private bool _fallSeen;
    private Vector3 _spot;
    private float _orbitYaw, _orbitPitch = 15f, _orbitDistance = 6f;
    private int _shownTenths = -1;

    public override void Update()
    {
        if (Active) { Play(Time.unscaledDeltaTime); return; }
        var r = Current?.Invoke();
        if (r?.Moto == null) return;
        bool riding = r.Moto.ridingPanel == null || r.Moto.ridingPanel.IsShown();
        var status = r.Moto.GetComponent<MotoStatus>();
        bool fallen = status != null && status.dislodged;
        if (!fallen) _fallSeen = false;
        if (OfferButton != null && fallen != _offering)
        {
            _offering = fallen;
            OfferButton.color = fallen ? OfferColour : RestColour;
        }
        if (fallen && !_fallSeen && AfterFallDelay > 0f)
        {
            _fallTimer += Time.deltaTime;
            if (_fallTimer >= AfterFallDelay) { _fallSeen = true; _fallTimer = 0f; Begin(r); return; }
        }
        else _fallTimer = 0f;
        if (riding && Input.GetKeyDown(KeyCode.F5)) Begin(r);
    }

    /// <summary>Starts playing <paramref name="r"/>'s held steps; false when there is too little to show.</summary>
    public bool Begin(InstantReplay? r = null)
    {
        r ??= Current?.Invoke();
        if (Active || r?.Ring == null || r.Ring.Count < 10) return false;
        _replay = r;
        var ring = r.Ring;
        _snapshot ??= ring.NewSnapshot();
        ring.Save(_snapshot);
        if (r.Meter != null) { _meterBefore = r.Meter.Save(); r.Meter.replaying = true; }
        r.Playing = true;
        _timeScaleBefore = Time.timeScale > 0f ? Time.timeScale : 1f;
        Time.timeScale = 0f;
        _audioBefore = AudioListener.pause;
        AudioListener.pause = true;
        _ridingPanel = r.Moto?.ridingPanel as Canvas;
        _ridingPanelWasOn = _ridingPanel != null && _ridingPanel.enabled;
        if (_ridingPanel != null) _ridingPanel.enabled = false;
        if (RidingCamera != null) RidingCamera.enabled = false;
        if (ReplayCamera != null) ReplayCamera.gameObject.SetActive(true);
        Bar?.SetActive(true);
        Active = true;
        Paused = false;
        SpeedIndex = 1;
        Cursor = MathF.Max(0f, ring.Count - 1 - StartSecondsBack / Time.fixedDeltaTime);
        _spot = Vector3.Zero;
        _shownTenths = -1;
        Debug.Log($"Instant replay: {ring.Count * Time.fixedDeltaTime:0.0} s held, playing from {Cursor * Time.fixedDeltaTime:0.0} s");
        return true;
    }

    /// <summary>Back to the ride exactly as it stood when the replay began.</summary>
    public void Leave()
    {
        if (!Active || _replay?.Ring == null) return;
        _replay.Ring.Restore(_snapshot!);
        if (_replay.Meter != null) { _replay.Meter.Load(_meterBefore); _replay.Meter.replaying = false; }
        _replay.Playing = false;
        Time.timeScale = _timeScaleBefore;
        AudioListener.pause = _audioBefore;
        if (_ridingPanel != null) _ridingPanel.enabled = _ridingPanelWasOn;
        if (RidingCamera != null) RidingCamera.enabled = true;
        if (ReplayCamera != null) ReplayCamera.gameObject.SetActive(false);
        Bar?.SetActive(false);
        Active = false;
        _replay = null;
        Debug.Log("Instant replay: back to the ride");
    }

    public void TogglePause() => Paused = !Paused;
    public void Slower() => SetSpeed(SpeedIndex - 1);
    public void Faster() => SetSpeed(SpeedIndex + 1);

    public void SetSpeed(int index)
    {
        int i = Math.Clamp(index, 0, Speeds.Length - 1);
        if (i == SpeedIndex) return;
        SpeedIndex = i;
        Debug.Log(SpeedNames[i]);
    }

    private static readonly string[] SpeedNames = { "Instant replay at 1/4 speed", "Instant replay at 1/2 speed", "Instant replay at full speed" };
    public void SwitchView() => Mode = Mode == View.Cinematic ? View.Orbit : View.Cinematic;

    /// <summary>Moves the shown moment by <paramref name="seconds"/> of ride time (negative goes back).</summary>
    public void Scrub(float seconds)
    {
        if (!Active) return;
        Cursor = Math.Clamp(Cursor + seconds / Time.fixedDeltaTime, 0f, _replay!.Ring!.Count - 1);
    }

    /// <summary>One frame of playback, advanced by real time <paramref name="dt"/>.</summary>
    public void Play(float dt)
    {
        if (Input.GetKeyDown(KeyCode.F5) || Input.GetKeyDown(KeyCode.Backspace)) { Leave(); return; }
        if (Input.GetKeyDown(KeyCode.Space)) TogglePause();
        if (Input.GetKeyDown(KeyCode.UpArrow)) Faster();
        if (Input.GetKeyDown(KeyCode.DownArrow)) Slower();
        if (Input.GetKeyDown(KeyCode.C)) SwitchView();
        float scrub = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        var ring = _replay!.Ring!;
        if (scrub != 0f) Cursor = Math.Clamp(Cursor + scrub * 3f * dt / Time.fixedDeltaTime, 0f, ring.Count - 1);
        else if (!Paused)
        {
            Cursor += Speeds[SpeedIndex] * dt / Time.fixedDeltaTime;
            // At the end it holds on the last moment, paused, rather than looping without being asked.
            if (Cursor >= ring.Count - 1) { Cursor = ring.Count - 1; Paused = true; }
        }
    }

    // After the frame's animation and the physics' drawing poses, which would otherwise cover the replayed ones.
    public override void LateUpdate()
    {
        if (!Active) return;
        Show();
        Aim(Time.unscaledDeltaTime);
    }

    private void Show()
    {
        var r = _replay!;
        r.Ring!.Apply(Cursor);
        if (r.Meter != null)
        {
            r.Meter.Load(r.MeterAt((int)Cursor));
            r.Meter.DrawReplay();
        }
        if (Clock != null)
        {
            int tenths = Math.Clamp((int)(Cursor * Time.fixedDeltaTime * 10f), 0, Tenths.Length - 1);
            if (tenths != _shownTenths)
            {
                _shownTenths = tenths;
                Clock.text = Tenths[tenths];
            }
        }
    }

    // Cinematic: a spot beside the road ahead of the bike that watches it pass, moved on when the bike
    // gets far from it. Orbit: around the bike, turned with the mouse drag and zoomed with the wheel.
    private void Aim(float dt)
    {
        if (ReplayCamera == null || _replay?.Moto == null) return;
        var cam = ReplayCamera.transform;
        Vector3 bike = _replay.Moto.transform.position + new Vector3(0f, 0.8f, 0f);
        if (Mode == View.Cinematic)
        {
            Vector3 fwd = _replay.Moto.transform.forward;
            fwd.Y = 0f;
            if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
            fwd = Vector3.Normalize(fwd);
            if (_spot == Vector3.Zero || (bike - _spot).Length() > 18f)
                _spot = bike + fwd * 12f + Vector3.Cross(Vector3.UnitY, fwd) * 4.5f + new Vector3(0f, 0.6f, 0f);
            cam.position = _spot;
            // Zoomed so the bike and rider fill about the same share of the picture near or far.
            float d = MathF.Max(1f, (bike - _spot).Length());
            ReplayCamera.fieldOfView = Maths.Clamp(2f * MathF.Atan(2.4f / d) * 180f / MathF.PI, 14f, 60f);
        }
        else
        {
            if (Input.GetMouseButton(0) || Input.GetMouseButton(1))
            {
                _orbitYaw += Input.GetAxis("Mouse X") * 12f;
                _orbitPitch = Maths.Clamp(_orbitPitch - Input.GetAxis("Mouse Y") * 8f, -5f, 80f);
            }
            if (Input.GetKey(KeyCode.A)) _orbitYaw -= 90f * dt;
            if (Input.GetKey(KeyCode.D)) _orbitYaw += 90f * dt;
            _orbitDistance = Maths.Clamp(_orbitDistance - Input.GetAxis("Mouse ScrollWheel") * 20f, 2.5f, 25f);
            var q = Rotation.Euler(_orbitPitch, _orbitYaw, 0f);
            cam.position = bike - Vector3.Transform(Vector3.UnitZ, q) * _orbitDistance;
            ReplayCamera.fieldOfView = 55f;
        }
        cam.rotation = Rotation.LookRotation(bike - cam.position, Vector3.UnitY);
    }

    public override void OnDestroy()
    {
        // A scene change mid-replay must not leave the clock stopped or the sound held.
        if (!Active) return;
        Time.timeScale = _timeScaleBefore;
        AudioListener.pause = _audioBefore;
    }
}
