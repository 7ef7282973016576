using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;

namespace Empina.Game.Replay;

/// <summary>Sets a world up to ride a recorded ride, or to record one: the city, the bike, its start and its seed.</summary>
public static class RideRunner
{
    /// <summary>
    /// Loads the city with the record's bike at the record's start (after the few frames the city takes to settle), seeds the world's random source and feeds
    /// the world's input from <paramref name="source"/>. Scenes must be registered. A record made with a bike
    /// tuned otherwise than today's is refused.
    /// </summary>
    public static MotoController Start(HeadlessHost host, RideRecord record, IInputSource source)
    {
        var tuning = BikeTuning.ForShowroom(record.Bike);
        if (RideRecord.Fingerprint(tuning) != record.TuningPrint)
            throw new InvalidOperationException($"the ride was recorded with bike {record.Bike} tuned otherwise; it cannot be replayed");
        Prefs.SetInt(SavedKeys.IdBike, record.Bike);
        RandomSource.Seed(record.Seed);
        var world = host.World;
        world.Input.Source = new NoInput();
        world.LoadSceneNow(CityScene.BuildIndex);
        host.FrameStep = record.FrameStep;
        // The loader shows the chosen bike on its first frames.
        for (int i = 0; i < 3; i++) host.Frame();
        MotoController? moto = null;
        foreach (var m in EngineObject.FindObjectsOfType<MotoController>())
            if (m.gameObject.activeInHierarchy && m.gameObject.name.StartsWith("CityBike", StringComparison.Ordinal)) { moto = m; break; }
        if (moto?.rb == null) throw new InvalidOperationException("the city has no bike to ride");
        moto.rb.TeleportWithJoined(record.StartPosition, record.StartRotation);
        world.Input.Source = source;
        return moto;
    }

    /// <summary>A record to fill: today's tuning of the bike, the given start and seed.</summary>
    public static RideRecord NewRecord(int bike, System.Numerics.Vector3 at, System.Numerics.Quaternion rotation, int seed, double frameStep) => new()
    {
        Bike = bike,
        TuningPrint = RideRecord.Fingerprint(BikeTuning.ForShowroom(bike)),
        Seed = seed,
        FrameStep = frameStep,
        StartPosition = at,
        StartRotation = rotation,
    };
}
