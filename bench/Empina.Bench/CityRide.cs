using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Physics;
using Empina.Engine.Storage;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;

namespace Empina.Bench;

/// <summary>
/// The city scene as the game loads it, with the first bike riding up the avenue on full throttle.
/// <see cref="Step"/> is one fixed step of our physics layer, exactly the call the frame loop makes;
/// <see cref="PrepareStep"/> is the game work that comes before it (the bike's controller), kept apart
/// so a benchmark can leave it out of the timing.
/// </summary>
public sealed class CityRide : IDisposable
{
    public const float FixedStep = 0.02f;
    /// <summary>Frames ridden before measuring: the bike is in top gear at a steady speed by then.</summary>
    public const int WarmFrames = 600;
    /// <summary>How far the bike rides from the start before it is put back: short of the avenue's far end,
    /// and of a bump further up where the raw world's simpler driver now and then pitches the bike over.</summary>
    public const float LapLength = 80f;

    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly PhysicsWorld Physics;
    public readonly MotoController Moto;
    public readonly Rigidbody Body, FrontWheel, RearWheel;

    /// <summary>The bike's state when measuring began; every lap starts from it.</summary>
    private readonly BodyState[] _start;
    public int Laps { get; private set; }
    /// <summary>Restarts for any reason but the end of a lap (a fall, a crash, a stall).</summary>
    public int CutShort { get; private set; }

    public CityRide()
    {
        DataGame.ResetStatics();
        World = new World(new MemoryStore());
        World.MakeCurrent();
        World.MakeCurrentOnThisThread();
        GameScenes.Register(World);
        Prefs.SetInt("IdBike", 0);
        // One fixed step per frame, so a frame count is a step count.
        Host = new HeadlessHost(World, FixedStep);
        World.LoadSceneNow(CityScene.BuildIndex);
        Host.Input.Hold(KeyCode.UpArrow);
        Host.RunFrames(WarmFrames);

        var all = new List<GameObject>();
        World.AllObjects(all);
        MotoController? moto = null;
        foreach (var go in all)
            if (go.activeInHierarchy && go.GetComponent<MotoController>() is { } m) moto = m;
        Moto = moto ?? throw new InvalidOperationException("No bike is on show in the city.");
        Physics = PhysicsWorld.Of(World);
        Body = Moto.rb!;
        FrontWheel = Moto.motoGeometry.fPhysicsWheel!.GetComponent<Rigidbody>()!;
        RearWheel = Moto.motoGeometry.rPhysicsWheel!.GetComponent<Rigidbody>()!;
        _start = [BodyState.Of(Body), BodyState.Of(FrontWheel), BodyState.Of(RearWheel)];
    }

    public float Speed => Body.velocity.Length();

    /// <summary>
    /// Everything the game's fixed loop does for this scene before the physics step: the bike reads
    /// its (held) throttle and turns it into forces, grip and the roll that keeps it upright. A bike
    /// that has ridden a lap, slowed down or tipped is first put back at the start.
    /// </summary>
    public void PrepareStep()
    {
        KeepOnLap();
        var t = World.Time;
        Moto.Update();
        t.inFixedStep = true;
        Moto.FixedUpdate();
        t.inFixedStep = false;
    }

    /// <summary>One fixed step of our layer: what the frame loop calls after the fixed updates.</summary>
    public void Step()
    {
        Physics.Step(FixedStep);
        Physics.DispatchMessages();
    }

    /// <summary>A whole game frame (input, fixed update, physics, updates, interpolation), for context.</summary>
    public void Frame() => Host.Frame();

    /// <summary>Puts the bike back at the start when it has ridden a lap, slowed down, strayed or tipped.</summary>
    public void KeepOnLap()
    {
        World.MakeCurrentOnThisThread();
        Vector3 p = Body.position;
        Vector3 up = Vector3.Transform(Vector3.UnitY, Body.rotation);
        bool lap = p.Z - _start[0].Position.Z > LapLength;
        bool lost = MathF.Abs(p.X - _start[0].Position.X) > 2.5f || Speed < 0.6f * _start[0].Velocity.Length() || up.Y < 0.9f;
        if (!lap && !lost) return;
        if (lost) CutShort++;
        Restart();
    }

    private void Restart()
    {
        Laps++;
        Body.TeleportWithJoined(_start[0].Position, _start[0].Rotation);
        _start[0].Restore(Body);
        _start[1].Restore(FrontWheel);
        _start[2].Restore(RearWheel);
    }

    public void Dispose() => Host.Dispose();

    private readonly record struct BodyState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity)
    {
        public static BodyState Of(Rigidbody rb) => new(rb.position, rb.rotation, rb.velocity, rb.angularVelocity);

        /// <summary>Velocities only: the pose comes back with the teleport of the whole bike.</summary>
        public void Restore(Rigidbody rb)
        {
            rb.velocity = Velocity;
            rb.angularVelocity = AngularVelocity;
        }
    }
}
