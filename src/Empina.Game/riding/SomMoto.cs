using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Riding;

/// <summary>
/// The bike's engine sound: every frame exactly one of the four loops of <see cref="Som"/> is on (or
/// none), chosen from the buttons held and the bike's motion. One engine-revs value drives the pitch of
/// all four, each loop played at revs ÷ its own revs, so the firing rate heard is the same whichever
/// loop sounds; the loops' own fades cross the hand-overs.
/// </summary>
public sealed class SomMoto : Behaviour
{
    public MotoController? Moto;
    public SoundHandle? Som;
    public MobileController? Controle;
    public MotoStatus? motoStatus;

    /// <summary>The loops' pitch follows <see cref="revs"/>; off, every loop plays at its own rate.</summary>
    public bool followRevs = true;
    /// <summary>Engine revs (rpm) at idle, the clutch slipping as the bike pulls away, the bottom of a gear
    /// after a change up, the top of a gear, and the limiter.</summary>
    public float idleRpm = 1300f, clutchRpm = 3500f, shiftRpm = 4500f, redlineRpm = 9600f, limiterRpm = EngineSounds.CutRpm;
    /// <summary>Revs while coasting at the top speed; coasting slower, they fall with the speed towards idle.</summary>
    public float coastTopRpm = 6000f;
    /// <summary>Fractions of the way to the target revs taken per second, rising and falling.</summary>
    public float revRise = 8f, revFall = 5f;
    /// <summary>The most the revs change in a second (a gear change drops them fast, never in one frame).</summary>
    public float revSlew = 24000f;

    /// <summary>How far a loop is bent from the revs it was made at (beyond, its timbre falls apart).</summary>
    public const float MinPitch = 0.25f, MaxPitch = 4f;

    private float _revs = -1f;
    private bool _wasThrownOff;
    private readonly Random _random = new();
    private GameObject? _pObj, _aObj, _dObj, _cObj;
    private AudioSource? _pSrc, _aSrc, _dSrc, _cSrc;

    /// <summary>The engine revs (rpm) the sound plays at.</summary>
    public float revs => _revs < 0f ? idleRpm : _revs;

    public override void Start()
    {
        Moto ??= GetComponent<MotoController>();
        Controle ??= GetComponent<MobileController>();
        motoStatus ??= GetComponent<MotoStatus>();
        Som ??= SoundHandle.Instance;
    }

    public void Corte() => Set(false, true, false, false);
    public void Acelerando() => Set(false, false, true, false);
    public void Parado() => Set(true, false, false, false);
    public void Desacelerando() => Set(false, false, false, true);
    public void Desligado() => Set(false, false, false, false);

    private void Set(bool parado, bool corte, bool acelerando, bool desacelerando)
    {
        var s = Som;
        if (s == null) return;
        Resolve(s);
        Switch(s.Parado, _pSrc, parado);
        Switch(s.Corte, _cSrc, corte);
        Switch(s.Acelerando, _aSrc, acelerando);
        Switch(s.Desacelerando, _dSrc, desacelerando);
    }

    // A loop switched on starts at a random place, so its pattern never comes back on the same beat.
    private void Switch(GameObject? loop, AudioSource? src, bool on)
    {
        if (loop == null) return;
        if (on && !loop.activeSelf && src?.clip is { } clip) src.time = (float)(_random.NextDouble() * clip.length);
        loop.SetActive(on);
    }

    private static bool Held(MobileButtonHandler? b) => b != null && b.isPressed;

    private enum State { Off, Idle, Cut, Accelerating, Decelerating }

    public override void Update()
    {
        var moto = Moto;
        bool thrownOff = motoStatus != null && motoStatus.dislodged;
        // The fall takes over from the engine in this very frame, not a physics step later.
        if (thrownOff && !_wasThrownOff) motoStatus!.PlayFallSound();
        _wasThrownOff = thrownOff;
        if (moto == null || !moto.enabled || thrownOff)
        {
            Desligado();
            FollowRevs(moto, State.Off);
            return;
        }
        var c = Controle;
        if (c == null || c.Corte == null) return;
        State state;
        if (Held(c.Corte)) state = State.Cut;
        else
        {
            var rb = moto.rb;
            bool moving = rb != null && rb.velocity.Length() * moto.multiplier > 2f;
            bool throttle = Held(c.forward) || Held(c.wheelie);
            if (!throttle)
                state = moto.Dormiu ? State.Idle : moving && !moto.isReversing ? State.Decelerating : State.Idle;
            else state = moving ? State.Accelerating : State.Idle;
        }
        switch (state)
        {
            case State.Cut: Corte(); break;
            case State.Accelerating: Acelerando(); break;
            case State.Decelerating: Desacelerando(); break;
            default: Parado(); break;
        }
        FollowRevs(moto, state);
    }

    /// <summary>The revs the engine heads for in a state.</summary>
    private float TargetRevs(MotoController? moto, State state)
    {
        switch (state)
        {
            case State.Cut: return limiterRpm;
            case State.Accelerating:
            {
                var es = moto!.engineSettings;
                float ratio = Maths.Clamp01(es.gearRatio);
                float bottom = moto.currGear <= 1 ? idleRpm : shiftRpm;
                return MathF.Max(clutchRpm, Maths.LerpUnclamped(bottom, redlineRpm, ratio));
            }
            case State.Decelerating:
            {
                float v = moto!.rb != null ? moto.rb.velocity.Length() : 0f;
                float top = MathF.Max(1f, moto.engineSettings.topSpeed);
                return Maths.LerpUnclamped(idleRpm, coastTopRpm, Maths.Clamp01(v / top));
            }
            default: return idleRpm;
        }
    }

    private void FollowRevs(MotoController? moto, State state)
    {
        float target = TargetRevs(moto, state);
        float dt = Time.deltaTime;
        if (_revs < 0f) _revs = idleRpm;
        float k = target > _revs ? revRise : revFall;
        float step = (target - _revs) * Maths.Clamp01(k * dt);
        float cap = revSlew * dt;
        _revs += Math.Clamp(step, -cap, cap);
        if (!followRevs || Som == null) return;
        Resolve(Som);
        Tune(_pSrc, EngineSounds.IdleRpm);
        Tune(_aSrc, EngineSounds.AcceleratingRpm);
        Tune(_dSrc, EngineSounds.DeceleratingRpm);
        Tune(_cSrc, EngineSounds.CutRpm);
    }

    private void Tune(AudioSource? s, float loopRpm)
    {
        if (s != null) s.pitch = Math.Clamp(_revs / loopRpm, MinPitch, MaxPitch);
    }

    // The loop objects are the scene's; their sources are looked up again only when one changes.
    private void Resolve(SoundHandle h)
    {
        if (h.Parado != _pObj) { _pObj = h.Parado; _pSrc = _pObj?.GetComponent<AudioSource>(); }
        if (h.Acelerando != _aObj) { _aObj = h.Acelerando; _aSrc = _aObj?.GetComponent<AudioSource>(); }
        if (h.Desacelerando != _dObj) { _dObj = h.Desacelerando; _dSrc = _dObj?.GetComponent<AudioSource>(); }
        if (h.Corte != _cObj) { _cObj = h.Corte; _cSrc = _cObj?.GetComponent<AudioSource>(); }
    }
}
