using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Game.Riding;
using Empina.Game.Scenes;

namespace Empina.Game.Tests.Riding;

/// <summary>A bike on flat ground (plus whatever a test adds), ridden from the keyboard.</summary>
public sealed class RideFixture : IDisposable
{
    public readonly GameFixture Game = new();
    public MotoController Moto = null!;
    public Rigidbody Body => Moto.rb!;
    public float Kmh => Body.velocity.Length() * 3.6f;
    public Vector3 Position => Body.position;
    public float Pitch { get { float p = Moto.transform.eulerAngles.X; return p > 180 ? p - 360 : p; } }

    /// <summary>Nose-up pitch in degrees from the bike's axes: past 90 once it has gone over backwards.</summary>
    public float Nose
    {
        get
        {
            Vector3 f = Moto.transform.forward;
            float a = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * 180f / MathF.PI;
            return Moto.transform.up.Y >= 0f ? a : 180f - a;
        }
    }

    /// <summary>Adds the fall and scrape parts the city gives a bike (a stand-in rider); returns the bike's status.</summary>
    public MotoStatus AddFalls()
    {
        var rider = new GameObject("RiderStandIn");
        rider.transform.SetParent(Moto.transform, false);
        var status = BikeFallRig.Build(Moto, rider, EngineSoundRig.Build(Moto.transform));
        Game.Frames(2);
        return status;
    }

    /// <summary>
    /// One frame of a simple balancing rider: throttle and wheelie off once the nose passes the top of
    /// the bike's balance band, on again once it drops below the bottom.
    /// </summary>
    public void BalanceFrame()
    {
        var band = Moto.wheelieBalanceBand;
        if (Nose > band.Y) _balancing = false;
        else if (Nose < band.X) _balancing = true;
        if (_balancing) Hold(KeyCode.UpArrow, KeyCode.LeftShift); else Release(KeyCode.UpArrow, KeyCode.LeftShift);
        Game.Frames();
    }
    private bool _balancing = true;

    public RideFixture(Action? extra = null, BikeTuning? tuning = null, BikeLook? look = null)
    {
        Game.Load(_ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(3000, 1, 3000);
            extra?.Invoke();
            Moto = BikePrefab.Build(look ?? BikeModels.Showroom[0], Vector3.Zero, Quaternion.Identity, tuning);
        });
        Game.Frames(2);
    }

    public ManualInput Keys => Game.Host.Input;
    public void Hold(params KeyCode[] keys) { foreach (var k in keys) Keys.Hold(k); }
    public void Release(params KeyCode[] keys) { foreach (var k in keys) Keys.Release(k); }
    public void Seconds(double s) => Game.Host.RunSeconds(s);
    public bool Until(Func<bool> c, double max) => Game.Host.RunUntil(c, max);
    public void Dispose() => Game.Dispose();
}
