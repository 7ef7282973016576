using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Game.Riding;

namespace Empina.Game.Scenes;

/// <summary>
/// The bike's sound set-up: the <see cref="SoundHandle"/> with its four engine loops (objects that play
/// while active, all off until <see cref="SomMoto"/> switches one on, cross-fading), a source on the bike
/// for the fall, a scraping loop for the scrape trigger, <see cref="SomMoto"/> wired to the bike's
/// controllers, and <see cref="RideSounds"/> with the wind, the tyre and the landing.
/// </summary>
public sealed class EngineSoundRig
{
    public const float LoopVolume = 0.8f, FallVolume = 0.4f, MinDistance = 4f, MaxDistance = 80f;
    /// <summary>Seconds over which one engine loop hands over to the next.</summary>
    public const float CrossFade = 0.1f;

    public required SoundHandle Handle;
    public required SomMoto Som;
    /// <summary>The sounds of riding besides the engine: the scrape's level, wind, tyre squeal, landing thump.</summary>
    public required RideSounds Ride;
    /// <summary>The source on the bike itself, for the fall sound (<see cref="EngineSounds.Fall"/>).</summary>
    public required AudioSource FallSource;
    /// <summary>A child "Ralar" carrying the scraping loop (not playing); the scrape trigger goes on this object.</summary>
    public required AudioSource ScrapeSource;

    /// <summary>Builds the set-up under <paramref name="bike"/> (the object with <see cref="MotoController"/>).</summary>
    public static EngineSoundRig Build(Transform bike)
    {
        var handleObject = new GameObject("SoundHandle");
        handleObject.transform.SetParent(bike, false);
        var handle = handleObject.AddComponent<SoundHandle>();
        handle.Parado = Loop(handleObject.transform, "SomParado", EngineSounds.Idle);
        handle.Acelerando = Loop(handleObject.transform, "SomAcelerando", EngineSounds.Accelerating);
        handle.Desacelerando = Loop(handleObject.transform, "SomDesacelerando", EngineSounds.Decelerating);
        handle.Corte = Loop(handleObject.transform, "SomCorte", EngineSounds.Cut);

        var fall = Placed(bike.gameObject.AddComponent<AudioSource>());
        fall.clip = EngineSounds.Fall;
        fall.playOnAwake = false;
        fall.volume = FallVolume; // over the engine's fade-out it would clip at full level

        var scrapeObject = new GameObject("Ralar");
        scrapeObject.transform.SetParent(bike, false);
        var scrape = Placed(scrapeObject.AddComponent<AudioSource>());
        scrape.clip = EngineSounds.Scrape;
        scrape.loop = true;
        scrape.playOnAwake = false;
        scrape.volume = 0.7f; // RideSounds sets it from the speed

        var go = bike.gameObject;
        var som = go.AddComponent<SomMoto>();
        som.Moto = go.GetComponent<MotoController>();
        som.Controle = go.GetComponent<MobileController>();
        som.motoStatus = go.GetComponent<MotoStatus>();
        som.Som = handle;
        var ride = go.AddComponent<RideSounds>();
        ride.Moto = som.Moto;
        ride.motoStatus = som.motoStatus;
        ride.Scrape = scrape;
        // The wind is at the rider's ears wherever the camera is; the tyre and the landing are on the bike.
        ride.Wind = Child(bike, "Vento", EngineSounds.Wind, loop: true, fade: 0.2f);
        ride.Wind.spatialBlend = 0f;
        ride.Squeal = Child(bike, "Pneu", EngineSounds.Squeal, loop: true, fade: 0.05f);
        ride.Thump = Child(bike, "Pouso", EngineSounds.Thump, loop: false, fade: 0f);
        return new EngineSoundRig { Handle = handle, Som = som, Ride = ride, FallSource = fall, ScrapeSource = scrape };
    }

    private static GameObject Loop(Transform parent, string name, AudioClip clip)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.SetActive(false);
        var s = Placed(go.AddComponent<AudioSource>());
        s.clip = clip;
        s.loop = true;
        s.playOnAwake = true;
        s.volume = LoopVolume;
        s.fadeTime = CrossFade;
        return go;
    }

    private static AudioSource Child(Transform bike, string name, AudioClip clip, bool loop, float fade)
    {
        var go = new GameObject(name);
        go.transform.SetParent(bike, false);
        var s = Placed(go.AddComponent<AudioSource>());
        s.clip = clip;
        s.loop = loop;
        s.playOnAwake = false;
        s.fadeTime = fade;
        return s;
    }

    private static AudioSource Placed(AudioSource s)
    {
        s.spatialBlend = 1f;
        s.minDistance = MinDistance;
        s.maxDistance = MaxDistance;
        return s;
    }
}
