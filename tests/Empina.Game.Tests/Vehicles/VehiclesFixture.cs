/*
 * Sets up a small playable world for vehicle tests: flat ground, one bike with its sound, fall,
 * camera and controls, the walking rig and the city vehicles. The constructor builds it all inside
 * the scene-load callback, then runs three frames before a test sees it. Tests act through the key
 * input, move time on by frames or seconds, and read the public rigs; disposing the fixture
 * disposes the game.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Engine.Storage;
using Empina.Game.Character;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Vehicles;
using Xunit;

namespace Empina.Game.Tests.Vehicles;

/// <summary>The city's bike, walking set-up and vehicles (the taxi, the cart, the dealership) on open ground.</summary>
internal sealed class VehiclesFixture : IDisposable
{
    public readonly GameFixture Game;
    public MotoController Moto = null!;
    public OnFootRig OnFoot = null!;
    public CityVehiclesRig Vehicles = null!;

    public VehiclesFixture(IKeyValueStore? store = null, bool touch = false)
    {
        Game = new GameFixture(store);
        Game.Load(_ =>
        {
            SceneCommon.DataHolder();
            var ground = new GameObject("Ground");
            // The box is 1 thick and centred at -0.5, so its top lies at y = 0, the height the
            // bike is placed at.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(3000, 1, 3000);
            Moto = BikePrefab.Build(BikeModels.Showroom[0], new Vector3(3.5f, 0f, -10f), Quaternion.Identity);
            var sound = EngineSoundRig.Build(Moto.transform);
            BikeFallRig.Build(Moto, Moto.GetComponent<Componentes>()?.Player, sound);
            var cam = RidingCameraRig.Build(Moto.transform);
            var canvas = UiKit.Canvas("CityCanvas");
            // Order matters from here: the walking rig takes this console, and the vehicles take
            // the walking rig.
            var console = RidingControls.Build(canvas.transform, new[] { Moto }, Moto, cam, touch);
            OnFoot = OnFootCity.Build(canvas.transform, Moto, console, cam, touch);
            Vehicles = CityVehicles.Build(canvas.transform, OnFoot, cam.transform, touch);
        });
        Game.Frames(3);
    }

    public ManualInput Keys => Game.Host.Input;
    public GameObject Person => OnFoot.Person.PERSONPUXAR;
    public bool Walking => OnFoot.Person.PERSONSYSTEM.activeInHierarchy;
    public void Seconds(double s) => Game.Host.RunSeconds(s);

    /// <summary>Off the bike, standing at <paramref name="at"/>.</summary>
    public void WalkFrom(Vector3 at)
    {
        // Leave the bike before moving the person; the assert after three frames stops a test that
        // is not really on foot.
        OnFoot.Switch.SAIR();
        Person.transform.position = at;
        Game.Frames(3);
        Assert.True(Walking);
    }

    public void Press(KeyCode k, int frames = 3)
    {
        Keys.Press(k);
        Game.Frames(frames);
    }

    public void Dispose() => Game.Dispose();
}
