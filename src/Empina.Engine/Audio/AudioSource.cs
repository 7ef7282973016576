using Empina.Engine.Core;

namespace Empina.Engine.Audio;

/// <summary>
/// Plays a clip at its object's position. With <see cref="playOnAwake"/> the source plays while it is
/// active: enabling it (or activating its object) plays, disabling it stops.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>0…1.</summary>
    public float volume = 1f;
    /// <summary>Playback rate: 2 reads the clip twice as fast (an octave up); 0 holds it.</summary>
    public float pitch = 1f;
    /// <summary>0: heard the same everywhere (2D); 1: fully placed in the world, with distance fall-off and panning.</summary>
    public float spatialBlend;
    /// <summary>Full volume within this distance; beyond it the level falls as minDistance ÷ distance.</summary>
    public float minDistance = 1f;
    /// <summary>The level stops falling beyond this distance.</summary>
    public float maxDistance = 500f;
    /// <summary>Seconds over which the sound rises when it starts and sinks when it stops; 0: a few
    /// milliseconds (enough against clicks). Loops that hand over to each other cross-fade with it.</summary>
    public float fadeTime;
    /// <summary>An extra gain stage for this source; the world's master mixer applies to every source.</summary>
    public AudioMixer? outputAudioMixer;

    // The audio system's voice for the main clip, or −1.
    internal int voice = -1;
    internal bool paused;
    private double _startFrame;

    public bool isPlaying => voice >= 0 && !paused && _audio != null && !_audio.HasEnded(voice);

    private AudioSystem? _audio;

    /// <summary>Play position of the main clip in seconds.</summary>
    public float time
    {
        get
        {
            if (clip == null) return 0f;
            double frames = voice >= 0 ? World.Current.Audio.PositionOf(voice) : _startFrame;
            return (float)(frames / clip.frequency);
        }
        set
        {
            if (clip == null) return;
            double frames = Math.Clamp(value, 0f, clip.length) * (double)clip.frequency;
            if (voice >= 0) World.Current.Audio.Seek(voice, frames);
            else _startFrame = frames;
        }
    }

    public override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Stop();

    /// <summary>Plays the clip from the start (or the position set with <see cref="time"/>), restarting it if it plays.</summary>
    public void Play()
    {
        if (clip == null || !running || destroyed) return;
        var audio = _audio = World.Current.Audio;
        if (voice >= 0) audio.Release(voice);
        paused = false;
        voice = audio.Start(this, clip, _startFrame, oneShot: false, 1f);
        _startFrame = 0;
    }

    /// <summary>Plays a clip once over whatever this source plays, with the source's placement and volume.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !running || destroyed) return;
        World.Current.Audio.Start(this, shot, 0, oneShot: true, volumeScale);
    }

    /// <summary>Stops the clip and this source's one-shots (they fade out over a few milliseconds).</summary>
    public void Stop()
    {
        paused = false;
        _startFrame = 0;
        World.CurrentOrNull?.Audio.StopAll(this);
        voice = -1;
    }

    public void Pause() { if (voice >= 0) paused = true; }

    public void UnPause() => paused = false;

    private protected override void OnCopied()
    {
        base.OnCopied();
        voice = -1;
        paused = false;
    }
}

/// <summary>The ears of the world, usually on the main camera: sources are placed and panned relative to it.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Pauses every sound of the world (a paused game); sources keep their place and go on when cleared.</summary>
    public static bool pause
    {
        get => World.Current.Audio.Paused;
        set => World.Current.Audio.Paused = value;
    }

    public override void OnEnable() => World.Current.Audio.AddListener(this);
    public override void OnDisable() => World.Current.Audio.RemoveListener(this);
}
