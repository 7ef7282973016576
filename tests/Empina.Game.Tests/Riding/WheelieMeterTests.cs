using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;
using Empina.Testing;
using Xunit;

namespace Empina.Game.Tests.Riding;

public class WheelieMeterTests
{
    /// <summary>
    /// A bare bike (a controller without a body, so its wheelie flag and pose are what the test sets) with
    /// the meter and its screen, on a store a test can keep across worlds.
    /// </summary>
    private sealed class Bare : IDisposable
    {
        public readonly GameFixture Game;
        public MotoController Moto = null!;
        public MedidorGrau Meter = null!;
        public WheelieMeterParts Hud = null!;

        public Bare(IKeyValueStore store)
        {
            Game = new GameFixture(store);
            Game.Load(_ =>
            {
                var canvas = UiKit.Canvas("Hud");
                Hud = WheelieMeterHud.Build(canvas.transform);
                var bike = new GameObject("Bike");
                Moto = bike.AddComponent<MotoController>();
                Meter = bike.AddComponent<MedidorGrau>();
                Meter.Moto = Moto;
                Meter.Hud = Hud;
            });
            Game.Frames(2);
        }

        /// <summary>Rides on at <paramref name="speed"/> m/s along z for <paramref name="seconds"/>, front up (wheelie), nose down (stand) or level.</summary>
        public void Ride(double seconds, float speed, MedidorGrau.Manobra pose)
        {
            var t = Moto.transform;
            t.rotation = Rotation.Euler(pose == MedidorGrau.Manobra.Frente ? 25f : pose == MedidorGrau.Manobra.Grau ? -60f : 0f, 0f, 0f);
            Moto.isOnWheelie = pose == MedidorGrau.Manobra.Grau;
            int frames = (int)Math.Round(seconds / Game.Host.FrameStep);
            for (int i = 0; i < frames; i++)
            {
                t.position += new Vector3(0f, 0f, speed * (float)Game.Host.FrameStep);
                Game.Frames();
            }
        }

        /// <summary>A run, then level riding until its result has gone from the screen.</summary>
        public void Run(double seconds, float speed, MedidorGrau.Manobra pose = MedidorGrau.Manobra.Grau)
        {
            Ride(seconds, speed, pose);
            Ride(0.3, speed, MedidorGrau.Manobra.Nenhuma);
        }

        public bool Showing => Hud.Root.activeInHierarchy;
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void ARecordFlashesOnlyWhenBeatenAndSurvivesARestartOnTheSameStore()
    {
        var store = new MemoryStore();
        using (var a = new Bare(store))
        {
            Assert.False(a.Showing);
            a.Ride(3, 5f, MedidorGrau.Manobra.Grau);
            Assert.True(a.Showing);
            Assert.True(a.Meter.NovoRecorde, "the first wheelie beats no record at all");
            a.Run(0, 5f);
            Assert.Equal(3f, store.GetFloat(RecordesGrau.GrauTempo), 1);
            Assert.Equal(15f, store.GetFloat(RecordesGrau.GrauDistancia), 0);

            // Shorter and slower: no record, and the saved ones stand.
            a.Ride(2, 4f, MedidorGrau.Manobra.Grau);
            Assert.False(a.Meter.NovoRecorde);
            Assert.False(a.Hud.NewRecord.activeSelf);
            Assert.Equal("3,0 s", a.Hud.BestTime.text);
            a.Run(0, 4f);
            Assert.Equal(3f, store.GetFloat(RecordesGrau.GrauTempo), 1);
        }

        // A new run of the game on the same store.
        using var b = new Bare(store);
        b.Ride(1.8, 10f, MedidorGrau.Manobra.Grau);
        // Not longer, but further: a distance record only.
        Assert.True(b.Meter.NovoRecorde);
        bool flashed = false;
        for (int i = 0; i < 40; i++) { b.Ride(1.0 / 60, 10f, MedidorGrau.Manobra.Grau); flashed |= b.Hud.NewRecord.activeSelf; }
        Assert.True(flashed, "a new record never flashed");
        b.Run(0, 10f);
        Assert.Equal(3f, store.GetFloat(RecordesGrau.GrauTempo), 1);
        Assert.InRange(store.GetFloat(RecordesGrau.GrauDistancia), 24.3f, 25f);

        // The stand on the front wheel keeps records of its own.
        b.Run(1.5, 3f, MedidorGrau.Manobra.Frente);
        Assert.Equal(MedidorGrau.Manobra.Frente, b.Meter.Atual);
        Assert.Equal(1.5f, store.GetFloat(RecordesGrau.FrenteTempo), 1);
        Assert.Equal(4.5f, store.GetFloat(RecordesGrau.FrenteDistancia), 0);
        Assert.Equal(3f, store.GetFloat(RecordesGrau.GrauTempo), 1);
    }

    [Fact]
    public void TheMeterHidesWhileRidingNormallyAndIgnoresBumpsAndAMomentaryTouchDown()
    {
        using var f = new Bare(new MemoryStore());
        f.Ride(2, 10f, MedidorGrau.Manobra.Nenhuma);
        Assert.False(f.Showing);
        Assert.False(f.Hud.Pitch.activeInHierarchy);
        // A bump that lifts the front for a tenth of a second.
        f.Run(0.1, 10f);
        Assert.False(f.Showing);
        Assert.Equal(0f, f.Game.Store.GetFloat(RecordesGrau.GrauTempo));

        // A wheelie whose front wheel touches for two frames goes on as one.
        f.Ride(1, 10f, MedidorGrau.Manobra.Grau);
        Assert.True(f.Showing && f.Hud.Pitch.activeInHierarchy);
        f.Ride(2.0 / 60, 10f, MedidorGrau.Manobra.Nenhuma);
        f.Ride(1, 10f, MedidorGrau.Manobra.Grau);
        Assert.Equal(2f, f.Meter.Tempo, 1);
        Assert.Equal("2,0 s", f.Hud.Time.text);
        Assert.Equal("60°", f.Hud.PitchReading.text);
        // Once down, the result stays a moment, then the meter goes.
        f.Ride(1, 10f, MedidorGrau.Manobra.Nenhuma);
        Assert.True(f.Showing);
        f.Ride(2, 10f, MedidorGrau.Manobra.Nenhuma);
        Assert.False(f.Showing);
    }

    [Fact]
    public void ARecordBeingBeatenIsInTheFileWithinASecondSoAKilledGameKeepsIt()
    {
        string dir = Path.Combine(Path.GetTempPath(), "empina-meter-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "empina.db");
        try
        {
            // The first run is never closed or flushed: as if killed in the middle of its wheelie.
            var first = new SqliteStore(path);
            var a = new Bare(first);
            a.Ride(4, 6f, MedidorGrau.Manobra.Grau);
            float reached = a.Meter.Tempo;
            // The store commits by real time: no change waits more than a second of it, however
            // fast the simulated ride ran.
            Thread.Sleep(1100);
            a.Dispose();

            using var second = new SqliteStore(path);
            using var b = new Bare(second);
            float kept = second.GetFloat(RecordesGrau.GrauTempo);
            Assert.Equal(reached, kept, 3);
            Assert.Equal(reached * 6f, second.GetFloat(RecordesGrau.GrauDistancia), 1);
            first.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void OnARealHeldWheelieTheMeterReadsTheTimeAndDistanceWithinFivePercent()
    {
        using var r = new RideFixture();
        var cam = RidingCameraRig.Build();
        var canvas = UiKit.Canvas("Hud");
        BikeFallRig.Build(r.Moto, r.Moto.GetComponent<Componentes>()!.Player, EngineSoundRig.Build(r.Moto.transform));
        RidingControls.Build(canvas.transform, new[] { r.Moto }, r.Moto, cam, touch: false);
        r.Game.Frames(2);
        var meter = r.Moto.GetComponent<MedidorGrau>()!;

        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Kmh >= 30, 10));
        r.Hold(KeyCode.LeftShift);
        // The truth, from the simulation: frames with the front wheel up, and the ground the body covered in them.
        double truthTime = 0, truthDistance = 0;
        Vector3 last = r.Position;
        bool showed = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            // A simple rider keeps it up inside the bike's balance band, so the wheelie is one run.
            r.BalanceFrame();
            Vector3 p = r.Position;
            if (r.Moto.isOnWheelie)
            {
                truthTime += r.Game.Host.FrameStep;
                truthDistance += new Vector2(p.X - last.X, p.Z - last.Z).Length();
            }
            last = p;
            showed |= r.Game.World.UI.TryFindElementCentre(WheelieMeterHud.MeterName, out _);
        }
        Assert.True(showed, "the meter never showed");
        Assert.True(truthTime > 3, $"the wheelie lasted only {truthTime:0.0} s");
        Assert.Equal(MedidorGrau.Manobra.Grau, meter.Atual);
        Assert.InRange(meter.Tempo, truthTime * 0.95, truthTime * 1.05);
        Assert.InRange(meter.Distancia, truthDistance * 0.95, truthDistance * 1.05);
        Assert.Equal(meter.Tempo, r.Game.Store.GetFloat(RecordesGrau.GrauTempo), 3);
    }

    [Fact]
    public void TheFrontWheelStandOnARealBikeIsTimedAsAStand()
    {
        using var r = new RideFixture();
        var canvas = UiKit.Canvas("Hud");
        BikeFallRig.Build(r.Moto, r.Moto.GetComponent<Componentes>()!.Player, EngineSoundRig.Build(r.Moto.transform));
        var console = RidingControls.Build(canvas.transform, new[] { r.Moto }, r.Moto, RidingCameraRig.Build(), touch: false);
        r.Game.Frames(2);
        var meter = r.Moto.GetComponent<MedidorGrau>()!;
        r.Hold(KeyCode.UpArrow);
        Assert.True(r.Until(() => r.Moto.speed >= 30, 10));
        r.Release(KeyCode.UpArrow);
        console.AtivarDesativarRL();
        r.Hold(KeyCode.DownArrow);
        double nose = 0;
        Assert.True(r.Until(() => { if (r.Pitch > 8f) nose += r.Game.Host.FrameStep; return r.Moto.speed <= 6; }, 5));
        r.Game.Frames(2);
        Assert.Equal(MedidorGrau.Manobra.Frente, meter.Atual);
        Assert.True(nose > 0.3, $"the stand lasted only {nose:0.00} s");
        Assert.InRange(meter.Tempo, nose * 0.9, nose * 1.1);
        Assert.Equal("FRENTE", meter.Hud!.Title.text);
        Assert.True(r.Game.Store.GetFloat(RecordesGrau.FrenteTempo) > 0.3f);
        Assert.Equal(0f, r.Game.Store.GetFloat(RecordesGrau.GrauTempo));
    }

    [Fact]
    public void AShowingMeterWhoseReadingsChangeEveryFewFramesAllocatesNothing()
    {
        using var f = new Bare(new MemoryStore());
        f.Ride(1, 9f, MedidorGrau.Manobra.Grau); // warm, and a record being beaten: the flash runs too
        Assert.True(f.Showing && f.Meter.NovoRecorde);
        string before = f.Hud.Time.text;
        var t = f.Moto.transform;
        long bytes = AllocationMeter.Start();
        for (int i = 0; i < 300; i++)
        {
            t.position += new Vector3(0f, 0f, 0.15f);
            t.rotation = Rotation.Euler(-40f - i % 30, 0f, 0f);
            f.Game.Frames();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.NotEqual(before, f.Hud.Time.text);
        Assert.Equal(0, bytes);
    }
}
