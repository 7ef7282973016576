using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Game.Vehicles;

namespace Empina.Game.Tests.Vehicles;

/// <summary>A world with a wide flat ground and one car from the prefab, driven by commands written into it.</summary>
internal sealed class CarFixture : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly CarRig Car;
    private readonly World.ThreadScope _scope;

    public CarFixture(CarModel model, float groundSize = 4000f)
    {
        World = new World();
        _scope = World.MakeCurrentOnThisThread();
        Host = new HeadlessHost(World, 0.02);
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(groundSize, 1f, groundSize);
        Car = CarPrefab.Build(model, new Vector3(0f, 0.1f, -groundSize / 2f + 20f), Quaternion.Identity);
        Host.RunSeconds(1.5);
    }

    public Vector3 Position => Car.Body.position;
    public float Kph => Car.Controller.CurrentSpeed;

    public void Command(float throttle = 0f, float brake = 0f, float steer = 0f, bool handbrake = false)
    {
        var c = Car.Controller;
        c.throttle = throttle;
        c.brake = brake;
        c.steer = steer;
        c.handbrake = handbrake;
    }

    /// <summary>Seconds until the condition holds, or NaN if not within the limit.</summary>
    public double Until(Func<bool> condition, double max)
    {
        double t0 = World.Time.time;
        return Host.RunUntil(condition, max) ? World.Time.time - t0 : double.NaN;
    }

    /// <summary>Up-ness of the car: 1 upright, 0 on its side.</summary>
    public float Upright => Vector3.Dot(Car.Root.transform.up, Vector3.UnitY);

    public void Dispose() => _scope.Dispose();
}
