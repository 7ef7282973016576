/*
 * Sets a bike's buttons, velocity and status flags by hand and checks which engine loop sounds, at
 * what pitch, and how the scrape source responds. The constructor builds the bike and its sound
 * rig, wires three buttons, lets start-up run and then holds physics still. Most tests change the
 * inputs, run a few frames and ask Heard for the one loop that is on. Tests that call the loop
 * operations themselves first disable the component, whose per-frame choice would compete with
 * them.
 */
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>
/// The engine sound on a built bike with its sound rig and on-screen buttons. After start-up the fixed
/// step is made longer than the test, so the body keeps exactly the velocity a case gives it while the
/// frames (updates, activation, the sources) run as in the game.
/// </summary>
public sealed class EngineSoundTests : IDisposable
{
    private readonly GameFixture _game = new();
    private readonly MotoController _moto;
    private readonly MobileController _controls;
    private readonly MotoStatus _status;
    private readonly EngineSoundRig _rig;
    private readonly MobileButtonHandler _forward, _wheelie, _cut;

    public EngineSoundTests()
    {
        // The instance is static and outlives a test, and the first handle to start keeps it, so
        // one left from earlier would stay in the new rig's place.
        SoundHandle.Instance = null;
        // Locals carry the objects out of the load callback, because a lambda may not assign
        // readonly fields, even in a constructor.
        MotoController moto = null!;
        EngineSoundRig rig = null!;
        _game.Load(_ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            moto = BikePrefab.Build(BikeModels.Showroom[0], Vector3.Zero, Quaternion.Identity);
            moto.gameObject.AddComponent<MotoStatus>();
            rig = EngineSoundRig.Build(moto.transform);
        });
        _moto = moto;
        _rig = rig;
        _status = moto.GetComponent<MotoStatus>()!;
        _controls = moto.GetComponent<MobileController>()!;
        _controls.enabled = true;
        _controls.forward = _forward = Button("Forward");
        _controls.wheelie = _wheelie = Button("Wheelie");
        _controls.Corte = _cut = Button("Corte");
        // Start-up needs these frames with normal physics, so they come before the fixed step is
        // stretched.
        _game.Frames(3);
        _game.World.Time.fixedDeltaTime = 1e6f;
        _moto.multiplier = 2f; // display units = 2 × m/s: the thresholds below are exact in floats
    }

    /// <summary>
    /// The button has no key; tests work it through Press and Release, or give it a key themselves.
    /// </summary>
    private static MobileButtonHandler Button(string name)
    {
        var b = new GameObject(name).AddComponent<MobileButtonHandler>();
        b.direction = 1;
        return b;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The order must match the names in Heard, which pairs the two arrays by index.
    /// </summary>
    private GameObject[] Loops => new[] { _rig.Handle.Parado!, _rig.Handle.Corte!, _rig.Handle.Acelerando!, _rig.Handle.Desacelerando! };

    /// <summary>Which loop is on: "idle", "cut", "accelerating", "decelerating" or "off"; and checks only that one sounds.</summary>
    private string Heard()
    {
        string[] names = { "idle", "cut", "accelerating", "decelerating" };
        string on = "off";
        var loops = Loops;
        for (int i = 0; i < 4; i++)
        {
            bool active = loops[i].activeSelf;
            // Checked for silent loops as well: an inactive loop must not play, and an active one
            // must.
            Assert.Equal(active, loops[i].GetComponent<AudioSource>()!.isPlaying);
            if (!active) continue;
            // Still "off" if no earlier loop was active, so a second active loop fails here.
            Assert.Equal("off", on);
            on = names[i];
        }
        return on;
    }

    /// <summary>
    /// The moving threshold lies between the cases at 2 and 3 display units, which are 1 and 1.5
    /// m/s. Being thrown off outranks the buttons, and the cut outranks the throttle. Rolling
    /// backwards at 20 idles off the throttle but accelerates on it, and a deep wheelie likewise
    /// idles unless a throttle button is held.
    /// </summary>
    [Theory]
    // buttons held (F forward, W wheelie, C cut), forward speed in display units (negative: rolling
    // backwards), deep wheelie flag, thrown off, controller enabled, the loop heard
    [InlineData("F", 20f, false, true, true, "off")]
    [InlineData("C", 0f, false, true, true, "off")]
    [InlineData("", 3f, false, true, true, "off")]
    [InlineData("F", 20f, false, false, false, "off")]
    [InlineData("", 3f, false, false, true, "decelerating")]
    [InlineData("", 2f, false, false, true, "idle")]
    [InlineData("", 0f, false, false, true, "idle")]
    [InlineData("", -20f, false, false, true, "idle")]
    [InlineData("", 20f, true, false, true, "idle")]
    [InlineData("F", 3f, false, false, true, "accelerating")]
    [InlineData("F", 2f, false, false, true, "idle")]
    [InlineData("F", 0f, false, false, true, "idle")]
    [InlineData("W", 20f, false, false, true, "accelerating")]
    [InlineData("F", -20f, false, false, true, "accelerating")]
    [InlineData("W", 20f, true, false, true, "accelerating")]
    [InlineData("C", 0f, false, false, true, "cut")]
    [InlineData("CF", 20f, false, false, true, "cut")]
    public void OneLoopFollowsTheButtonsAndTheMotion(string held, float speed, bool deepWheelie, bool thrownOff, bool motoEnabled, string heard)
    {
        // The test class is built anew for each case, so buttons pressed here need no release.
        if (held.Contains('F')) _forward.Press();
        if (held.Contains('W')) _wheelie.Press();
        if (held.Contains('C')) _cut.Press();
        // The bike was built without rotation, so world z is its forward axis: 20 display units
        // become 10 m/s.
        _moto.rb!.velocity = new Vector3(0f, 0f, speed / _moto.multiplier);
        _moto.isReversing = speed < 0f;
        _moto.Dormiu = deepWheelie;
        _status.dislodged = thrownOff;
        _moto.enabled = motoEnabled;
        _game.Frames(2);
        Assert.Equal(heard, Heard());
    }

    [Fact]
    public void RidingFromTheKeyboardTheThrottleKeyHoldsTheForwardButton()
    {
        // With the on-screen controls off, the loop must still follow the button, which is now
        // held by its own key. At 5 m/s the bike counts as moving, so without the key it
        // decelerates.
        _controls.enabled = false;
        _forward.key = KeyCode.UpArrow;
        _moto.rb!.velocity = _moto.transform.forward * 5f;
        _moto.isReversing = false;
        _game.Frames(2);
        Assert.Equal("decelerating", Heard());
        _game.Host.Input.Hold(KeyCode.UpArrow);
        _game.Frames(2);
        Assert.Equal("accelerating", Heard());
        _game.Host.Input.Release(KeyCode.UpArrow);
        _game.Frames(2);
        Assert.Equal("decelerating", Heard());
    }

    [Fact]
    public void WithoutTheCutButtonOrTheHandleNothingChanges()
    {
        _forward.Press();
        _moto.rb!.velocity = _moto.transform.forward * 5f;
        _game.Frames(2);
        Assert.Equal("accelerating", Heard());

        _controls.Corte = null;
        _forward.Release();
        _game.Frames(2);
        // The bike is moving and the throttle is up, which would otherwise mean decelerating.
        // Without a cut button the choice is not made, and the last loop stays on.
        Assert.Equal("accelerating", Heard());

        _controls.Corte = _cut;
        // With the handle gone there are no loops to reach: the frame's choice and the two direct
        // calls leave the sound as it was and do not throw.
        _rig.Som.Som = null;
        _game.Frames(2);
        _rig.Som.Parado();
        _rig.Som.Desligado();
        Assert.Equal("accelerating", Heard());
    }

    [Fact]
    public void EachOperationSwitchesOnItsLoopAlone()
    {
        var som = _rig.Som;
        som.enabled = false; // the frame's own choice would override the operations
        (Action op, string heard)[] table =
        {
            (som.Corte, "cut"), (som.Acelerando, "accelerating"), (som.Parado, "idle"),
            (som.Desacelerando, "decelerating"), (som.Desligado, "off"),
        };
        // The operations run one after another without a reset, so each later one must also switch
        // off the loop left on by the one before.
        foreach (var (op, heard) in table)
        {
            op();
            _game.Frames(1);
            Assert.Equal(heard, Heard());
        }
    }

    [Fact]
    public void TheRevsRiseWithTheSpeedInTheGearGlideAndFallWithTheSpeedOffTheThrottle()
    {
        var som = _rig.Som;
        var h = _rig.Handle;
        (AudioSource src, float hz)[] loops =
        {
            (h.Parado!.GetComponent<AudioSource>()!, EngineSounds.IdleFiringHz),
            (h.Acelerando!.GetComponent<AudioSource>()!, EngineSounds.AcceleratingFiringHz),
            (h.Desacelerando!.GetComponent<AudioSource>()!, EngineSounds.DeceleratingFiringHz),
            (h.Corte!.GetComponent<AudioSource>()!, EngineSounds.CutFiringHz),
        };
        void SameNote()
        {
            // Whichever loop sounds, it fires at revs ÷ 120 a second (within the bend a loop allows).
            foreach (var (src, hz) in loops)
            {
                // The pitch this loop would need: 9000 revs are 75 firings a second, so a loop
                // recorded at 50 Hz needs 1.5. Loops whose need falls outside the allowed bend are
                // passed over, as their pitch cannot match.
                float bend = som.revs / 120f / hz;
                if (bend >= SomMoto.MinPitch && bend <= SomMoto.MaxPitch) Assert.Equal(som.revs / 120f, src.pitch * hz, 1);
            }
            // The accelerating loop is compared without that condition, so at least one comparison
            // is made.
            Assert.Equal(som.revs / 120f, loops[1].src.pitch * loops[1].hz, 1);
        }
        _forward.Press();
        _moto.rb!.velocity = _moto.transform.forward * 5f;
        _moto.currGear = 3;
        // With a gear ratio of 1 the revs settle just under the redline; with 0.5, set below,
        // halfway between shiftRpm and redlineRpm.
        _moto.engineSettings.gearRatio = 1f;
        _game.Frames(60);
        Assert.Equal("accelerating", Heard());
        Assert.InRange(som.revs, som.redlineRpm - 15f, som.redlineRpm);
        SameNote();

        _moto.engineSettings.gearRatio = 0.5f;
        float mid = (som.shiftRpm + som.redlineRpm) / 2f;
        // Six frames are too few to settle, so revs still more than 200 above the new goal show a
        // glide.
        _game.Frames(6);
        Assert.True(som.revs > mid + 200f, "smoothed, not a jump");
        _game.Frames(60);
        Assert.InRange(som.revs, mid, mid + 15f);

        _forward.Release();
        _game.Frames(90);
        Assert.Equal("decelerating", Heard());
        // Off the throttle the revs follow road speed in a straight line, from idleRpm at rest to
        // coastTopRpm at topSpeed. At half the top speed they would be halfway.
        float coast = som.idleRpm + (som.coastTopRpm - som.idleRpm) * 5f / _moto.engineSettings.topSpeed;
        Assert.InRange(som.revs, coast - 15f, coast + 15f);
        SameNote();
    }

    [Fact]
    public void ALoopSwitchedOnStartsAtARandomPlaceInIt()
    {
        var som = _rig.Som;
        som.enabled = false;
        var idle = _rig.Handle.Parado!.GetComponent<AudioSource>()!;
        var starts = new HashSet<int>();
        for (int i = 0; i < 6; i++)
        {
            som.Parado();
            Assert.True(idle.isPlaying);
            // Places are counted in tenths of a second, so starts at 2.31 and 2.38 s count as one.
            starts.Add((int)(idle.time * 10f));
            // Switched off again so that the next Parado is a fresh start and picks a new place.
            som.Desligado();
        }
        // Four different places out of six leave room for chance repeats.
        Assert.True(starts.Count >= 4, $"only {starts.Count} different starts");
        Assert.Contains(starts, t => t > 10); // beyond the first second of an eight-second loop
    }

    [Fact]
    public void TheScrapeGrowsLouderAndBrighterWithTheSpeed()
    {
        var scrape = _rig.ScrapeSource;
        // Takes km/h and divides by 3.6, so 60 becomes about 16.7 m/s. The volume is read after a
        // single frame, which means it follows the speed without easing.
        float Level(float kmh)
        {
            _moto.rb!.velocity = _moto.transform.forward * (kmh / 3.6f);
            _game.Frames(1);
            return scrape.volume;
        }
        float slow = Level(10f);
        // Saved before the next call, which changes the pitch of the same source.
        float pitchSlow = scrape.pitch;
        float fast = Level(60f);
        Assert.True(fast > 2.5f * slow, $"{slow:0.00} at 10 km/h, {fast:0.00} at 60");
        Assert.True(scrape.pitch > pitchSlow);
        Assert.Equal(fast, Level(90f)); // full from 60 km/h on
        Assert.Equal(_rig.Ride.scrapeVolume, fast, 4);
    }

    [Fact]
    public void TheFirstHandleToStartIsTheInstanceUntilItIsDestroyed()
    {
        var first = _rig.Handle;
        Assert.Same(first, SoundHandle.Instance);
        var later = new GameObject("OtherBike");
        // Kept inactive while it is built, so the second handle starts when the rig is complete
        // and the first already holds the instance.
        later.SetActive(false);
        var other = EngineSoundRig.Build(later.transform).Handle;
        later.SetActive(true);
        _game.Frames(1);
        Assert.Same(first, SoundHandle.Instance);
        EngineObject.Destroy(first.gameObject);
        // Destruction takes effect during the frame, so one has to run before the instance is
        // read.
        _game.Frames(1);
        // The second handle is still there but does not take over: the instance becomes null.
        Assert.Null(SoundHandle.Instance);
        Assert.NotSame(first, other);
    }

    [Fact]
    public void TheRigGivesTheBikeItsFallAndScrapeSources()
    {
        // The fall source sits on the bike's own object, while the scrape source has a separate
        // one.
        Assert.Same(_rig.FallSource, _moto.GetComponent<AudioSource>());
        Assert.Same(EngineSounds.Fall, _rig.FallSource.clip);
        Assert.False(_rig.FallSource.loop || _rig.FallSource.isPlaying);
        Assert.Equal("Ralar", _rig.ScrapeSource.gameObject.name);
        Assert.True(_rig.ScrapeSource.loop);
        Assert.False(_rig.ScrapeSource.isPlaying);
        Assert.Same(_moto, _rig.Som.Moto);
        Assert.Same(_controls, _rig.Som.Controle);
        Assert.Same(_status, _rig.Som.motoStatus);
    }
}
