/*
 * Tests the gas delivery run: started at the depot, taken to three houses in order and closed at
 * the depot for 500. Each test builds a JobsFixture, moves the bike or walker into a stop's
 * volume, presses the job key or taps its button, then reads the job's objects and
 * DataGame.Result. Tests that need a finished run but not the rides call the FINALIZARCASA methods
 * directly, in house order. Others cover the own bike's return, the work bike's controls and fall,
 * and allocation while riding.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Game.Jobs;
using Empina.Game.Riding;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Jobs;

public sealed class GasJobTests
{
    /// <summary>
    /// Heading about the vertical axis in degrees: 0 along +Z, 90 along +X. The Y part is dropped,
    /// so a height difference does not count.
    /// </summary>
    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Smallest turn between two headings, 0 to 180 degrees. For 179 and -179 the difference of 358
    /// becomes 898, then 178, then -2, so the result is 2 and not 358. Adding 540 keeps the second
    /// remainder from going negative.
    /// </summary>
    private static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);
        return d;
    }

    /// <summary>Starts the run at the depot, from the bike or on foot.</summary>
    private static void Start(JobsFixture f, bool onFoot)
    {
        // The walker must leave the bike before walking in; the button name differs too, so each
        // way of starting is checked by its own button.
        if (onFoot)
        {
            f.OnFoot.Switch.SAIR();
            f.Frames(2);
            f.WalkInto(f.Jobs.DepotVolume);
            Assert.True(f.Shows(JobsCity.StartOnFootName), "the start button does not show to the walker at the depot");
        }
        else
        {
            f.RideInto(f.Moto, f.Jobs.DepotVolume);
            Assert.True(f.Shows(JobsCity.StartBikeName), "the start button does not show to the bike at the depot");
        }
        f.PressJob();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWholeRunPaysExactlyFiveHundredAtTheDepotAndTheHousesPayNothing(bool onFoot)
    {
        using var f = new JobsFixture();
        var gas = f.Jobs.Gas;
        // A balance other than zero lets the later checks show that neither the start nor a house
        // changes it, and that closing adds to it instead of setting it.
        DataGame.Result = 1000f;
        Start(f, onFoot);

        // The work bike stands at its place with the three cylinders, the own bike and the walker are gone.
        Assert.True(f.Work.gameObject.activeSelf);
        Assert.False(f.Moto.gameObject.activeSelf);
        Assert.False(f.OnFoot.Person.PERSONSYSTEM.activeSelf);
        Assert.True(Vector3.Distance(gas.posicaomotogas!.position, f.Work.transform.position) < 0.3f);
        Assert.True(gas.BOTIJAO1!.activeSelf && gas.BOTIJAO2!.activeSelf && gas.BOTIJAO3!.activeSelf);
        Assert.False(gas.TRABALHOSGERAL!.activeSelf);
        Assert.False(gas.CANVASMOTO!.enabled || gas.CAMERAMOTO1!.enabled || gas.CAMERAMOTO3!.enabled);
        Assert.True(f.Jobs.WorkCamera.GetComponent<Camera>()!.isActiveAndEnabled);
        Assert.False(gas.ROTATEINICIAL!.activeSelf);
        Assert.True(gas.ROTATECASA1!.activeSelf);
        Assert.Equal(1000f, DataGame.Result);

        // Out of order: house 2's panel is not the enabled one, so its button neither shows nor answers.
        f.RideInto(f.Work, f.Jobs.GasHouseVolumes[1]);
        Assert.False(f.Shows(JobsCity.GasHouseButtonName + "2"));
        f.PressJob();
        // Cylinder 2 and the first route are still on, so the press at the wrong house changed
        // nothing.
        Assert.True(gas.BOTIJAO2!.activeSelf && gas.GPSROTA1!.activeSelf);

        var cylinders = new[] { gas.BOTIJAO1, gas.BOTIJAO2, gas.BOTIJAO3 };
        for (int i = 0; i < 3; i++)
        {
            // The arrow over the bike points at the house the run is on.
            var guide = f.Jobs.GasGuides[i];
            Assert.True(guide.gameObject.activeSelf);
            // The bike still stands at the last house it visited. Taking it back to the depot
            // measures each heading from the same place, and the two frames let the arrow catch
            // up.
            f.Work.rb!.TeleportWithJoined(f.Jobs.DepotVolume.position + new Vector3(0f, -1.3f, 0f), f.Work.transform.rotation);
            f.Frames(2);
            var arrow = guide.seta!;
            Assert.True(Vector3.Distance(arrow.position, f.Work.transform.position + new Vector3(0f, guide.altura, 0f)) < 0.5f);
            var toHouse = guide.alvo!.position - f.Work.transform.position;
            Assert.True(AngleBetween(Yaw(arrow.forward), Yaw(toHouse)) < 3f, $"house {i + 1}: the arrow points at {Yaw(arrow.forward)}°, the house is at {Yaw(toHouse)}°");

            f.RideInto(f.Work, f.Jobs.GasHouseVolumes[i]);
            Assert.True(f.Shows(JobsCity.GasHouseButtonName + (i + 1)), $"house {i + 1}'s button does not show");
            f.PressJob();
            Assert.Equal(1000f, DataGame.Result);
            // Cylinders go in house order: after house 2 (i = 1) the first two are off and the
            // third is still on.
            for (int k = 0; k < 3; k++) Assert.Equal(k > i, cylinders[k]!.activeSelf);
            Assert.False(guide.gameObject.activeSelf);
            // There is one guide more than there are houses: after the third house, index 3 leads
            // back to the depot and stays on until the run is closed.
            Assert.True(f.Jobs.GasGuides[i + 1].gameObject.activeSelf);
        }
        Assert.True(gas.CANVASFINAL!.enabled);
        Assert.False(gas.ROTATECASA3!.activeSelf);

        f.RideInto(f.Work, f.Jobs.DepotVolume);
        Assert.True(f.Shows(JobsCity.FinishName));
        f.PressJob();
        Assert.Equal(1500f, DataGame.Result);
        Assert.False(f.Work.gameObject.activeSelf);
        Assert.False(gas.CANVASFINAL.enabled);
        Assert.True(gas.CANVASINICIAL!.enabled && gas.ROTATEINICIAL.activeSelf && gas.TRABALHOSGERAL.activeSelf);
        Assert.False(f.Jobs.GasGuides[3].gameObject.activeSelf);
        // The own bike is back in the depot's yard: the next run can start at once, and pays again.
        f.Frames(5);
        Assert.True(f.Shows(JobsCity.StartBikeName));
        f.PressJob();
        // Closing the houses by direct calls leaves the work bike where the run put it, so the job
        // key pressed there closes the run without a ride.
        foreach (var house in new Action[] { gas.FINALIZARCASA1, gas.FINALIZARCASA2, gas.FINALIZARCASA3 }) house();
        f.Frames(5);
        f.PressJob();
        Assert.Equal(2000f, DataGame.Result);
    }

    [Fact]
    public void AfterClosingTheOwnBikeStandsAtItsMarkerWithItsRotationAndRidesOn()
    {
        using var f = new JobsFixture();
        var gas = f.Jobs.Gas;
        // Ride off somewhere first, so the marker and not the last place is what puts the bike back.
        f.Keys.Hold(KeyCode.UpArrow);
        f.Game.Host.RunSeconds(2);
        f.Keys.Release(KeyCode.UpArrow);
        Start(f, onFoot: false);
        gas.FINALIZARCASA1();
        gas.FINALIZARCASA2();
        gas.FINALIZARCASA3();
        f.RideInto(f.Work, f.Jobs.DepotVolume);
        f.PressJob();

        var marker = gas.posicaomoto!;
        var bt = f.Moto.transform;
        Assert.True(f.Moto.gameObject.activeSelf);
        Assert.True(Vector3.Distance(marker.position, bt.position) < 0.1f, $"the bike stands at {bt.position}, the marker is at {marker.position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle, so 0.995 allows about 11 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(marker.rotation, bt.rotation)) > 0.995f, "the bike does not face the marker's way");
        Assert.True(gas.CANVASMOTO!.enabled && gas.CAMERAMOTO1!.enabled && gas.CAMERAMOTO3!.enabled);
        Assert.False(f.Jobs.WorkCamera.gameObject.activeInHierarchy);

        // Riding resumes: the throttle takes the own bike out of the depot the way the marker faces, the camera follows.
        Vector3 from = bt.position;
        f.Keys.Hold(KeyCode.UpArrow);
        f.Game.Host.RunSeconds(3);
        f.Keys.Release(KeyCode.UpArrow);
        // Only the distance along the marker's forward direction counts, so a bike that rode off
        // sideways or backwards would fail.
        float ahead = Vector3.Dot(bt.position - from, marker.forward);
        Assert.True(ahead > 8f, $"the bike rode {ahead} m ahead");
        Assert.True(Vector3.Distance(f.Camera.transform.position, bt.position) < 9f, "the riding camera stayed behind");
        Assert.DoesNotContain(f.Game.World.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWorkBikeRidesWithItsOwnControlsSoundDashboardCameraAndFalls(bool touch)
    {
        using var f = new JobsFixture(touch: touch);
        f.RideInto(f.Moto, f.Jobs.DepotVolume);
        if (touch) f.Tap(JobsCity.StartBikeName);
        else f.PressJob();
        var work = f.Work;
        Assert.True(work.gameObject.activeSelf);
        // Vector3 is a value type, so both are snapshots. The own bike's is compared for exact
        // equality later: it must not move at all while the work bike rides.
        Vector3 ownAt = f.Moto.transform.position, from = work.transform.position;

        f.Throttle(touch, true);
        f.Game.Host.RunSeconds(3);
        var dash = work.GetComponent<Painel>()!.VelocidadeDigital!;
        // Read while the throttle is still held, as is the engine sound below; after the release
        // neither would show that the bike is pulling.
        Assert.NotEqual("0", dash.text);
        var sound = work.GetComponentInChildren<SoundHandle>()!;
        Assert.True(sound.Acelerando!.activeSelf, "the work bike's engine is not heard pulling");
        f.Throttle(touch, false);
        Assert.True(Vector3.Distance(from, work.transform.position) > 8f, "the work bike did not ride");
        Assert.Equal(ownAt, f.Moto.transform.position);
        Assert.True(Vector3.Distance(f.Jobs.WorkCamera.transform.position, work.transform.position) < 9f);

        // Ridden hard into the depot's shed (the building is solid), the rider is thrown; the work screen's reset puts them back.
        var status = work.GetComponent<MotoStatus>()!;
        var start = f.Jobs.Gas.posicaomotogas!;
        // Half a turn from the start marker's heading points the bike at the shed.
        var toShed = start.rotation * Engine.Mathematics.Rotation.Euler(0f, 180f, 0f);
        work.rb!.TeleportWithJoined(start.position, toShed);
        f.Frames(2);
        // Velocity is in world space, so the forward axis is turned by the same rotation as the
        // bike; 14 m/s is about 50 km/h.
        work.rb.velocity = Vector3.Transform(Vector3.UnitZ, toShed) * 14f;
        Assert.True(f.Game.Host.RunUntil(() => status.dislodged, 3), "the knock did not throw the rider");
        f.Frames(20);
        Assert.True(f.Shows(Empina.Game.Scenes.RidingControls.ResetName), "the work screen shows no reset");
        if (touch) f.Tap(Empina.Game.Scenes.RidingControls.ResetName);
        else
        {
            f.Keys.Press(KeyCode.R);
            f.Frames(3);
        }
        Assert.False(status.dislodged);
    }

    [Fact]
    public void RidingTheWorkBikeWithTheArrowAndTheMarkersAllocatesNothing()
    {
        using var f = new JobsFixture();
        Start(f, onFoot: false);
        f.Keys.Hold(KeyCode.UpArrow);
        f.Frames(120); // warm every path once
        // Without the arrow and the marker active, a count of zero would say nothing about them.
        Assert.True(f.Jobs.GasGuides[0].gameObject.activeInHierarchy && f.Jobs.Gas.ROTATECASA1!.activeInHierarchy);
        long before = Empina.Testing.AllocationMeter.Start();
        f.Frames(300);
        // Taken before the key release and the assert so that their own allocations stay out of
        // the count. The counter covers the current thread, so the frames have to run on it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        f.Keys.Release(KeyCode.UpArrow);
        Assert.Equal(0, bytes);
    }
}
