using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>The city's 15 cm kerbs, met square up to 30 km/h and at a slant up to 45 (a square hit faster may throw), and poles.</summary>
public class KerbTests
{
    /// <summary>The avenue's east kerb: a block's pavement starts at x = 8 between z 35 and 95.</summary>
    private const float KerbX = 8f, AlongZ = 65f;

    [Theory]
    [InlineData(0, 90)]
    [InlineData(10, 90)]
    [InlineData(20, 90)]
    [InlineData(30, 90)]
    [InlineData(10, 60)]
    [InlineData(30, 60)]
    [InlineData(45, 20)]
    public void ARiddenBikeClimbsTheKerbWithoutAFall(int kmh, float heading)
    {
        using var r = new RideFixture(() => RidingArea.AddCityColliders(CityGeometry.BuildCityBlockArea()));
        var status = r.AddFalls();
        Assert.Equal(CityGeometry.KerbHeight, 0.15f);
        var turn = Rotation.Euler(0f, heading, 0f);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, turn), right = Vector3.Transform(Vector3.UnitX, turn);
        // From a standstill the front tyre touches the kerb; otherwise the bike arrives at speed after 5 m
        // across the road.
        float run = kmh == 0 ? 0.97f : 5f / fwd.X;
        r.Body.TeleportWithJoined(new Vector3(KerbX - fwd.X * run, 0.02f, AlongZ - fwd.Z * run), turn);
        foreach (var b in new[] { r.Body, r.Moto.fWheelRb!, r.Moto.rWheelRb! }) b.velocity = fwd * (kmh / 3.6f);
        r.Moto.fWheelRb!.angularVelocity = r.Moto.rWheelRb!.angularVelocity = right * (kmh / 3.6f / BikeModels.WheelRadius);
        bool up = r.Until(() =>
        {
            if (kmh == 0 || r.Kmh < kmh) r.Hold(KeyCode.UpArrow); else r.Release(KeyCode.UpArrow);
            return r.Moto.rWheelRb!.position.X > KerbX + 0.4f && r.Moto.rWheelRb.position.Y > CityGeometry.KerbHeight + 0.25f;
        }, 6);
        Assert.True(up, $"never got both wheels onto the pavement (stopped at x {r.Position.X:0.00}, {r.Kmh:0} km/h)");
        // A few frames more on the pavement (the shop fronts stand 3.5 m back from the kerb).
        r.Release(KeyCode.UpArrow);
        r.Game.Frames(6);
        Assert.False(status.dislodged, "thrown off by the kerb");
    }

    /// <summary>Speed, how far the pole's near face stands beside the bike's centre line, whether it throws.</summary>
    [Theory]
    [InlineData(45, 0.2f, false)]
    [InlineData(60, 0.2f, false)]
    [InlineData(45, 0f, true)]
    public void APoleGrazedByATyreDeflectsTheBikeButOneStruckSquareAtSpeedThrows(int kmh, float offset, bool thrown)
    {
        using var r = new RideFixture(() =>
        {
            var pole = new GameObject("Pole");
            pole.transform.position = new Vector3(offset + 0.06f, 1.5f, 20f);
            pole.AddComponent<BoxCollider>().size = new Vector3(0.12f, 3f, 0.12f);
        });
        var status = r.AddFalls();
        r.Body.TeleportWithJoined(new Vector3(0f, 0.02f, 14f), Quaternion.Identity);
        foreach (var b in new[] { r.Body, r.Moto.fWheelRb!, r.Moto.rWheelRb! }) b.velocity = Vector3.UnitZ * (kmh / 3.6f);
        r.Moto.fWheelRb!.angularVelocity = r.Moto.rWheelRb!.angularVelocity = Vector3.UnitX * (kmh / 3.6f / BikeModels.WheelRadius);
        for (int i = 0; i < 90; i++)
        {
            if (r.Kmh < kmh) r.Hold(KeyCode.UpArrow); else r.Release(KeyCode.UpArrow);
            r.Game.Frames();
        }
        Assert.Equal(thrown, status.dislodged);
        if (!thrown) Assert.True(r.Position.Z > 22f && r.Position.X < -0.5f, $"not past the pole and pushed aside (x {r.Position.X:0.00}, z {r.Position.Z:0.0})");
    }
}
