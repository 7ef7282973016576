/*
 * Takes a bike and a walking character through the change between riding and walking, and checks
 * what each form shows, hears and obeys. OnFootFixture builds both sides inside Game.Load and runs
 * a few frames, so a test starts on the bike with everything in place. Tests act through Keys, Tap
 * or the on-screen stick, or call Rig.Switch directly: SAIR puts the player on foot, ENTRAR back
 * on the bike. Input and triggers take effect only as the game steps, so frames or seconds are run
 * between an action and most checks.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Character;

/// <summary>A bike on open ground with its riding screen and the on-foot side, with keys or with on-screen controls.</summary>
internal sealed class OnFootFixture : IDisposable
{
    public readonly GameFixture Game = new();
    /// <summary>
    /// Filled in by the load callback in the constructor, hence the null!; not usable before
    /// Game.Load has run it.
    /// </summary>
    public MotoController Moto = null!;
    public OnFootRig Rig = null!;
    public Engine.Audio.AudioListener RidingEar = null!;

    /// <summary>
    /// The one touch flag goes to both the riding controls and the on-foot side, so the two agree
    /// on how the player steers.
    /// </summary>
    public OnFootFixture(bool touch)
    {
        Game.Load(_ =>
        {
            var ground = new GameObject("Ground");
            // The slab is 1 thick and centred at -0.5, so its top lies at height 0, which the
            // height checks below count from.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(3000, 1, 3000);
            Moto = BikePrefab.Build(BikeModels.Showroom[0], Vector3.Zero, Quaternion.Identity);
            var sound = EngineSoundRig.Build(Moto.transform);
            BikeFallRig.Build(Moto, Moto.GetComponent<Componentes>()?.Player, sound);
            var cam = RidingCameraRig.Build(Moto.transform);
            RidingEar = cam.gameObject.AddComponent<Engine.Audio.AudioListener>();
            var canvas = UiKit.Canvas("CityCanvas");
            var console = RidingControls.Build(canvas.transform, new[] { Moto }, Moto, cam, touch);
            // Built last because it takes the canvas, bike, riding console and camera made above.
            Rig = OnFootCity.Build(canvas.transform, Moto, console, cam, touch);
        });
        Game.Frames(3);
    }

    public ManualInput Keys => Game.Host.Input;
    public GameObject Person => Rig.Person.PERSONPUXAR;
    public bool Walking => Rig.Person.PERSONSYSTEM.activeInHierarchy;
    public bool GetOnShows => Rig.GetOnButton.IsShown();
    /// <summary>
    /// Converts metres per second, so 10 reads as 36. The whole velocity counts, falling included.
    /// </summary>
    public float Kmh => Moto.rb!.velocity.Length() * 3.6f;
    public void Seconds(double s) => Game.Host.RunSeconds(s);

    /// <summary>Whether the character's capsule overlaps the get-on volume, worked out from their shapes.</summary>
    public bool InVolume()
    {
        // Working in the volume's own space keeps the box square to the axes however the bike is
        // turned.
        var v = Rig.GetOnVolume.transform;
        // Lifts the point from the feet to the middle of the capsule, 0.9 up.
        var local = v.InverseTransformPoint(Person.transform.position + new Vector3(0, 0.9f, 0));
        var half = ((BoxCollider)Rig.GetOnVolume.GetComponent<BoxCollider>()!).size / 2f;
        // Widens the box by the capsule's radius of 0.3 and half height of 0.9: with a half width
        // of 1, the character counts as inside up to 1.3 from the middle.
        return MathF.Abs(local.X) < half.X + 0.3f && MathF.Abs(local.Z) < half.Z + 0.3f && MathF.Abs(local.Y) < half.Y + 0.9f;
    }

    public void Tap(string element)
    {
        // Fails when the element is not on screen, so a tap also proves that the button was
        // showing.
        Assert.True(Game.World.UI.TryFindElementCentre(element, out var at), $"{element} does not show");
        Keys.Click(at);
        Game.Frames(3);
    }

    public void Dispose() => Game.Dispose();
}

public sealed class GettingOffAndOnTests(ITestOutputHelper output)
{
    /// <summary>
    /// Brakes to below 0.5 km/h, then waits a second with no key held so that the bike has settled
    /// before the test goes on.
    /// </summary>
    private static void Stop(OnFootFixture f)
    {
        f.Keys.Hold(KeyCode.DownArrow);
        Assert.True(f.Game.Host.RunUntil(() => f.Kmh < 0.5f, 10), "the bike did not stop");
        f.Keys.Release(KeyCode.DownArrow);
        f.Seconds(1);
    }

    /// <summary>Walks with the move control until the condition holds; returns the frames it took.</summary>
    private static int WalkUntil(OnFootFixture f, Func<bool> done, int maxFrames)
    {
        // Holds no control itself: the caller must call HoldMove first. The condition is tested
        // before each frame, so 0 means it held already, and -1 means it was not seen within
        // maxFrames.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            f.Game.Frames(1);
        }
        return -1;
    }

    /// <summary>Walks forward or back: the arrow keys, or the on-screen stick held with the mouse as the finger.</summary>
    private static void HoldMove(OnFootFixture f, bool touch, bool forward)
    {
        if (!touch) { f.Keys.Hold(forward ? KeyCode.UpArrow : KeyCode.DownArrow); return; }
        Assert.True(f.Game.World.UI.TryFindElementCentre("MoveStick", out var c), "no move stick");
        // The pointer has to be on the stick before the button goes down, or the press would land
        // elsewhere. 100 above the centre is forward, 100 below is back.
        f.Keys.Pointer = c + new Vector2(0, forward ? 100 : -100);
        f.Keys.Hold(KeyCode.Mouse0);
    }

    /// <summary>
    /// Needs the same arguments as the HoldMove it ends, since they choose which key is released.
    /// </summary>
    private static void LetGo(OnFootFixture f, bool touch, bool forward)
    {
        if (touch) f.Keys.Release(KeyCode.Mouse0);
        else f.Keys.Release(forward ? KeyCode.UpArrow : KeyCode.DownArrow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RideStopGetOffWalkAwayAndBackGetOnAndRideAway(bool touch)
    {
        using var f = new OnFootFixture(touch);
        Assert.False(f.Walking);
        Assert.False(f.GetOnShows);

        // Ride a little and stop.
        f.Keys.Hold(KeyCode.UpArrow);
        f.Seconds(3);
        f.Keys.Release(KeyCode.UpArrow);
        Stop(f);

        // Get off: the character stands at the exit point, facing its way.
        if (touch) f.Tap(OnFootCity.GetOffName);
        else { f.Keys.Press(OnFootCity.GetOnOffKey); f.Game.Frames(2); }
        Assert.True(f.Walking);
        Assert.False(f.Rig.RidingPanel.enabled);
        Assert.False(f.Moto.GetComponent<Componentes>()!.Player!.activeSelf);
        var exit = f.Rig.ExitPoint;
        // Height is left out, so a small drop from the exit point to the ground does not count.
        Assert.True(Vector3.Distance(new Vector3(exit.position.X, 0, exit.position.Z), new Vector3(f.Person.transform.position.X, 0, f.Person.transform.position.Z)) < 0.05f,
            $"stands at {f.Person.transform.position}, exit at {exit.position}");
        // DeltaAngle takes care of the wrap at 360: 359.9 and 0.1 are 0.2 apart, not 359.8.
        Assert.True(MathF.Abs(Maths.DeltaAngle(exit.eulerAngles.Y, f.Person.transform.eulerAngles.Y)) < 1f);
        Assert.False(f.Game.World.UI.TryFindElementCentre(OnFootCity.GetOffName, out _), "the get-off button still shows");

        // The throttle keys (which also walk) move the parked bike not at all.
        var parked = f.Moto.transform.position;
        var bikeYaw = f.Moto.transform.eulerAngles.Y;
        f.Keys.Hold(KeyCode.UpArrow);
        f.Keys.Hold(KeyCode.W);
        f.Seconds(2);
        f.Keys.Release(KeyCode.W);
        f.Keys.Release(KeyCode.UpArrow);
        // Measured in all three directions, so sinking or tipping over would count as well as
        // rolling.
        float moved = Vector3.Distance(parked, f.Moto.transform.position);
        output.WriteLine($"parked bike moved {moved:F4} m under 2 s of throttle keys; walked to {f.Person.transform.position}");
        Assert.True(moved < 0.1f, $"the parked bike moved {moved} m");

        // Walk on, out of the bike's volume: the get-on panel goes.
        HoldMove(f, touch, forward: true);
        // The two seconds of walking above may already have left the volume; the result is then 0,
        // which passes, and only -1 fails.
        Assert.True(WalkUntil(f, () => !f.InVolume(), 600) >= 0, "never left the volume");
        // Walks a little further, so the character is clear of the edge and the panel has had
        // frames to close.
        f.Seconds(0.2);
        LetGo(f, touch, forward: true);
        Assert.False(f.GetOnShows);

        // Turn round and walk back: the panel shows as soon as the character is in the volume.
        HoldMove(f, touch, forward: false);
        int entered = WalkUntil(f, f.InVolume, 900);
        Assert.True(entered >= 0, "never came back");
        // InVolume is worked out from the shapes at once, while the panel may follow a little
        // later. Up to 2 frames are allowed, and the -1 of a panel that never came falls outside
        // the range too.
        int shown = WalkUntil(f, () => f.GetOnShows, 5);
        output.WriteLine($"get-on panel shown {shown} frame(s) after the character entered the volume");
        Assert.InRange(shown, 0, 2);
        LetGo(f, touch, forward: false);
        // Lets the character come to rest, to show that the panel stays up when nobody is walking.
        f.Seconds(0.3);
        Assert.True(f.GetOnShows);

        // Get on, and ride away.
        if (touch) f.Tap(OnFootCity.GetOnName);
        else { f.Keys.Press(OnFootCity.GetOnOffKey); f.Game.Frames(2); }
        Assert.False(f.Walking);
        Assert.True(f.Rig.RidingPanel.enabled);
        Assert.True(f.Moto.GetComponent<Componentes>()!.Player!.activeSelf);
        Assert.False(f.GetOnShows);
        if (touch)
        {
            Assert.True(f.Game.World.UI.TryFindElementCentre("ThrottleButton", out var t));
            f.Keys.Pointer = t;
            f.Keys.Hold(KeyCode.Mouse0);
        }
        else f.Keys.Hold(KeyCode.UpArrow);
        // Reaching 30 km/h proves that the riding controls work again, not just that their panel
        // is back.
        Assert.True(f.Game.Host.RunUntil(() => f.Kmh >= 30f, 12), $"only {f.Kmh:F1} km/h");
        output.WriteLine($"rode away; {Vector3.Distance(parked, f.Moto.transform.position):F1} m from where it was parked");
    }

    [Fact]
    public void OffTheBikeItsRidingKeysDoNothing()
    {
        using var f = new OnFootFixture(false);
        Stop(f);
        f.Keys.Press(OnFootCity.GetOnOffKey);
        f.Game.Frames(2);
        Assert.True(f.Walking);
        var moto = f.Moto;
        var bikeCam = FindBikeCamera(f);
        // Remembers the riding camera's view, which one of the keys below would change if that
        // camera still listened.
        int view = bikeCam.Switch;
        var before = f.Moto.transform.position;
        // Shortcuts of the riding screen (front-wheel stand, tricks, reset, repair) and of the riding camera.
        foreach (var k in new[] { KeyCode.F, KeyCode.Alpha1, KeyCode.R, KeyCode.P, KeyCode.C, KeyCode.G, KeyCode.LeftShift, KeyCode.X })
        {
            // Keys go one at a time with frames between, so each has the chance to act before the
            // next could undo it.
            f.Keys.Press(k);
            f.Game.Frames(3);
        }
        Assert.Equal(view, bikeCam.Switch);
        Assert.True(Vector3.Distance(before, f.Moto.transform.position) < 0.05f);
        Assert.False(f.Game.World.UI.TryFindElementCentre(RidingControls.RlOffName, out _), "F switched the front-wheel stand");
        Assert.Equal(0f, moto.customAccelerationAxis);
    }

    [Fact]
    public void GettingOffTwicePlacesAgainAtTheExitAsItIsThenAndLeavesTheBikeSoundAlone()
    {
        using var f = new OnFootFixture(false);
        var sounds = new List<GameObject>();
        var all = new List<GameObject>();
        f.Game.World.AllObjects(all);
        sounds.AddRange(all.Where(g => g.GetComponent<Engine.Audio.AudioSource>() != null && g.activeSelf && g.transform.IsChildOf(f.Moto.transform)));
        // Without this the check at the end would prove nothing, since Assert.All passes on an
        // empty list.
        Assert.NotEmpty(sounds);

        // Calls the switch directly so that SAIR can come twice in a row, the second time with the
        // player already on foot.
        f.Rig.Switch.SAIR();
        f.Game.Frames(2);
        // Moves the character off the exit point, so a second SAIR that did nothing could not
        // pass.
        f.Person.transform.position += new Vector3(3, 0, 0);
        // The exit point moves with the bike: getting off again finds it where it is now.
        f.Moto.rb!.TeleportWithJoined(new Vector3(10, 0.05f, 5), Rotation.Euler(0, 90, 0));
        f.Game.Frames(2);
        f.Rig.Switch.SAIR();
        // No frame runs between SAIR and these checks, so neither gravity nor walking has moved
        // the character and exact equality holds.
        Assert.Equal(f.Rig.ExitPoint.position, f.Person.transform.position);
        Assert.Equal(f.Rig.ExitPoint.rotation, f.Person.transform.rotation);
        Assert.All(sounds, s => Assert.True(s.activeSelf, $"{s.name} was switched off"));

        f.Rig.Switch.ENTRAR();
        f.Game.Frames(1);
        var standing = f.Person.transform.position;
        // A second ENTRAR while already riding must change nothing: the riding panel stays on, the
        // on-foot ones off, and the character stays where it was.
        f.Rig.Switch.ENTRAR();
        f.Game.Frames(1);
        Assert.False(f.Walking);
        Assert.True(f.Rig.RidingPanel.enabled && !f.Rig.GetOnPanel.enabled && !f.Rig.Person.canvasperson.enabled);
        Assert.Equal(standing, f.Person.transform.position);
    }

    [Fact]
    public void TheSoundIsHeardFromTheCameraOfTheFormThePlayerIsIn()
    {
        using var f = new OnFootFixture(false);
        Assert.Same(f.RidingEar, f.Game.World.Audio.listener);
        f.Rig.Switch.SAIR();
        f.Game.Frames(2);
        // Compares game objects, because the rig gives the walking camera and not the listener
        // that sits with it.
        Assert.Same(f.Rig.Person.camera1person.gameObject, f.Game.World.Audio.listener?.gameObject);
        f.Rig.Switch.ENTRAR();
        f.Game.Frames(2);
        Assert.Same(f.RidingEar, f.Game.World.Audio.listener);
    }

    [Fact]
    public void ThePointerIsHeldOnlyWhileWalkingAndEscLetsItGo()
    {
        using var f = new OnFootFixture(false);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        f.Keys.Press(OnFootCity.GetOnOffKey);
        f.Game.Frames(2);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // Esc frees the pointer while the character is still on foot, so the state does not simply
        // follow walking.
        f.Keys.Press(KeyCode.Escape);
        f.Game.Frames(2);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        // A click on the view (not on a button) takes it back.
        f.Keys.Click(new Vector2(960, 700));
        f.Game.Frames(2);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // Gets on with the pointer held again, to show that the change itself frees it.
        f.Rig.Switch.ENTRAR();
        f.Game.Frames(1);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    /// <summary>
    /// Both sides are tried because the exit point turns with the bike: a roll one way lifts a
    /// point beside it, the other way lowers it.
    /// </summary>
    [Theory]
    [InlineData(85f)]
    [InlineData(-85f)]
    public void GettingOffABikeLyingOnItsSideStandsTheCharacterOnTheRoadBesideIt(float roll)
    {
        using var f = new OnFootFixture(false);
        // The yaw of 30 keeps the bike off the world axes, so a placement that ignored its heading
        // would be more likely to show.
        f.Moto.rb!.TeleportWithJoined(new Vector3(0, 0.35f, 0), Rotation.Euler(0, 30, roll));
        f.Game.Frames(2);
        f.Rig.Switch.SAIR();
        var p = f.Person.transform;
        // Placed beside it at road height, upright, before it has taken a step.
        Assert.InRange(p.position.Y, 0f, 0.45f);
        // A dot product of 0.999 allows a tilt of about 2.5 degrees.
        Assert.True(Vector3.Dot(p.up, Vector3.UnitY) > 0.999f, $"placed tilted: up {p.up}");
        f.Seconds(1);
        // The range is tighter than before the wait, as a second is enough to drop onto the ground
        // at height 0.
        Assert.InRange(p.position.Y, -0.01f, 0.1f);
        Assert.True(Vector3.Dot(p.up, Vector3.UnitY) > 0.999f, $"stands tilted: up {p.up}");
        var flat = new Vector3(p.position.X - f.Moto.transform.position.X, 0, p.position.Z - f.Moto.transform.position.Z);
        // Far enough not to stand in the bike, near enough to be beside it; height is left out.
        Assert.InRange(flat.Length(), 0.6f, 1.6f);
    }

    /// <summary>
    /// Records the name of any collider of the bike that the trigger on its own object reports. The
    /// ground and the character are passed over, as they are not under the bike.
    /// </summary>
    private sealed class TouchProbe : Behaviour
    {
        /// <summary>
        /// Must be set before the next frame runs, because Note reads it on every touch.
        /// </summary>
        public Transform? bike;
        public readonly List<string> touched = new();
        public override void OnTriggerEnter(Collider other) => Note(other);
        /// <summary>
        /// Stay is noted as well as enter, so an overlap that began before the probe was added is
        /// not missed.
        /// </summary>
        public override void OnTriggerStay(Collider other) => Note(other);
        private void Note(Collider other) { if (other.transform.IsChildOf(bike!)) touched.Add(other.gameObject.name); }
    }

    [Fact]
    public void TheGetOnVolumeNeverTouchesTheBikeItRidesOn()
    {
        using var f = new OnFootFixture(false);
        var probe = f.Rig.GetOnVolume.gameObject.AddComponent<TouchProbe>();
        probe.bike = f.Moto.transform;
        f.Keys.Hold(KeyCode.UpArrow);
        f.Seconds(2);
        // Adds the wheelie key to the throttle, so the volume is also tried with the bike
        // pitching.
        f.Keys.Hold(KeyCode.LeftShift);
        f.Seconds(2);
        // Shows that the bike really rode or reared up; an empty list from a standing bike would
        // prove little.
        Assert.True(f.Moto.isOnWheelie || f.Kmh > 20f);
        Assert.Empty(probe.touched);
    }

    /// <summary>
    /// Searches the whole world and throws if no object has a BikeCamera.
    /// </summary>
    private static BikeCamera FindBikeCamera(OnFootFixture f)
    {
        var all = new List<GameObject>();
        f.Game.World.AllObjects(all);
        return all.Select(g => g.GetComponent<BikeCamera>()).First(c => c != null)!;
    }
}
