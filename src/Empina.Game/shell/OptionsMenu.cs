using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Rendering;

namespace Empina.Game.Shell;

/// <summary>The volume slider and three quality buttons; nothing here is remembered.</summary>
public sealed class OptionsMenu : Behaviour
{
    public const string VolumeParameter = "Volume";
    /// <summary>The slider's range: silence to unity. The mix is never driven above 0 dB.</summary>
    public const float MinDb = AudioMixer.SilentDb, MaxDb = 0f;

    /// <summary>The game's mixer; the world's master mixer when none is set.</summary>
    public AudioMixer? mixer;

    private AudioMixer Mixer => mixer ?? World.Current.Audio.Master;

    /// <summary>Sets "Volume" to the slider's value in dB, kept within −80…0 (a value that is not a number is ignored).</summary>
    public void SetVolume(float volume)
    {
        if (float.IsNaN(volume)) return;
        _ = Mixer.SetFloat(VolumeParameter, Math.Clamp(volume, MinDb, MaxDb));
    }

    /// <summary>The level "Volume" is at now, in dB (0 when the mixer has no such parameter).</summary>
    public float CurrentVolume() => Mixer.GetFloat(VolumeParameter, out float db) ? Math.Clamp(db, MinDb, MaxDb) : MaxDb;

    public void Low() => QualitySettings.SetQualityLevel(0, true);
    public void Med() => QualitySettings.SetQualityLevel(1, true);
    public void high() => QualitySettings.SetQualityLevel(2, true);
}
