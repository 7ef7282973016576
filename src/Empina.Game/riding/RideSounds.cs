using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;

namespace Empina.Game.Riding;

/// <summary>
/// The sounds of riding besides the engine, set every frame from the bike's motion: the scrape's level
/// and pitch follow the speed.
/// </summary>
public sealed class RideSounds : Behaviour
{
    public MotoController? Moto;
    /// <summary>The scraping loop that <see cref="Ralar"/> starts and stops.</summary>
    public AudioSource? Scrape;
    /// <summary>The scrape's level at and above <see cref="scrapeFullKmh"/>; it falls to a fifth of it at walking pace.</summary>
    public float scrapeVolume = 0.7f, scrapeFullKmh = 60f;

    public override void Start() => Moto ??= GetComponent<MotoController>();

    public override void Update()
    {
        var moto = Moto;
        if (moto?.rb == null) return;
        float kmh = moto.rb.velocity.Length() * 3.6f;
        if (Scrape != null)
        {
            float f = Maths.Clamp01(kmh / MathF.Max(1f, scrapeFullKmh));
            Scrape.volume = scrapeVolume * (0.2f + 0.8f * f);
            Scrape.pitch = 0.85f + 0.3f * f;
        }
    }
}
