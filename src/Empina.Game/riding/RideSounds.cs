using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Riding;

/// <summary>
/// The sounds of riding besides the engine, set every frame from the bike's motion: the scrape's level
/// follows the speed, the wind rises with it, a tyre squeals braking hard or sliding, and a landing
/// from a jump thumps.
/// </summary>
public sealed class RideSounds : Behaviour
{
    public MotoController? Moto;
    /// <summary>A thrown-off rider's bike slides and tumbles: no squeal, no landing then.</summary>
    public MotoStatus? motoStatus;
    /// <summary>The scraping loop that <see cref="Ralar"/> starts and stops.</summary>
    public AudioSource? Scrape;
    /// <summary>Loops this component plays and stops itself: the wind and the tyre.</summary>
    public AudioSource? Wind, Squeal;
    /// <summary>The landing thump (a one-shot clip played as the source's own).</summary>
    public AudioSource? Thump;

    /// <summary>The scrape's level at and above <see cref="scrapeFullKmh"/>; it falls to a fifth of it at walking pace.</summary>
    public float scrapeVolume = 0.7f, scrapeFullKmh = 60f;
    /// <summary>The wind's level at <see cref="windFullSpeed"/> (m/s); it grows with the square of the speed.</summary>
    public float windVolume = 0.5f, windFullSpeed = 30f;
    /// <summary>The tyre's level at full squeal; braking squeals from <see cref="squealDeceleration"/> m/s²
    /// (full at twice it), sliding from <see cref="squealSlide"/> m/s sideways (full at three times it).</summary>
    public float squealVolume = 0.6f, squealDeceleration = 5f, squealSlide = 1.5f;
    /// <summary>A landing thumps when the bike was in the air this long (s) and came down at least this fast (m/s).</summary>
    public float landingAirTime = 0.3f, landingSpeed = 2.5f;

    private float _lastForward, _lastVy, _decel, _squeal, _airTime;
    private bool _seen;

    /// <summary>The squeal's current strength (0…1).</summary>
    public float squeal => _squeal;

    public override void Start()
    {
        Moto ??= GetComponent<MotoController>();
        motoStatus ??= GetComponent<MotoStatus>();
    }

    public override void Update()
    {
        var moto = Moto;
        var rb = moto?.rb;
        if (moto == null || rb == null) return;
        float dt = Time.deltaTime;
        Vector3 v = rb.velocity;
        float speed = v.Length();
        float kmh = speed * 3.6f;
        Vector3 local = moto.transform.InverseTransformDirection(v);

        if (Scrape != null)
        {
            float f = Maths.Clamp01(kmh / MathF.Max(1f, scrapeFullKmh));
            Scrape.volume = scrapeVolume * (0.2f + 0.8f * f);
            Scrape.pitch = 0.85f + 0.3f * f;
        }

        if (Wind != null)
        {
            float f = Maths.Clamp01(speed / MathF.Max(1f, windFullSpeed));
            Wind.volume = windVolume * f * f;
            Wind.pitch = 0.8f + 0.5f * f;
            Keep(Wind, Wind.volume > 0.002f);
        }

        // Deceleration along the bike, smoothed: frames without a physics step read no change.
        if (_seen && dt > 0f)
        {
            float d = (_lastForward - local.Z) / dt;
            _decel += (d - _decel) * Maths.Clamp01(6f * dt);
        }
        bool thrownOff = motoStatus != null && motoStatus.dislodged;
        bool grounded = !moto.isAirborne && !thrownOff;
        float target = 0f;
        if (grounded && local.Z > 3f && moto.rawCustomAccelerationAxis < 0f)
            target = Maths.Clamp01((_decel - squealDeceleration) / MathF.Max(0.1f, squealDeceleration));
        if (grounded && speed > 2f)
            target = MathF.Max(target, Maths.Clamp01((MathF.Abs(local.X) - squealSlide) / MathF.Max(0.1f, 2f * squealSlide)));
        _squeal += (target - _squeal) * Maths.Clamp01(12f * dt);
        if (Squeal != null)
        {
            Squeal.volume = squealVolume * _squeal;
            Squeal.pitch = 0.9f + 0.2f * Maths.Clamp01(speed / 25f);
            Keep(Squeal, _squeal > 0.02f);
        }

        // A landing: a fall stopped hard after some time in the air.
        if (moto.isAirborne) _airTime += dt;
        if (_seen && Thump != null && !thrownOff && _airTime >= landingAirTime && _lastVy < -landingSpeed && v.Y - _lastVy > 0.5f * -_lastVy)
        {
            Thump.volume = Maths.Clamp01((-_lastVy - landingSpeed + 2f) / 6f);
            Thump.Play();
            _airTime = 0f;
        }
        if (!moto.isAirborne && _airTime > 0f && v.Y >= -0.5f) _airTime = 0f;

        _lastForward = local.Z;
        _lastVy = v.Y;
        _seen = true;
    }

    private static void Keep(AudioSource s, bool on)
    {
        if (on && !s.isPlaying) s.Play();
        else if (!on && s.isPlaying) s.Stop();
    }
}
