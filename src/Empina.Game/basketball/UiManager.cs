using Empina.Engine.Core;
using Empina.Engine.UI;

namespace Empina.Game.Basketball;

/// <summary>The court's readouts: the points, the time left and the game-over panel.</summary>
public sealed class UiManager : Behaviour
{
    public const string PointsPrefix = "Points : ";

    public Text? Scores;
    public Slider? slider;
    public GameObject? GAMEROVER;
    private int _shown = -1;

    public void UpdateScores(int scores)
    {
        if (Scores == null) return;
        // The text is made only when the number changes.
        if (scores != _shown || Scores.text.Length == 0) Scores.text = PointsPrefix + scores.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shown = scores;
    }

    public void reduceSlider(float value)
    {
        if (slider != null) slider.value = value;
    }

    public void replay() => GAMEROVER?.SetActive(false);

    public void DESATIVAROBJETO() => GAMEROVER?.SetActive(false);
}
