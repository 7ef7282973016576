namespace Empina.Engine.Audio;

/// <summary>
/// A gain stage with named, exposed parameters in decibels (a settings slider sets "Volume").
/// The mixer's gain is the sum of its parameters' levels: −80 dB or less is silence, 0 dB unity.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDb = -80f, MaxDb = 20f;

    public readonly string name;
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private float _gain = 1f;

    private sealed class Parameter(float defaultDb)
    {
        public readonly float DefaultDb = defaultDb;
        public float Db = defaultDb;
    }

    public AudioMixer(string name) => this.name = name;

    /// <summary>Linear gain of all parameters together (read once per frame by the audio system).</summary>
    public float gain => _gain;

    /// <summary>Makes a parameter settable by name, at its default level.</summary>
    public void Expose(string parameter, float defaultDb = 0f)
    {
        _parameters[parameter] = new Parameter(Math.Clamp(defaultDb, SilentDb, MaxDb));
        Recompute();
    }

    /// <summary>Sets an exposed parameter (clamped to −80…+20 dB); false, and nothing changes, when there is no such parameter.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!_parameters.TryGetValue(parameter, out var p)) return false;
        p.Db = float.IsNaN(valueDb) ? p.DefaultDb : Math.Clamp(valueDb, SilentDb, MaxDb);
        Recompute();
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (_parameters.TryGetValue(parameter, out var p)) { valueDb = p.Db; return true; }
        valueDb = 0f;
        return false;
    }

    /// <summary>Puts a parameter back to its default level.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_parameters.TryGetValue(parameter, out var p)) return false;
        p.Db = p.DefaultDb;
        Recompute();
        return true;
    }

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    private void Recompute()
    {
        float total = 0f;
        foreach (var p in _parameters.Values)
        {
            if (p.Db <= SilentDb) { _gain = 0f; return; }
            total += p.Db;
        }
        _gain = DbToGain(Math.Clamp(total, SilentDb, MaxDb));
    }
}
