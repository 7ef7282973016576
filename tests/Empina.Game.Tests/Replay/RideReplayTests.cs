/*
 * Checks that a ride stored as key presses can be simulated again to the same end pose. A scripted
 * rider steers a live bike while a recorder takes down its input. The track goes into a record,
 * the record becomes bytes, and ten fresh worlds each read those bytes and run until their player
 * is finished. The other tests cover refusal: TryRead returns null with a reason for bad bytes,
 * and RideRunner.Start throws when the tuning print differs.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Game.Replay;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Replay;

public class RideReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Seconds per simulated step, stored in each record. The recorded minute is 60 / 0.02 = 3000
    /// frames.
    /// </summary>
    private const double Step = 0.02;

    // A rider for the recording: laps round the largo's roundabout, holding 18–24 km/h, with a wheelie
    // on each straight. It looks at the bike to choose its keys; the record keeps only the keys.
    private static readonly Vector3[] Corners = { new(42f, 0f, 3f), new(46f, 0f, -5f), new(54f, 0f, -6f), new(61f, 0f, 1f), new(60f, 0f, 10f), new(52f, 0f, 16f), new(44f, 0f, 13f) };
    /// <summary>
    /// Index of the corner being ridden to, kept between frames. xUnit makes a new instance for
    /// each test, so it starts at 0.
    /// </summary>
    private int _corner;

    /// <summary>
    /// Sets the keys for the coming frame from the bike's present pose, so it must be called before
    /// the frame is stepped.
    /// </summary>
    private void RiderFrame(ManualInput input, MotoController m, int frame)
    {
        void Set(KeyCode k, bool on) { if (on) input.Hold(k); else input.Release(k); }
        var p = m.rb!.position;
        var to = Corners[_corner] - p;
        to.Y = 0f;
        // Within 5 m the next corner becomes the target and the direction is worked out again for
        // this same frame. Neighbouring corners are over 8 m apart, so the new vector is never too
        // short to normalize.
        if (to.Length() < 5f) { _corner = (_corner + 1) % Corners.Length; to = Corners[_corner] - p; to.Y = 0f; }
        var fwd = m.transform.forward;
        fwd.Y = 0f;
        // The Y of the cross product of two level unit vectors is the sine of the heading error,
        // positive when the corner lies to the right.
        float side = Vector3.Cross(Vector3.Normalize(fwd), Vector3.Normalize(to)).Y;
        float kmh = m.rb.velocity.Length() * 3.6f;
        // Steering pulses in proportion to the error, and none until the bike is rolling.
        bool steer = kmh > 8f && frame % 10 < (int)MathF.Min(10f, MathF.Abs(side) * 25f);
        Set(KeyCode.RightArrow, steer && side > 0f);
        Set(KeyCode.LeftArrow, steer && side < 0f);
        Set(KeyCode.UpArrow, kmh < 18f);
        Set(KeyCode.DownArrow, kmh > 24f);
        // The wheelie key is down for at most the first 50 of every 400 frames, one second in
        // eight, and only when nearly in line with the corner.
        Set(KeyCode.LeftShift, MathF.Abs(side) < 0.05f && frame % 400 < 50 && kmh > 18f);
    }

    // The angle between two orientations, from the length of their difference (acos of a float dot near 1
    // cannot tell apart anything under a few hundredths of a degree).
    private static double AngleDegrees(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so one is flipped to measure the shorter way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z, dw = a.W - b.W;
        // Unit quaternions for rotations an angle A apart lie 2·sin(A/4) from each other, which
        // gives A = 4·asin(d/2). Min keeps rounding from pushing the argument past 1, where Asin
        // returns NaN.
        return 4.0 * Math.Asin(Math.Min(1.0, Math.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw) / 2.0)) * 180.0 / Math.PI;
    }

    private static (Vector3 pos, Quaternion rot) Pose(MotoController m) => (m.rb!.position, m.rb.rotation);

    [Fact]
    public void ARecordedMinuteReplaysToTheSamePoseInFreshWorldsAndIsSmall()
    {
        int frames = (int)(60 / Step);
        RideRecord record;
        (Vector3 pos, Quaternion rot) recorded;
        using (var f = new GameFixture())
        {
            GameScenes.Register(f.World);
            record = RideRunner.NewRecord(0, new Vector3(40f, 0.05f, 16f), Rotation.Euler(0f, 180f, 0f), 1234, Step);
            // The recorder wraps the fixture's input and is handed to the ride as its input
            // source, the place the player takes in the replays.
            var recorder = new InputTrack.Recorder(f.Host.Input);
            var moto = RideRunner.Start(f.Host, record, recorder);
            float path = 0f;
            var last = moto.rb!.position;
            for (int i = 0; i < frames; i++)
            {
                RiderFrame(f.Host.Input, moto, i);
                f.Frames();
                path += (moto.rb.position - last).Length();
                last = moto.rb.position;
            }
            record.Track = recorder.Track;
            recorded = Pose(moto);
            // 300 m in a minute is an average of 18 km/h. A bike that hardly moved would match its
            // replay too easily.
            Assert.True(path > 300f, $"the scripted ride went only {path:0} m");
        }
        var bytes = record.ToBytes();
        output.WriteLine($"record: {bytes.Length} bytes for {frames} frames");
        // 20480 bytes over 3000 frames is under 7 bytes a frame.
        Assert.True(bytes.Length < 20 * 1024, $"{bytes.Length} bytes for a minute");

        var sw = Stopwatch.StartNew();
        // Each replay in a world of its own on its own thread, five at a time.
        var ends = new (Vector3 pos, Quaternion rot)[10];
        Parallel.For(0, ends.Length, new ParallelOptions { MaxDegreeOfParallelism = 5 }, run =>
        {
            using var f = new GameFixture();
            GameScenes.Register(f.World);
            // Each run reads the bytes for itself, so no record or track is shared between
            // threads.
            var loaded = RideRecord.TryRead(bytes, out var error) ?? throw new InvalidOperationException(error);
            var player = new InputTrack.Player(loaded.Track);
            var moto = RideRunner.Start(f.Host, loaded, player);
            while (!player.Finished) f.Frames();
            ends[run] = Pose(moto);
        });
        for (int run = 0; run < ends.Length; run++)
        {
            var (pos, rot) = ends[run];
            Assert.True((pos - recorded.pos).Length() < 0.001f, $"run {run}: {(pos - recorded.pos).Length() * 1000:0.000} mm off");
            double angle = AngleDegrees(rot, recorded.rot);
            Assert.True(angle < 0.01, $"run {run}: {angle:0.0000}° off");
        }
        output.WriteLine($"10 replays: {sw.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void ADamagedOrForeignRecordIsRefusedWithAReason()
    {
        var r = RideRunner.NewRecord(0, Vector3.Zero, Quaternion.Identity, 7, Step);
        var input = new InputFrame();
        // The key goes down for 20 frames and up for 10, so the track holds changes and not one
        // long press.
        for (int i = 0; i < 100; i++) { input.Keys[(int)KeyCode.UpArrow] = i % 30 < 20; r.Track.Capture(input); }
        var good = r.ToBytes();
        Assert.NotNull(RideRecord.TryRead(good, out _));

        var flipped = (byte[])good.Clone();
        // Changes a single bit, the smallest damage there can be.
        flipped[40] ^= 0x10;
        var older = (byte[])good.Clone();
        older[7] = 0; // format version 0
        // Each reason must fit its case: a foreign file is not called damaged, twelve bytes of a
        // real record are, and another version is named by its number.
        var cases = new (string name, byte[] data, string says)[]
        {
            ("empty", Array.Empty<byte>(), "not a ride record"),
            ("other file", "PNG....................................................................."u8.ToArray(), "not a ride record"),
            ("cut short", good[..(good.Length - 20)], "damaged"),
            ("only its head", good[..12], "damaged"),
            ("a flipped bit", flipped, "damaged"),
            ("older build", older, "format 0"),
        };
        foreach (var (name, data, says) in cases)
        {
            Assert.Null(RideRecord.TryRead(data, out var error));
            Assert.True(error.Contains(says, StringComparison.Ordinal), $"{name}: '{error}'");
        }
    }

    [Fact]
    public void ARideRecordedWithOtherTuningIsNotReplayed()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        var r = RideRunner.NewRecord(0, Vector3.Zero, Quaternion.Identity, 7, Step);
        // XOR with 1 changes the print whatever its value.
        r.TuningPrint ^= 1;
        Assert.Throws<InvalidOperationException>(() => RideRunner.Start(f.Host, r, new NoInput()));
        // Changing one tuning field is enough to change the fingerprint.
        Assert.NotEqual(RideRecord.Fingerprint(BikeTuning.Default), RideRecord.Fingerprint(BikeTuning.Default with { BodyMass = 151f }));
    }
}
