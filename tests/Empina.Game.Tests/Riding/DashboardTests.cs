/*
 * Reads the dashboard's needles, bar and text while a RideFixture bike is driven through held
 * keys. The constructor adds the key buttons, the engine sound rig and the dashboard parts, wires
 * them into a Painel and runs two frames before a test begins. Tests then hold keys, let time pass
 * and compare the display with the controller's values, or with the body's velocity once the
 * controller is off.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.UI;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The dashboard on a ridden bike: digital speed, the two needles and the rev bar.</summary>
public sealed class DashboardTests : IDisposable
{
    /// <summary>
    /// Needle angles at zero; both needles swing by subtracting from them. As the two differ, a
    /// needle using the other's zero would not pass.
    /// </summary>
    private const float SpeedZero = 90f, RevZero = 80f;
    private readonly RideFixture _ride = new();
    private readonly Painel _painel;
    private readonly MobileButtonHandler _cut;

    public DashboardTests()
    {
        var bike = _ride.Moto.gameObject;
        var mobile = bike.GetComponent<MobileController>()!;
        var keys = new GameObject("KeyButtons");
        MobileButtonHandler Key(KeyCode k)
        {
            var b = keys.AddComponent<MobileButtonHandler>();
            b.key = k;
            return b;
        }
        mobile.forward = Key(KeyCode.UpArrow);
        mobile.wheelie = Key(KeyCode.LeftShift);
        _cut = mobile.Corte = Key(KeyCode.X);
        EngineSoundRig.Build(bike.transform);
        var canvas = UiKit.Canvas("Hud");
        var parts = Dashboard.Build(canvas.transform, _ride.Moto.pointerSpeedMax);
        _painel = bike.AddComponent<Painel>();
        _painel.Moto = _ride.Moto;
        _painel.VelocidadeDigital = parts.Speed;
        _painel.RPMDigital = parts.RevBar;
        _painel.VelocidadePonteiro = parts.SpeedNeedle;
        _painel.RPMPonteiro = parts.RevNeedle;
        _painel.AnguloVelocidade = SpeedZero;
        _painel.AnguloRPM = RevZero;
        _ride.Game.Frames(2);
    }

    public void Dispose() => _ride.Dispose();

    /// <summary>
    /// Brings an angle read as 0 to 360 into -180 to 180, so a needle turned to -10 and read back
    /// as 350 compares as -10.
    /// </summary>
    private static float Z(RectTransform t) { float z = t.localEulerAngles.Z; return z > 180f ? z - 360f : z; }

    [Fact]
    public void AtRestTheNeedlesSitAtZeroAndTheBarAtItsFloor()
    {
        _ride.Seconds(0.5);
        Assert.Equal(RevZero, Z(_painel.RPMPonteiro!), 2);
        Assert.Equal(SpeedZero, Z(_painel.VelocidadePonteiro!), 2);
        Assert.Equal(0.1f, _painel.RPMDigital!.fillAmount, 3);
        Assert.Equal("0", _painel.VelocidadeDigital!.text);
    }

    [Fact]
    public void FullThrottleSwingsTheRevNeedleNinetyAndFillsTheBarToFiveSixths()
    {
        _ride.Hold(KeyCode.UpArrow);
        _ride.Seconds(2);
        Assert.Equal(1f, _ride.Moto.customAccelerationAxis, 3);
        // Full throttle takes 90 off the zero of 80, which gives -10.
        Assert.Equal(RevZero - 90f, Z(_painel.RPMPonteiro!), 1);
        Assert.Equal(1f / 1.2f, _painel.RPMDigital!.fillAmount, 3);
        // The readout is the controller's whole display speed, and the speed needle follows it.
        Assert.Equal(((int)_ride.Moto.speed).ToString(), _painel.VelocidadeDigital!.text);
        // The whole scale spans 180 degrees: at half of pointerSpeedMax the needle has turned 90
        // and stands at 0.
        float want = SpeedZero - _ride.Moto.speed / _ride.Moto.pointerSpeedMax * 180f;
        Assert.InRange(Z(_painel.VelocidadePonteiro!), want - 0.05f, want + 0.05f);
    }

    [Fact]
    public void ASpeedPastTheScaleStopsTheNeedleAtOneEighty()
    {
        // With the scale cut to 20, a speed of 30 would turn the needle 270 degrees if it were not
        // held at 180, where it reads -90.
        _ride.Moto.pointerSpeedMax = 20f;
        _ride.Hold(KeyCode.UpArrow);
        Assert.True(_ride.Until(() => _ride.Moto.speed > 30f, 10));
        _ride.Seconds(0.1);
        Assert.Equal(SpeedZero - 180f, Z(_painel.VelocidadePonteiro!), 2);
    }

    [Fact]
    public void HoldingTheCutSwingsBothTowardsFullAndLettingGoResetsThemFromTheThrottle()
    {
        _ride.Hold(KeyCode.X);
        _ride.Seconds(0.1);
        // Degrees swung away from zero, as a positive number. Between 5 and 60 after a tenth of a
        // second shows a gradual swing, not a jump to the full 180.
        float early = RevZero - Z(_painel.RPMPonteiro!);
        Assert.InRange(early, 5f, 60f);
        _ride.Seconds(3);
        Assert.InRange(RevZero - Z(_painel.RPMPonteiro!), 175f, 180f);
        Assert.InRange(_painel.RPMDigital!.fillAmount, 0.98f, 1f);

        _ride.Release(KeyCode.X);
        _ride.Seconds(0.1);
        // A tenth of a second after release the needle is already back from nearly 180 degrees, so
        // letting go resets it instead of gliding it down. The throttle is not held, hence zero
        // and the bar's floor of 0.1.
        Assert.Equal(RevZero, Z(_painel.RPMPonteiro!), 1);
        Assert.Equal(0.1f, _painel.RPMDigital!.fillAmount, 3);
    }

    [Fact]
    public void WithoutACutButtonTheRevNeedleStaysAndTheBarKeepsOnlyItsFloor()
    {
        _ride.Moto.Controles!.Corte = null;
        // Neither 33 nor an empty bar is a resting value, so a write to the needle would show, and
        // the bar's 0.1 must have been set after this point.
        _painel.RPMPonteiro!.localEulerAngles = new Vector3(0, 0, 33f);
        _painel.RPMDigital!.fillAmount = 0f;
        _ride.Hold(KeyCode.UpArrow);
        _ride.Seconds(1);
        Assert.Equal(33f, Z(_painel.RPMPonteiro), 2);
        Assert.Equal(0.1f, _painel.RPMDigital.fillAmount, 3);
    }

    [Fact]
    public void WithTheControllerOffTheSpeedFollowsTheBikeAndTheRevsStay()
    {
        _ride.Hold(KeyCode.UpArrow);
        _ride.Seconds(2);
        // A fall switches the controller off: the bike rolls on and stops, and the dial must say so.
        _ride.Moto.enabled = false;
        float frozen = _ride.Moto.speed;
        float revs = Z(_painel.RPMPonteiro!);
        _ride.Game.Frames();
        // The text is the body's speed times the multiplier with the fraction cut off, as 41.9
        // shows 41.
        Assert.Equal(((int)(_ride.Body.velocity.Length() * _ride.Moto.multiplier)).ToString(), _painel.VelocidadeDigital!.text);
        // The frame and both wheels are stopped together, so that a wheel still turning cannot set
        // the bike moving again.
        foreach (var b in new[] { _ride.Body, _ride.Moto.fWheelRb!, _ride.Moto.rWheelRb! }) { b.velocity = Vector3.Zero; b.angularVelocity = Vector3.Zero; }
        _ride.Seconds(0.5);
        Assert.True(frozen > 20f, $"only {frozen} before the fall");
        // The controller still holds its old speed while the dial reads 0, which proves the dial
        // takes its value from the body.
        Assert.Equal(frozen, _ride.Moto.speed);
        Assert.Equal("0", _painel.VelocidadeDigital.text);
        Assert.Equal(SpeedZero, Z(_painel.VelocidadePonteiro!), 1);
        Assert.Equal(revs, Z(_painel.RPMPonteiro!));
    }
}
