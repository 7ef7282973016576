/*
 * Runs both jobs against a real SQLite file and checks the money at each stage: in the running
 * game, in the file while the game's store is still open, and after the store is closed and opened
 * again. JobsFixture drives the bikes and keys, DataGame.Result holds the balance in play, and
 * CommittedBalance polls the file through a second store.
 */
using System.Diagnostics;
using Empina.Engine.Storage;
using Empina.Game.Jobs;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Jobs;

public sealed class JobMoneyTests
{
    /// <summary>Waits (real time: the store commits on its own clock) until a second reader of the file sees the balance.</summary>
    private static float CommittedBalance(string path, float expected)
    {
        var clock = Stopwatch.StartNew();
        float seen;
        do
        {
            // Opened anew on each pass, so the value cannot come from the writing store's own
            // memory.
            using var reader = new SqliteStore(path);
            // NaN equals nothing, so a missing key keeps the loop waiting and then fails the
            // caller's assertion.
            seen = reader.GetFloat(SavedKeys.Dinheiro, float.NaN);
            if (seen == expected) break;
            Thread.Sleep(100);
        } while (clock.Elapsed < TimeSpan.FromSeconds(5));
        return seen;
    }

    [Fact]
    public void TheMoneyOfEachJobIsInTheFileAtOnceAndAfterARestart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "empina-jobs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "empina.db");
        try
        {
            var store = new SqliteStore(path);
            using (var f = new JobsFixture(store))
            {
                DataGame.Result = 100f;
                f.RideInto(f.Moto, f.Jobs.DepotVolume);
                f.PressJob();
                for (int i = 0; i < 3; i++)
                {
                    f.RideInto(f.Work, f.Jobs.GasHouseVolumes[i]);
                    f.PressJob();
                }
                f.RideInto(f.Work, f.Jobs.DepotVolume);
                f.PressJob();
                Assert.Equal(600f, DataGame.Result);
                // Never closed: what a killed game leaves is already in the file.
                Assert.Equal(600f, CommittedBalance(path, 600f));
            }

            // A second fixture on the same open store plays the restart: the balance must be back
            // before any job is done.
            using (var f = new JobsFixture(store))
            {
                Assert.Equal(600f, DataGame.Result);
                f.RideInto(f.Moto, f.Jobs.ShopVolume);
                f.PressJob();
                // ActiveHouse is read after the key press at the shop, because the index of the
                // house to visit is only wanted once the delivery has begun.
                f.RideInto(f.Moto, f.Jobs.IceCreamHouseVolumes[f.ActiveHouse]);
                f.PressJob();
                Assert.Equal(900f, DataGame.Result);
                Assert.Equal(900f, CommittedBalance(path, 900f));
            }
            store.Dispose();

            using var reopened = new SqliteStore(path);
            using var again = new JobsFixture(reopened);
            Assert.Equal(900f, DataGame.Result);
        }
        finally
        {
            // A file still held open makes Delete throw; letting that out of the finally block
            // would replace the real test failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
