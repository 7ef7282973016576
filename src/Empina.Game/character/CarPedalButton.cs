/*
 * Turns presses on on-screen buttons into touch inputs on a CarController and shows that car's
 * speed. Each button writes its state through Set only on press, release or disable, while the
 * readout polls the speed every frame and takes its text from a prebuilt table.
 */
using Empina.Engine.Core;
using Empina.Engine.Packages;
using Empina.Engine.UI;

namespace Empina.Game.Character;

public enum CarPedal { Throttle, Brake, Handbrake, Left, Right }

/// <summary>An on-screen pedal or steering button of the car panel: held while a finger holds it.</summary>
public sealed class CarPedalButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public CarController? car;
    public CarPedal pedal;

    public void OnPointerDown(PointerEventData e) => Set(true);
    public void OnPointerUp(PointerEventData e) => Set(false);
    /// <summary>
    /// A button hidden under a finger releases its input here; otherwise the car would keep the
    /// last held value.
    /// </summary>
    public override void OnDisable() => Set(false);

    private void Set(bool held)
    {
        if (car == null) return;
        switch (pedal)
        {
            case CarPedal.Throttle: car.touchThrottle = held; break;
            case CarPedal.Brake: car.touchBrake = held; break;
            case CarPedal.Handbrake: car.touchHandbrake = held; break;
            // Release clears only leftward steer: if Right was pressed meanwhile, touchSteer is 1
            // and letting go of Left keeps it.
            case CarPedal.Left: car.touchSteer = held ? -1f : car.touchSteer < 0f ? 0f : car.touchSteer; break;
            default: car.touchSteer = held ? 1f : car.touchSteer > 0f ? 0f : car.touchSteer; break;
        }
    }
}

/// <summary>The car panel's speed readout.</summary>
public sealed class CarSpeedReadout : Behaviour
{
    public CarController? car;
    public Text? label;
    /// <summary>
    /// Starts at -1 so that a first speed of 0 still writes the label.
    /// </summary>
    private int _shown = -1;

    public override void Update()
    {
        if (car == null || label == null) return;
        int kph = (int)MathF.Round(car.CurrentSpeed);
        if (kph == _shown) return;
        _shown = kph;
        label.text = SpeedTexts.Of(kph);
    }
}

/// <summary>"0 km/h" … "399 km/h", made once so the readout does not build a string every change.</summary>
internal static class SpeedTexts
{
    private static readonly string[] Texts = Make();
    private static string[] Make()
    {
        var t = new string[400];
        for (int i = 0; i < t.Length; i++) t[i] = i + " km/h";
        return t;
    }
    /// <summary>
    /// Out-of-range speeds take the nearest end: 450 reads "399 km/h", -3 reads "0 km/h".
    /// </summary>
    public static string Of(int kph) => Texts[Math.Clamp(kph, 0, Texts.Length - 1)];
}
