/*
 * Checks the showroom bikes' tuning in two ways: by riding each one flat out in a RideFixture, and
 * by loading the city scene to see that the chosen bike and its speedometer agree. Both go by the
 * showroom index, which selects the tuning as well as the model.
 */
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.UI;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The four city bikes ride differently, each read on a dial that fits it.</summary>
public class BikeLineupTests
{
    /// <summary>Showroom index, the flat-out top speed it should reach (km/h).</summary>
    public static readonly TheoryData<int, float> TopSpeeds = new()
    {
        { 3, 90f },   // Brisa 110
        { 0, 100f },  // Centauro 150
        { 1, 117f },  // Trilha 190
        { 2, 143f },  // Raio 300R
    };

    /// <summary>
    /// For bike 3 the first check accepts 85.5 to 94.5 km/h. The last one ties the measured speed
    /// to the tuning's own TopSpeed, converted from m/s, so the table here and the tuning cannot
    /// drift far apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(TopSpeeds))]
    public void FlatOutEachBikeTopsOutNearItsOwnSpeedWithinItsDial(int bike, float kmh)
    {
        var tuning = BikeTuning.ForShowroom(bike);
        using var r = new RideFixture(tuning: tuning, look: BikeModels.Showroom[bike]);
        r.Hold(KeyCode.UpArrow);
        r.Seconds(30);
        Assert.InRange(r.Moto.speed, kmh * 0.95f, kmh * 1.05f);
        // The dial reads past the top speed, and not by much.
        Assert.InRange(r.Moto.speed, r.Moto.pointerSpeedMax * 0.6f, r.Moto.pointerSpeedMax * 0.95f);
        Assert.InRange(r.Moto.speed, tuning.TopSpeed * 3.6f * 0.9f, tuning.TopSpeed * 3.6f * 1.1f);
    }

    /// <summary>
    /// Distinct drops equal entries, so two bikes sharing a tuning would make the counts differ.
    /// The band's X is its lower edge and Y its upper, both kept strictly between 30 and 70.
    /// </summary>
    [Fact]
    public void EveryShowroomBikeHasItsOwnRecordAndBandsStayInsideTheLift()
    {
        Assert.Equal(BikeModels.Showroom.Length, BikeTuning.Showroom.Length);
        Assert.Equal(BikeTuning.Showroom.Length, BikeTuning.Showroom.Distinct().Count());
        foreach (var t in BikeTuning.Showroom)
            Assert.True(t.WheelieBalanceBand.X > 30f && t.WheelieBalanceBand.Y > t.WheelieBalanceBand.X && t.WheelieBalanceBand.Y < 70f,
                $"band {t.WheelieBalanceBand}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheCityDashboardIsScaledToTheChosenBike(int bike)
    {
        using var f = new GameFixture();
        // The choice must be stored before the scene loads, because the loaded scene builds the
        // bike it names.
        f.Store.SetInt("IdBike", bike);
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        // Inactive objects are skipped, so only a bike in use in the scene can match the name
        // prefix.
        var moto = all.First(g => g.name.StartsWith("CityBike") && g.activeInHierarchy).GetComponent<MotoController>()!;
        Assert.Equal("CityBike" + bike, moto.gameObject.name);
        float max = BikeTuning.ForShowroom(bike).PointerSpeedMax;
        Assert.Equal(max, moto.pointerSpeedMax);
        // The dial's last number is the bike's full scale.
        var speedo = all.First(g => g.name == "Speedometer");
        // With a full scale of 120, Num120 must exist and Num140 must not, which catches a dial
        // left on a larger scale.
        Assert.NotNull(speedo.transform.FindDeep("Num" + (int)max));
        Assert.Null(speedo.transform.FindDeep("Num" + ((int)max + 20)));
    }
}
