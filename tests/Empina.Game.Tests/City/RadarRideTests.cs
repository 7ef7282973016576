/*
 * Rides a bike at full throttle past a speed radar in the loaded city and checks the fine, the log
 * line and the notices on screen. The same ride runs on the avenue and on the riverside, which
 * differ in limit, heading and starting place. Money lives in the static DataGame, so it is set to
 * a known sum before the ride.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Game.City;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.City;

public class RadarRideTests
{
    // The riverside's west corner, on the west outer street's far lane.
    private static readonly float RiversideStartX = CityGeometry.CityWestX + 6f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RidingFastThroughTheRadarFinesOnceAndShowsTheSpeed(bool riverside)
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        var moto = all.First(g => g.name.StartsWith("CityBike", StringComparison.Ordinal) && g.activeInHierarchy).GetComponent<MotoController>()!;
        // Up the avenue's northbound half, or east along the riverside's eastbound half from its west corner.
        var radar = riverside
            ? EngineObject.FindObjectsOfType<Radar2>().Single(r => r.transform.position.Z < CityGeometry.RiversideZ && r.transform.position.X < 0)
            : EngineObject.FindObjectsOfType<Radar2>().First(r => r.transform.position.X > 0);
        // Confirms that the search by position found a radar of the intended road, since the limit
        // goes with the road.
        Assert.Equal(riverside ? RadarPosts.RiversideLimit : RadarPosts.AvenueLimit, radar.Limite);
        var along = riverside ? Vector3.UnitX : Vector3.UnitZ;
        var start = riverside
            ? new Vector3(RiversideStartX, 0.05f, CityGeometry.RiversideZ - 4f)
            : new Vector3(3.5f, 0.05f, radar.transform.position.Z - 150f);
        moto.rb!.TeleportWithJoined(start, Rotation.Euler(0, riverside ? 90 : 0, 0));
        // Signed distance beyond the radar along the direction of travel: about -150 at the avenue
        // start, 0 level with it, positive once past.
        float Past() => Vector3.Dot(moto.transform.position - radar.transform.position, along);
        f.Frames(2);
        DataGame.Result = 1000f;
        // The speed readout stays off the screen until a radar measures.
        var readout = radar.valorvelocidade!.transform.parent!.gameObject;
        Assert.False(readout.activeInHierarchy);

        f.Host.Input.Hold(KeyCode.UpArrow);
        // Rides 8 m beyond, so the radar has measured before anything is checked.
        Assert.True(f.Host.RunUntil(() => Past() > 8f, 20), "the bike never reached the radar");
        f.Host.Input.Release(KeyCode.UpArrow);

        Assert.True(radar.Vel > radar.Limite, $"passed at only {radar.Vel:0} km/h");
        // The bike may still have gained speed since it was measured, hence the margin of 15
        // either way.
        Assert.InRange(radar.Vel, moto.speed - 15f, moto.speed + 15f);
        // One fine takes 500 from the 1000; a second would leave 0.
        Assert.Equal(500f, DataGame.Result);
        Assert.Equal(1, f.World.LogLines.Count(l => l == "Multado"));
        Assert.Equal(radar.Vel.ToString("0", System.Globalization.CultureInfo.InvariantCulture), radar.valorvelocidade!.text);
        Assert.True(radar.Multaa!.activeInHierarchy);
        Assert.True(readout.activeInHierarchy);
        f.Host.RunSeconds(Radar2.NoticeSeconds);
        Assert.False(radar.Multaa.activeInHierarchy);
        // The speed readout is allowed a moment longer than the fine notice before it must be
        // gone.
        f.Host.RunSeconds(0.1);
        Assert.False(readout.activeInHierarchy);
    }
}
