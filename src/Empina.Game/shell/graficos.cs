using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Game.State;

namespace Empina.Game.Shell;

/// <summary>
/// Six quality buttons, levels 0 to 5. The first, third and fifth are remembered ("graficoiniciar"
/// 1, 3, 5) and set again at the next start; the other three last for the run.
/// </summary>
// The buttons are wired to this name, lower case and all.
#pragma warning disable CS8981
public sealed class graficos : Behaviour
#pragma warning restore CS8981
{
    private int grafico;

    /// <summary>The remembered preset (1, 3 or 5), or what the store held at start.</summary>
    public int Grafico => grafico;

    public override void Start()
    {
        grafico = Prefs.GetInt(SavedKeys.GraficoIniciar, 0);
        if (LevelOf(grafico) is { } level) QualitySettings.SetQualityLevel(level, true);
    }

    /// <summary>The level a remembered preset starts at, or null (any other value leaves the level alone).</summary>
    public static int? LevelOf(int preset) => preset switch { 1 => 0, 3 => 2, 5 => 4, _ => null };

    /// <summary>The level the saved preset starts at, read before the window opens so it opens with that level's anti-aliasing.</summary>
    public static int? SavedLevel() => LevelOf(Prefs.GetInt(SavedKeys.GraficoIniciar, 0));

    public void Graficos1() => Remember(0, 1);
    public void Graficos2() => QualitySettings.SetQualityLevel(1, true);
    public void Graficos3() => Remember(2, 3);
    public void Graficos4() => QualitySettings.SetQualityLevel(3, true);
    public void Graficos5() => Remember(4, 5);
    public void Graficos6() => QualitySettings.SetQualityLevel(5, true);

    private void Remember(int level, int preset)
    {
        QualitySettings.SetQualityLevel(level, true);
        grafico = preset;
        Prefs.SetInt(SavedKeys.GraficoIniciar, preset);
    }
}
