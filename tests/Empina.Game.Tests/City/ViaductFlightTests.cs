using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Storage;
using Empina.Game.City;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.City;

/// <summary>The viaduct is the city's place to fly: ridden flat out over its lip, the bike leaves the deck and comes down on its wheels.</summary>
public class ViaductFlightTests(ITestOutputHelper output)
{
    private static readonly int Rows = CityGeometry.DefaultBlockRows;

    /// <summary>What one ride over the viaduct did.</summary>
    private sealed record Ride(float LipSpeed, float Airtime, float Peak, float TouchdownPitch, float WorstPitchRate, bool Fell, float EndPitch, float EndRoll, float EndZ);

    /// <summary>The deck's slope at <paramref name="z"/>, in degrees, nose-down positive (the bike's own pitch sign).</summary>
    private static float DeckAngle(float z) =>
        MathF.Atan((CityBuilder.DeckHeight(z - 0.5f, Rows) - CityBuilder.DeckHeight(z + 0.5f, Rows)) / 1f) * 180f / MathF.PI;

    private static float Signed(float deg) => deg > 180f ? deg - 360f : deg;

    /// <summary>
    /// Rides up the avenue's inner northbound lane from <paramref name="runUp"/> metres short of the viaduct, throttle held
    /// below <paramref name="cruise"/> km/h, over the crest and down onto the ground beyond; <paramref name="noseDown"/>
    /// (rad/s) is added to the pitch once the bike has been in the air a quarter of a second.
    /// </summary>
    private Ride RideOver(float runUp, float cruise, float noseDown, int bike = 0)
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        Prefs.SetInt(SavedKeys.IdBike, bike);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        var moto = all.First(g => g.name.StartsWith("CityBike", StringComparison.Ordinal) && g.activeInHierarchy).GetComponent<MotoController>()!;
        var status = moto.GetComponent<MotoStatus>()!;
        var (start, _, lip, foot, _) = CityBuilder.ViaductStations(Rows);
        moto.rb!.TeleportWithJoined(new Vector3(1.5f, 0.05f, start - runUp), Quaternion.Identity);
        f.Frames(10);
        Rigidbody front = moto.fWheelRb!, rear = moto.rWheelRb!;
        float Clearance(Rigidbody wheel) => wheel.position.Y - BikeModels.WheelRadius - CityBuilder.DeckHeight(wheel.position.Z, Rows);

        float lipSpeed = 0f, airtime = 0f, peak = 0f, touchdown = float.NaN, worstRate = 0f, landedAt = float.NaN;
        bool kicked = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            var p = moto.transform.position;
            if (moto.speed < cruise) f.Host.Input.Hold(KeyCode.UpArrow);
            else f.Host.Input.Release(KeyCode.UpArrow);
            if (p.Z < lip) lipSpeed = moto.speed;
            float pitch = Signed(moto.transform.eulerAngles.X);
            float rate = Vector3.Dot(moto.rb!.angularVelocity, moto.transform.right) * 180f / MathF.PI;
            if (p.Z > lip - 2f)
            {
                float low = MathF.Min(Clearance(front), Clearance(rear));
                if (low > 0.1f) { airtime += Time.deltaTime; peak = MathF.Max(peak, low); }
                else if (airtime > 0.2f && float.IsNaN(touchdown)) { touchdown = pitch - DeckAngle(p.Z); landedAt = p.Z; }
                if (status.dislodged && float.IsNaN(touchdown)) touchdown = pitch - DeckAngle(p.Z);
                // How hard the landing swings the bike about: the pitch rate over the ten metres after it comes down.
                if (!float.IsNaN(landedAt) && p.Z < landedAt + 10f) worstRate = MathF.Max(worstRate, MathF.Abs(rate));
                if (noseDown != 0f && !kicked && airtime > 0.25f)
                {
                    kicked = true;
                    moto.rb.angularVelocity += moto.transform.right * noseDown;
                }
            }
            // On into the turnaround, short of its island.
            return p.Z > foot + 15f || (status.dislodged && p.Z > lip + 30f);
        }, 60), $"the bike never got past the viaduct's foot: at {moto.transform.position}, {moto.speed:0} km/h");
        var e = moto.transform.eulerAngles;
        var ride = new Ride(lipSpeed, airtime, peak, touchdown, worstRate, status.dislodged, Signed(e.X), Signed(e.Z), moto.transform.position.Z);
        output.WriteLine($"{ride.LipSpeed:0} km/h at the lip; {ride.Airtime:0.00} s in the air, {ride.Peak:0.00} m over the deck at most; " +
                         $"down at {ride.TouchdownPitch:0.0}° to the deck, pitching at most {ride.WorstPitchRate:0} °/s after; " +
                         $"{(ride.Fell ? "fell" : "rode on")}, pitch {ride.EndPitch:0.0}°, roll {ride.EndRoll:0.0}° at z {ride.EndZ:0}");
        return ride;
    }

    // Flat out from a long run-up (near top speed) and from a short one, and at a steady moderate speed.
    [Theory]
    [InlineData(400f, 200f, 0.5f)]
    [InlineData(60f, 200f, 0.4f)]
    [InlineData(200f, 55f, 0f)]
    public void RiddenOverTheLipTheBikeFliesAndComesDownUpright(float runUp, float cruise, float minAirtime)
    {
        var ride = RideOver(runUp, cruise, noseDown: 0f);
        Assert.True(ride.Airtime >= minAirtime, $"only {ride.Airtime:0.00} s in the air");
        if (minAirtime > 0f) Assert.True(ride.Peak > 0.3f, $"the bike only rose {ride.Peak:0.00} m off the deck");
        Assert.False(ride.Fell, "the rider fell off on the viaduct");
        Assert.True(MathF.Abs(ride.EndPitch) < 10f && MathF.Abs(ride.EndRoll) < 15f, $"not upright on the ground beyond: pitch {ride.EndPitch:0.0}°, roll {ride.EndRoll:0.0}°");
    }

    // The showroom's other bikes, flat out from the long run-up: the Trilha 190 (about 117 km/h), the Raio 300R
    // (about 143 km/h) and the Brisa 110 (about 90 km/h) fly further or shorter and come down on their wheels too.
    // The Raio leaves the lip at 130 km/h and comes down from 3 m over the deck, hard: still bouncing as it rolls
    // into the turnaround, so it is held to riding on, on its wheels, not to a level bike there.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryShowroomBikeFliesOffTheLipAndLands(int bike)
    {
        var ride = RideOver(400f, 200f, noseDown: 0f, bike);
        Assert.True(ride.Airtime >= 0.5f, $"only {ride.Airtime:0.00} s in the air");
        Assert.False(ride.Fell, "the rider fell off on the viaduct");
        Assert.True(MathF.Abs(ride.EndPitch) < 20f && MathF.Abs(ride.EndRoll) < 15f, $"not on its wheels on the ground beyond: pitch {ride.EndPitch:0.0}°, roll {ride.EndRoll:0.0}°");
    }

    // Thrown hard enough to come down well past vertical's half: at 2.5 rad/s it landed about 50° nose-down, where the
    // outcome turned on the contacts' order and the rider now and then rode on.
    private const float NoseDownKick = 4f;

    [Fact]
    public void ABikeThrownNoseDownInTheAirFallsWhenItLands()
    {
        var ride = RideOver(400f, 200f, noseDown: NoseDownKick);
        Assert.True(ride.Airtime > 0.25f, $"the bike never flew ({ride.Airtime:0.00} s)");
        Assert.True(ride.Fell, $"landing {ride.TouchdownPitch:0}° nose-down the rider rode on");
    }
}
