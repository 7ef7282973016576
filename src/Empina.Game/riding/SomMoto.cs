using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Riding;

/// <summary>
/// The bike's engine sound: every frame exactly one of the four loops of <see cref="Som"/> is on (or
/// none), chosen from the buttons held and the bike's motion.
/// </summary>
public sealed class SomMoto : Behaviour
{
    public MotoController? Moto;
    public SoundHandle? Som;
    public MobileController? Controle;
    public MotoStatus? motoStatus;

    /// <summary>The accelerating loop's pitch follows the revs (the speed within the gear), smoothed.</summary>
    public bool followRevs = true;
    /// <summary>Pitch at the bottom and at the top of a gear.</summary>
    public Vector2 revPitch = new(0.82f, 1.22f);
    /// <summary>Fraction of the way to the revs' pitch taken per second.</summary>
    public float revSmoothing = 5f;

    private float _pitch = -1f;
    private bool _wasThrownOff;
    private GameObject? _accelObject;
    private AudioSource? _accelSource;

    /// <summary>The accelerating loop's current pitch (its low end until the revs are first followed).</summary>
    public float revsPitch => _pitch < 0f ? revPitch.X : _pitch;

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
        s.Parado?.SetActive(parado);
        s.Corte?.SetActive(corte);
        s.Acelerando?.SetActive(acelerando);
        s.Desacelerando?.SetActive(desacelerando);
    }

    private static bool Held(MobileButtonHandler? b) => b != null && b.isPressed;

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
            return;
        }
        var c = Controle;
        if (c == null || c.Corte == null) return;
        if (Held(c.Corte))
        {
            Corte();
            return;
        }
        var rb = moto.rb;
        bool moving = rb != null && rb.velocity.Length() * moto.multiplier > 2f;
        bool throttle = Held(c.forward) || Held(c.wheelie);
        bool accelerating = false;
        if (!throttle)
        {
            if (moto.Dormiu) Parado();
            else if (moving && !moto.isReversing) Desacelerando();
            else Parado();
        }
        else if (moving)
        {
            Acelerando();
            accelerating = true;
        }
        else Parado();
        FollowRevs(moto, accelerating);
    }

    /// <summary>Revs rise through each gear while on the throttle and sink back off it.</summary>
    private void FollowRevs(MotoController moto, bool accelerating)
    {
        if (!followRevs || Som == null) return;
        var go = Som.Acelerando;
        if (go != _accelObject)
        {
            _accelObject = go;
            _accelSource = go?.GetComponent<AudioSource>();
        }
        if (_accelSource == null) return;
        float target = accelerating ? Maths.LerpUnclamped(revPitch.X, revPitch.Y, Maths.Clamp01(moto.engineSettings.gearRatio)) : revPitch.X;
        if (_pitch < 0f) _pitch = revPitch.X;
        _pitch += (target - _pitch) * Maths.Clamp01(revSmoothing * Time.deltaTime);
        _accelSource.pitch = _pitch;
    }
}
