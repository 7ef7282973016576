/*
 * Drives a vehicle through a speed radar's trigger slab and checks the shown speed, the fine, the
 * log and the timed notice. Road builds the scene and puts the balance in DataGame.Result, which
 * the radar changes and the tests read back. Pass then moves the vehicle by setting its velocity
 * frame by frame. Road resets the balance to 1000, so a test that needs another one must set it
 * after Road returns.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.UI;
using Empina.Game.City;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.City;

public class RadarTests
{
    /// <summary>A radar slab across z = 10 and a vehicle of three colliders (body and two wheels) on the z axis, no gravity.</summary>
    private static (Radar2 radar, Rigidbody vehicle) Road(GameFixture f, float limit, float startZ = 0f, string vehicleTag = "Player")
    {
        // Assigned inside the build callback, which has run by the time Load returns, so the ! on
        // return holds.
        Radar2? radar = null;
        Rigidbody? vehicle = null;
        f.Load(_ =>
        {
            var slab = new GameObject("Radar");
            slab.transform.position = new Vector3(0f, 1f, 10f);
            var box = slab.AddComponent<BoxCollider>();
            box.size = new Vector3(8f, 2f, 1f);
            box.isTrigger = true;
            radar = slab.AddComponent<Radar2>();
            radar.Tag = "Player";
            radar.Limite = limit;
            radar.Multaa = new GameObject("Multa");
            radar.Multaa.SetActive(false);
            radar.valorvelocidade = new GameObject("Speed").AddComponent<Text>();

            var v = new GameObject("Vehicle") { tag = vehicleTag };
            v.transform.position = new Vector3(0f, 1f, startZ);
            vehicle = v.AddComponent<Rigidbody>();
            vehicle.useGravity = false;
            v.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.8f, 1.6f);
            // With the body and two wheels, three colliders enter the slab in one pass; a fine per
            // collider would take more than 500.
            foreach (float z in new[] { -0.7f, 0.7f })
            {
                var wheel = new GameObject("Wheel");
                wheel.transform.SetParent(v.transform, false);
                wheel.transform.localPosition = new Vector3(0f, -0.4f, z);
                wheel.AddComponent<SphereCollider>().radius = 0.3f;
            }
        });
        DataGame.Result = 1000f;
        return (radar!, vehicle!);
    }

    private static void Pass(GameFixture f, Rigidbody vehicle, float kmh, double seconds)
    {
        // From km/h to m/s: 60 km/h is about 16.7 m/s, so 1.5 s (90 frames) covers 25 m, well past
        // the slab.
        float v = kmh / 3.6f;
        for (int i = 0; i < seconds * 60; i++)
        {
            vehicle.velocity = new Vector3(0f, 0f, v); // held, as a rider would
            f.Frames(1);
        }
    }

    [Theory]
    [InlineData(60f, 50f, true, "60")]
    [InlineData(50f, 50f, false, "50")]
    [InlineData(59.6f, 100f, false, "60")]
    [InlineData(-60f, 50f, true, "60")] // reversing through: the speed has no sign
    [InlineData(0.4f, 0f, true, "0")]   // creeping in: shown as 0, and still above a limit of 0
    public void APassIsShownAndFinedOnceAboveTheLimit(float kmh, float limit, bool fined, string shown)
    {
        using var f = new GameFixture();
        // Start just short of the slab when creeping, past it when reversing.
        var (radar, vehicle) = Road(f, limit, kmh < 0 ? 20f : kmh < 1f ? 8.5f : 0f);
        // At 0.4 km/h the vehicle moves only about 0.17 m in this time. That is enough because the
        // front wheel's edge (8.5 + 0.7 + 0.3) starts level with the slab's near face at 9.5.
        Pass(f, vehicle, kmh, 1.5);
        Assert.Equal(shown, radar.valorvelocidade!.text);
        Assert.Equal(fined ? 500f : 1000f, DataGame.Result);
        Assert.Equal(fined ? 1 : 0, f.World.LogLines.Count(l => l == "Multado"));
        Assert.Equal(fined, radar.Multaa!.activeSelf);
        f.Host.RunSeconds(Radar2.NoticeSeconds);
        Assert.False(radar.Multaa.activeSelf);
    }

    [Fact]
    public void AnUntaggedBodyIsNotMeasuredAndAFineMayLeaveTheBalanceNegative()
    {
        using var f = new GameFixture();
        var (radar, vehicle) = Road(f, 30f, vehicleTag: "Untagged");
        Pass(f, vehicle, 80f, 1);
        Assert.Equal("", radar.valorvelocidade!.text);
        Assert.Equal(1000f, DataGame.Result);

        using var g = new GameFixture();
        var (_, tagged) = Road(g, 30f);
        // Set after Road, which has just put 1000 there; 200 less the fine of 500 gives -300.
        DataGame.Result = 200f;
        Pass(g, tagged, 80f, 1);
        Assert.Equal(-300f, DataGame.Result);
    }

    [Fact]
    public void ASecondFineWhileTheNoticeShowsGivesItItsFullTimeAgain()
    {
        using var f = new GameFixture();
        var (radar, vehicle) = Road(f, 50f);
        Pass(f, vehicle, 72f, 0.7); // through at z = 10 after about 0.5 s
        Assert.True(radar.Multaa!.activeSelf);
        vehicle.velocity = Vector3.Zero;
        f.Host.RunSeconds(2);
        // Back through it the other way, still too fast: a second pass, a second fine.
        Pass(f, vehicle, -72f, 0.8);
        Assert.Equal(0f, DataGame.Result);
        // The second fine falls about 2.4 s after the first. After this wait the first is some 5 s
        // old and the second under 3 s, so a 4 s notice still shows only if the second fine
        // restarted its time.
        f.Host.RunSeconds(2);
        Assert.True(radar.Multaa.activeSelf, "the first fine's 4 s hid the second one's notice");
        f.Host.RunSeconds(2.5);
        Assert.False(radar.Multaa.activeSelf);
    }
}
