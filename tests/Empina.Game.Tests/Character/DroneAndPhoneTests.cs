/*
 * Plays the drone and the phone in the real city scene, driven by keys and by direct calls to
 * their components. The nested City fixture stores what has been bought, loads the scene, gets the
 * player off the bike and keeps the drone system and the pilot at hand. Launching the drone or
 * opening the phone swaps the on-foot view for its own and rests the walking keys; putting it away
 * must bring both back. The tests follow that swap in both directions, including repeated
 * launches, a put-away in mid-roll and items not bought.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Packages;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Character;

/// <summary>The city as the game builds it, got off, with the drone and the phone bought or not.</summary>
public sealed class DroneAndPhoneTests
{
    /// <summary>
    /// Order matters in the constructor: the purchases are stored before the scene loads, so the
    /// city is built with them, and the get-off key is tapped only after 30 frames have let the
    /// scene settle.
    /// </summary>
    private sealed class City : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly DRONESYSTEM Drone;
        public readonly Transform Pilot;

        public City(bool drone = true, bool phone = true)
        {
            // A stored 0 counts as bought: the shops write whatever they write, the key is what matters.
            if (drone) Prefs.SetInt(SavedKeys.LojaDeDrone, 0);
            if (phone) Prefs.SetInt(SavedKeys.LojaDeCelularEstado, 1);
            GameScenes.Register(F.World);
            F.World.LoadSceneNow(CityScene.BuildIndex);
            F.Frames(30);
            Tap(OnFootCity.GetOnOffKey);
            Drone = GameObject.Find("GADGETS")!.GetComponent<DRONESYSTEM>()!;
            Pilot = GameObject.Find(PersonSystemPrefab.RootName)!.transform;
        }

        /// <summary>
        /// Looked up on each use, so it needs DRONE to be present; the null-forgiving marks make a
        /// missing object fail the test at that point.
        /// </summary>
        public FlightController Flight => Drone.DRONE!.GetComponent<FlightController>()!;
        /// <summary>
        /// Reads the position of DRONEPUXAR, not of DRONE; DroneShown requires both to be active.
        /// </summary>
        public Vector3 DronePosition => Drone.DRONEPUXAR!.transform.position;

        /// <summary>
        /// Runs two frames after the press, so its effect is in place when the caller checks it.
        /// </summary>
        public void Tap(KeyCode key)
        {
            F.Host.Input.Press(key);
            F.Frames(2);
        }

        /// <summary>
        /// Runs one more frame after the release, so the next step starts with the key seen as up.
        /// </summary>
        public void Hold(KeyCode key, int frames)
        {
            F.Host.Input.Hold(key);
            F.Frames(frames);
            F.Host.Input.Release(key);
            F.Frames(1);
        }

        /// <summary>
        /// True only when all parts are on. A false result therefore does not prove that all of
        /// them are off, and tests that need that check the parts one by one.
        /// </summary>
        public bool OnFootShown => Drone.CANVASPERSON!.enabled && Drone.CAMERAPERSON1!.enabled && Drone.CAMERAPERSON2!.enabled;
        public bool DroneShown => Drone.DRONEPUXAR!.activeSelf && Drone.DRONE!.activeSelf && Drone.CAMERADRONE1!.enabled &&
                                  Drone.CAMERADRONE2!.enabled && Drone.CONTROLEDRONE!.activeSelf && Drone.BANCODRONE!.activeSelf;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void TheDroneLaunchesFromOnFootFliesUpAndPutsAwayWithItsKey()
    {
        using var c = new City();
        Assert.True(c.OnFootShown);
        c.Tap(DroneCity.DroneKey);
        Assert.True(c.DroneShown, "launch did not show the drone");
        // The negated "or" demands that each of the three is off; negating OnFootShown would pass
        // with just one off.
        Assert.False(c.Drone.CANVASPERSON!.enabled || c.Drone.CAMERAPERSON1!.enabled || c.Drone.CAMERAPERSON2!.enabled);
        Assert.Same(WalkingAnimations.Piloting, c.Drone.animator!.runtimeAnimatorController);
        Vector3 launch = c.Drone.posicaodrone!.position;
        Assert.True(Vector3.Distance(c.DronePosition, launch) < 0.3f, $"drone at {c.DronePosition}, launch point {launch}");

        // Climb with Space, fly forward with W: the drone goes, the pilot stays where it stands.
        Vector3 pilotAt = c.Pilot.position;
        c.Hold(KeyCode.Space, 90);
        float climbed = c.DronePosition.Y - launch.Y;
        Assert.True(climbed > 3f, $"climbed {climbed:0.00} m");
        c.Hold(KeyCode.W, 60);
        // Measured in the ground plane only, so the height gained just before cannot count as
        // flying forward.
        Assert.True(new Vector2(c.DronePosition.X - launch.X, c.DronePosition.Z - launch.Z).Length() > 3f, "did not fly forward");
        Assert.True(Vector3.Distance(c.Pilot.position, pilotAt) < 0.05f, "the walking keys moved the pilot while flying");
        Assert.False(c.Flight.crashed);

        c.Tap(DroneCity.DroneKey);
        Assert.True(c.OnFootShown);
        Assert.False(c.Drone.DRONEPUXAR!.activeSelf || c.Drone.CONTROLEDRONE!.activeSelf || c.Drone.BANCODRONE!.activeSelf);
        Assert.Same(WalkingAnimations.Walking, c.Drone.animator!.runtimeAnimatorController);
        // And the walking keys walk again.
        c.Hold(KeyCode.W, 30);
        Assert.True(Vector3.Distance(c.Pilot.position, pilotAt) > 0.3f, "walking keys dead after putting the drone away");
    }

    [Fact]
    public void BesideTheBikeItsGetOnKeyRestsWhileTheDroneFlies()
    {
        using var c = new City();
        var getOn = GameObject.Find(OnFootCity.GetOnName)!.GetComponent<Button>()!;
        Assert.True(getOn.IsShown(), "the get-on button should show beside the bike");
        c.Tap(DroneCity.DroneKey);
        Assert.False(getOn.IsShown());
        // The same key got the player off the bike in the fixture. With the drone out it must do
        // nothing, so the pilot is still active in the scene and the drone still shown.
        c.Tap(OnFootCity.GetOnOffKey);
        Assert.True(c.Drone.DRONEPUXAR!.activeSelf && c.Pilot.gameObject.activeInHierarchy, "Q got on the bike with the drone in the air");
        c.Tap(DroneCity.DroneKey);
        Assert.True(getOn.IsShown());
    }

    [Fact]
    public void ALaunchAfterAFlightOrTwiceInARowStartsAgainAtTheLaunchPoint()
    {
        using var c = new City();
        c.Drone.ATIVARDRONE();
        c.F.Frames(2);
        c.Hold(KeyCode.Space, 60);
        c.Hold(KeyCode.W, 40);
        Vector3 launch = c.Drone.posicaodrone!.position;
        // Proves the drone really got away from the launch point; without this the checks below
        // would pass for a drone that never moved.
        Assert.True(Vector3.Distance(c.DronePosition, launch) > 3f);
        // Twice in a row: back at the launch point, shown, hovering there.
        c.Drone.ATIVARDRONE();
        // Thirty frames are half a second of hovering, long enough for speed left over from the
        // first flight to carry the drone out of the 0.3 m allowed.
        c.F.Frames(30);
        Assert.True(Vector3.Distance(c.DronePosition, launch) < 0.3f, $"second launch left it at {c.DronePosition}");
        Assert.True(c.DroneShown);
        // Away and out again after a flight: the same.
        c.Hold(KeyCode.Space, 40);
        c.Drone.DESATIVARDRONE();
        c.F.Frames(5);
        c.Drone.ATIVARDRONE();
        c.F.Frames(30);
        Assert.True(Vector3.Distance(c.DronePosition, launch) < 0.3f, $"launch after a flight left it at {c.DronePosition}");
    }

    [Fact]
    public void PuttingAwayAnUnlaunchedDroneRestoresTheOnFootSideAndAMissingSetIsReported()
    {
        using var c = new City();
        // Puts the on-foot side into a flying state by hand, with no launch, so the put-away has
        // to restore it without relying on anything a launch saved.
        c.Drone.CANVASPERSON!.enabled = false;
        c.Drone.CAMERAPERSON1!.enabled = false;
        c.Drone.animator!.runtimeAnimatorController = WalkingAnimations.Piloting;
        c.Drone.DESATIVARDRONE();
        Assert.True(c.OnFootShown);
        Assert.Same(WalkingAnimations.Walking, c.Drone.animator.runtimeAnimatorController);

        // Without its animation set the launch still goes through: the pilot keeps the walking
        // controller, and the error is written to the log instead of being thrown.
        c.Drone.ANIMDRONE = null;
        c.Drone.ATIVARDRONE();
        Assert.True(c.DroneShown, "a missing set must not stop the launch");
        Assert.Same(WalkingAnimations.Walking, c.Drone.animator.runtimeAnimatorController);
        Assert.Contains(c.F.World.LogLines, l => l.Contains(DRONESYSTEM.AnimationError, StringComparison.Ordinal));
    }

    [Fact]
    public void ARollTurnsAboutOneTurnBothAtOnceCancelAndPutAwayMidRollDoesNotSpinForEver()
    {
        using var c = new City();
        c.Tap(DroneCity.DroneKey);
        var roll = c.Drone.DRONE!.GetComponentInChildren<ROTATEDRONE>()!;
        var t = roll.transform;
        // Roll angle read from where the local X axis points: a quarter turn moves it onto Y and
        // gives 1.57. The range is -π to π, so a full turn reads about 0 again, the same as no
        // turn.
        float Angle() => MathF.Atan2(Vector3.Transform(Vector3.UnitX, t.localRotation).Y, Vector3.Transform(Vector3.UnitX, t.localRotation).X);

        // One roll by its key: about a full turn in two seconds, then it stops (the local pose is level again).
        c.Tap(DroneCity.RollKey);
        Assert.True(roll.Rolling);
        c.F.Frames(30);
        // Because a finished roll reads like none, it is also caught on the way: a quarter of the
        // two seconds is about 1.57 rad, well over 1.
        Assert.True(MathF.Abs(Angle()) > 1f, "not rolling after half a second");
        // A second press during the roll must not extend it: 2.2 seconds later it is over and has
        // ended near one turn.
        c.Tap(DroneCity.RollKey);
        c.F.Host.RunSeconds(2.2);
        Assert.False(roll.Rolling);
        Assert.True(MathF.Abs(Angle()) < 0.25f, $"after the roll {Angle():0.00} rad off level");
        var after = t.localRotation;
        c.F.Frames(30);
        Assert.Equal(after, t.localRotation);

        // Both at once: no turn while both run.
        roll.RotateButtonClick();
        roll.rotate360negativo();
        var before = t.localRotation;
        c.F.Frames(30);
        // The dot product is the cosine of half the angle between the poses, so 0.9999 allows a
        // drift of about 0.028 rad.
        Assert.True(Quaternion.Dot(before, t.localRotation) > 0.9999f);
        // Lets both rolls run out, so the next part starts with none active.
        c.F.Host.RunSeconds(2.2);

        // Put away mid-roll, launched again: still, and the roll buttons work.
        roll.RotateButtonClick();
        // Twenty frames are a third of a second, so the drone is put away with most of the roll
        // still to come.
        c.F.Frames(20);
        c.Tap(DroneCity.DroneKey);
        // Longer than a whole roll, spent with the drone put away; the relaunch must then find
        // neither roll flag still set.
        c.F.Host.RunSeconds(3);
        c.Tap(DroneCity.DroneKey);
        Assert.False(roll.Rolling || roll.RollingBack, "the roll outlived the put-away");
        before = t.localRotation;
        c.F.Frames(60);
        Assert.Equal(before, t.localRotation);
        c.Tap(DroneCity.RollBackKey);
        Assert.True(roll.RollingBack, "the roll button is dead after a relaunch");
    }

    [Fact]
    public void ThePhoneOpensWithItsKeyShowsOnePageAtATimeAndRestsTheWalkingKeys()
    {
        using var c = new City();
        var phone = GameObject.Find("GADGETS")!.GetComponent<CELULARSYSTEM>()!;
        // Pages and operations are listed in the same order, so operation i must show page i and
        // hide the other four.
        GameObject[] pages = [phone.MENUINICIAL!, phone.MENUOPCOES!, phone.MENUCAMERA!, phone.MENUBANCO!, phone.MENUCONTROLES!];
        Action[] ops = [phone.MENUCELL, phone.OPCOESMNENU, phone.CAMERAMENU, phone.BANCOMENU, phone.CONTROLESMENU];
        c.Tap(DroneCity.PhoneKey);
        var panel = GameObject.Find("CELULAR")!;
        Assert.True(panel.activeSelf);
        Assert.False(c.Drone.CANVASPERSON!.enabled);
        Vector3 at = c.Pilot.position;
        c.Hold(KeyCode.W, 30);
        Assert.True(Vector3.Distance(c.Pilot.position, at) < 0.05f, "walked with the phone open");
        for (int i = 0; i < 5; i++)
        {
            // Twice: each is idempotent.
            ops[i]();
            ops[i]();
            for (int j = 0; j < 5; j++) Assert.Equal(i == j, pages[j].activeSelf);
        }
        c.Tap(DroneCity.PhoneKey);
        Assert.False(panel.activeSelf);
        Assert.True(c.Drone.CANVASPERSON.enabled);
        // The last page opened was the controls page, index 4, so opening on page 0 shows that the
        // phone does not keep its last page.
        c.Tap(DroneCity.PhoneKey);
        Assert.True(pages[0].activeSelf && !pages[4].activeSelf, "the phone opens on its home page");
    }

    /// <summary>
    /// Covers nothing bought, only the drone and only the phone, so each key is seen both with and
    /// without its purchase.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnlyWhatIsBoughtShowsItsButtonAndAnswersItsKey(bool drone, bool phone)
    {
        using var c = new City(drone, phone);
        c.Tap(DroneCity.PhoneKey);
        // A phone that cannot be found counts as not open, which is the expected answer when it
        // was not bought.
        Assert.Equal(phone, GameObject.Find("CELULAR")?.activeSelf ?? false);
        // Closes the phone again, so the drone key is tried from the on-foot state in each case.
        if (phone) c.Tap(DroneCity.PhoneKey);
        c.Tap(DroneCity.DroneKey);
        Assert.Equal(drone, c.Drone.DRONEPUXAR!.activeSelf);
    }
}
