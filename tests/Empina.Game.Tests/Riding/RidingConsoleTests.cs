/*
 * Puts the riding buttons, keys, camera and fall rig round one bike and checks that input reaches
 * the bike and that the right buttons show. The nested Console builds that set-up, and its helpers
 * raise the bike on the back wheel, hold it there and click buttons by name. Tests act through a
 * key, a click or a direct call on AtivarMoto, step a few frames, then read the bike, the rider's
 * animator flags or the UI. The last test needs no Console: it tries the pitch rule alone on a
 * bare object.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The rider console on a real bike with the city's riding screen.</summary>
public class RidingConsoleTests
{
    private sealed class Console : IDisposable
    {
        public readonly RideFixture Ride = new();
        public readonly AtivarMoto Atv;
        public readonly BikeCamera Cam;
        public MotoController Moto => Ride.Moto;

        /// <summary>
        /// The camera, the canvas and the bike must exist before RidingControls.Build, which takes
        /// all three. The two frames at the end let the new components run before a test reads
        /// them.
        /// </summary>
        public Console(bool touch)
        {
            Cam = RidingCameraRig.Build();
            var canvas = UiKit.Canvas("Hud");
            BikeFallRig.Build(Moto, Moto.GetComponent<Componentes>()!.Player, EngineSoundRig.Build(Moto.transform));
            Atv = RidingControls.Build(canvas.transform, new[] { Moto }, Moto, Cam, touch);
            Ride.Game.Frames(2);
        }

        /// <summary>
        /// Asks the UI for the element's centre and drops the position. A name that is not found
        /// also gives false, so a misspelt name would look like a hidden button.
        /// </summary>
        public bool Showing(string name) => Ride.Game.World.UI.TryFindElementCentre(name, out _);
        public Animator Rider => Moto.GetComponent<Componentes>()!.Player!.GetComponent<Animator>()!;
        public BikeAnimation RiderAnim => Moto.GetComponent<Componentes>()!.Player!.GetComponent<BikeAnimation>()!;

        /// <summary>Rides up to 30 km/h and onto the back wheel past the trick buttons' limit.</summary>
        public void UpOnTheBackWheel()
        {
            // Speed comes first, then the wheelie key. Nose-up pitch is negative, so -28 is past
            // the -20 limit of the trick buttons with some room to spare. Both keys are still held
            // on return, and the caller has to release them to bring the bike down.
            Ride.Hold(KeyCode.UpArrow);
            Assert.True(Ride.Until(() => Ride.Kmh >= 30, 10), "never reached 30 km/h");
            Ride.Hold(KeyCode.LeftShift);
            Assert.True(Ride.Until(() => Ride.Pitch < -28f, 3), $"never got up on the back wheel (pitch {Ride.Pitch:0})");
        }

        /// <summary>
        /// Frames with the wheelie held in a band by a simple rider: the wheelie input off when the nose is
        /// higher than 45°, on again below 30°, so the bike stays up whatever its balance point.
        /// </summary>
        public void Balance(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Between -45 and -30 neither branch runs and the key keeps its last state. At -50
                // the key is released, at -40 it stays released, and at -29 it is held again, so
                // the key does not flicker round a single angle.
                if (Ride.Pitch < -45f) Ride.Release(KeyCode.LeftShift);
                else if (Ride.Pitch > -30f) Ride.Hold(KeyCode.LeftShift);
                Ride.Game.Frames();
            }
        }

        public void ClickElement(string name)
        {
            // Asserting first makes a hidden button fail by its name instead of clicking at a
            // meaningless point. Callers step frames afterwards, before reading the result.
            Assert.True(Ride.Game.World.UI.TryFindElementCentre(name, out var at), $"{name} is not showing");
            Ride.Keys.Click(at);
        }

        public void Dispose() => Ride.Dispose();
    }

    [Fact]
    public void TheConsoleHandsItsButtonsToTheBikeAndTheBikeToTheCamera()
    {
        using var c = new Console(touch: true);
        var mobile = c.Moto.GetComponent<MobileController>()!;
        Assert.Same(c.Atv.forward, mobile.forward);
        Assert.Same(c.Atv.Corte, mobile.Corte);
        Assert.Same(c.Atv.analog, mobile.analog);
        Assert.Same(c.Moto.transform, c.Cam.target);
        Assert.Same(c.Moto.GetComponent<Componentes>()!.Player, c.Cam.Player);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLayoutShowsEitherTheArrowsAndWheelieOrTheStick(bool arrows)
    {
        using var c = new Console(touch: true);
        c.Atv.ControleSetas(arrows);
        c.Ride.Game.Frames(1);
        Assert.Equal(arrows, c.Moto.GetComponent<MobileController>()!.IsOnArrows);
        Assert.Equal(arrows, c.Atv.left!.gameObject.activeSelf);
        Assert.Equal(arrows, c.Atv.right!.gameObject.activeSelf);
        Assert.Equal(arrows, c.Atv.wheelie!.gameObject.activeSelf);
        Assert.Equal(!arrows, c.Atv.analog!.gameObject.activeSelf);
        // The throttle, the brake and Corte belong to both layouts, so they must stay on whichever
        // way the switch goes.
        Assert.True(c.Atv.forward!.gameObject.activeSelf && c.Atv.backward!.gameObject.activeSelf && c.Atv.Corte!.gameObject.activeSelf);
    }

    [Fact]
    public void WithTheKeyboardTheButtonsDriveNothingButTheResetStillShowsAfterAFall()
    {
        using var c = new Console(touch: false);
        Assert.False(c.Moto.GetComponent<MobileController>()!.enabled);
        // Holding a riding button by hand (not by its key) moves nothing: the keyboard drives.
        c.Atv.forward!.Press();
        c.Ride.Seconds(2);
        Assert.True(c.Moto.speed < 1f, $"the bike rode off at {c.Moto.speed}");
        c.Atv.forward.Release();

        Assert.False(c.Showing(RidingControls.ResetName));
        // Sets the fallen state directly, so the test needs no crash. The R key must then clear
        // the flag and hide the button again.
        c.Moto.GetComponent<MotoStatus>()!.dislodged = true;
        c.Ride.Game.Frames(2);
        Assert.True(c.Showing(RidingControls.ResetName));
        c.Ride.Keys.Press(KeyCode.R);
        c.Ride.Game.Frames(2);
        Assert.False(c.Moto.GetComponent<MotoStatus>()!.dislodged);
        Assert.False(c.Showing(RidingControls.ResetName));
    }

    [Fact]
    public void TheStandToggleReachesTheBikeWithinAFrameAndOneKeyPressTogglesOnce()
    {
        using var c = new Console(touch: false);
        // Called directly, with no key or button involved, to test the path from the console to
        // the bike by itself. The second call must undo the first, which also leaves RL off for
        // the key test below.
        c.Atv.AtivarDesativarRL();
        c.Ride.Game.Frames(1);
        Assert.True(c.Moto.RL);
        c.Atv.AtivarDesativarRL();
        c.Ride.Game.Frames(1);
        Assert.False(c.Moto.RL);

        // F presses whichever of the pair shows; the one it reveals must not be pressed in the same frame.
        Assert.True(c.Showing(RidingControls.RlOnName));
        c.Ride.Keys.Press(KeyCode.F);
        c.Ride.Game.Frames(2);
        // One press must give one toggle. If the newly shown button also took the same F press, RL
        // would flip twice and read false here.
        Assert.True(c.Moto.RL);
        Assert.True(c.Showing(RidingControls.RlOffName));
        Assert.False(c.Showing(RidingControls.RlOnName));
        c.Ride.Keys.Press(KeyCode.F);
        c.Ride.Game.Frames(2);
        Assert.False(c.Moto.RL);
        Assert.True(c.Showing(RidingControls.RlOnName));
    }

    [Fact]
    public void TheRepairButtonShowsOnlyOnAFlatTyreAndPRepairsIt()
    {
        using var c = new Console(touch: false);
        var tyre = c.Moto.GetComponent<FURARPNEU>()!;
        var wheel = tyre.sphereCollider!;
        Assert.False(c.Showing(RidingControls.RepairName));
        // As the five-minute count leaves it: punctured.
        tyre.StopAllCoroutines();
        // The coroutines are stopped before this, so a running count cannot overwrite the state
        // set by hand. The flat tyre is the smaller set-up of two values: the wheel at newRadius
        // and isCounting false.
        wheel.radius = tyre.newRadius;
        tyre.isCounting = false;
        c.Ride.Game.Frames(2);
        Assert.True(c.Showing(RidingControls.RepairName));
        c.Ride.Keys.Press(KeyCode.P);
        c.Ride.Game.Frames(2);
        // A repair restores the radius and also starts the count again, which is why both are
        // checked.
        Assert.Equal(tyre.originalRadius, wheel.radius);
        Assert.True(tyre.isCounting);
        Assert.False(c.Showing(RidingControls.RepairName));
    }

    [Theory]
    [InlineData(1, "AbrirMao")]
    [InlineData(2, "Suicida")]
    [InlineData(3, "Cruzar")]
    [InlineData(4, "PENOBANCO")]
    [InlineData(5, "1PEZIN")]
    [InlineData(6, "SoltarMao")]
    public void EachTrickButtonStartsItsTrick(int button, string flag)
    {
        using var c = new Console(touch: false);
        Action[] tricks = { c.Atv.Manobra1, c.Atv.Manobra2, c.Atv.Manobra3, c.Atv.Manobra4, c.Atv.Manobra5, c.Atv.Manobra6 };
        // Buttons are numbered from 1 and the array from 0, so button 2 calls Manobra2 at index 1.
        // No frame is stepped before the flag is read: the call itself must set it, and a second
        // call must clear it.
        tricks[button - 1]();
        var animator = c.Moto.GetComponent<Componentes>()!.Player!.GetComponent<Animator>()!;
        Assert.True(animator.GetBool(flag));
        tricks[button - 1]();
        Assert.False(animator.GetBool(flag));
    }

    [Fact]
    public void OnARealWheelieEachOfTheSixTricksStartsFromItsKeyAndStopsFromItsButton()
    {
        using var c = new Console(touch: false);
        c.UpOnTheBackWheel();
        c.Balance(10);
        for (int i = 0; i < RidingControls.TrickNames.Length; i++)
        {
            // The button names and the flags are listed in different orders, and TrickOrder joins
            // them. For i = 1 the key is 2 and the flag is Tricks[2]; for i = 5 the key is 6 and
            // the flag is Tricks[1].
            string name = RidingControls.TrickNames[i], flag = RiderAnimations.Tricks[TrickOrder[i]];
            Assert.True(c.Showing(name), $"{name} hidden at pitch {c.Ride.Pitch:0}");
            c.Ride.Keys.Press(KeyCode.Alpha1 + i);
            // Steps frames through Balance so the nose stays up; plain frames could let the pitch
            // leave the range in which the buttons show.
            c.Balance(2);
            Assert.True(c.Rider.GetBool(flag), $"key {i + 1} did not start {flag}");
            // Counts every trick flag, so a trick left on from an earlier round of the loop fails
            // here.
            Assert.Equal(1, RiderAnimations.Tricks.Count(c.Rider.GetBool));
            c.ClickElement(name);
            c.Balance(3);
            Assert.False(c.Rider.GetBool(flag), $"clicking {name} did not stop {flag}");
        }
    }

    /// <summary>Which trick flag (index into the set's list) each of the six buttons drives.</summary>
    private static readonly int[] TrickOrder = { 0, 2, 3, 4, 5, 1 };

    [Theory]
    [InlineData(2, "Suicida")]
    [InlineData(3, "Cruzar")]
    [InlineData(1, "AbrirMao")]
    public void ATrickLeftOnEndsWhenTheFrontWheelComesDown(int key, string flag)
    {
        using var c = new Console(touch: false);
        c.UpOnTheBackWheel();
        c.Balance(10);
        c.Ride.Keys.Press(KeyCode.Alpha0 + key);
        c.Balance(20);
        Assert.True(c.Rider.GetBool(flag));
        // During these two tricks the left foot has no IK target, which leaves it to the
        // animation. AbrirMao is left out of this check.
        if (flag != "AbrirMao") Assert.Null(c.RiderAnim.IKPoints.leftFoot);
        // Letting go of the wheelie and the throttle: the front wheel comes down and the buttons hide.
        c.Ride.Release(KeyCode.LeftShift, KeyCode.UpArrow);
        // Both conditions are needed: the wheelie state has to end and the bike has to be nearly
        // level, within 3° either way.
        Assert.True(c.Ride.Until(() => !c.Moto.isOnWheelie && MathF.Abs(c.Ride.Pitch) < 3f, 4), $"the front never came down (pitch {c.Ride.Pitch:0})");
        c.Ride.Game.Frames(2);
        Assert.False(c.Showing(RidingControls.TrickNames[0]));
        // Joins the names of the flags still on instead of counting them, so a failure shows which
        // trick did not end.
        Assert.Equal("", string.Join(",", RiderAnimations.Tricks.Where(c.Rider.GetBool)));
        // The limb targets must come back once the trick has ended, or the rider would ride on
        // with a foot or hand loose.
        Assert.NotNull(c.RiderAnim.IKPoints.leftFoot);
        Assert.NotNull(c.RiderAnim.IKPoints.rightFoot);
        Assert.NotNull(c.RiderAnim.IKPoints.leftHand);
        // Riding on, the trick stays off until chosen again on the next wheelie.
        c.Ride.Seconds(1);
        Assert.False(c.Rider.GetBool(flag));
    }

    [Theory]
    [InlineData(-25f, true)]
    [InlineData(-20f, false)] // strictly beyond the limit
    [InlineData(-15f, false)]
    [InlineData(10f, false)]
    public void TrickButtonsShowOnlyPastTheNoseUpLimit(float pitch, bool shown)
    {
        using var g = new GameFixture();
        AtivarDesativarPorRotacao rule = null!;
        var buttons = new GameObject[4];
        g.Load(_ =>
        {
            var bike = new GameObject("Bike");
            // The 40° heading makes the rule pick the pitch out of a mixed rotation. At -25 the
            // buttons show, while at -20 exactly they are still hidden.
            bike.transform.rotation = Rotation.Euler(pitch, 40f, 0f);
            rule = bike.AddComponent<AtivarDesativarPorRotacao>();
            for (int i = 0; i < 4; i++) buttons[i] = new GameObject("Trick" + i);
            (rule.botaomanobra1, rule.botaomanobra2, rule.botaomanobra3, rule.botaomanobra4) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        });
        g.Frames(1);
        foreach (var b in buttons) Assert.Equal(shown, b.activeSelf);
    }
}
