using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.UI;
using Empina.Engine.Web;
using Empina.Game.Jobs;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Jobs;

public sealed class CityJobsTests
{
    [Fact]
    public void InTheCityTheStopKeysAndTheJobKeyRunAGasRunAndAnIceCreamDelivery()
    {
        using var f = new GameFixture();
        f.World.GetState<WebAccess>().IsReachable = static () => false;
        GameScenes.Register(f.World);
        Empina.Game.Shell.GameOptions.TestShortcuts = true;
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var gas = EngineObject.FindObjectOfType<TRABALHOOGAS>()!;
        var ice = EngineObject.FindObjectOfType<TRABALHOSORVETERIA>()!;
        var own = gas.MOTO!;
        // The job drives the bike the riding screen drives: the one on show.
        Assert.True(own.activeInHierarchy);
        Assert.StartsWith("CityBike", own.name, StringComparison.Ordinal);
        DataGame.Result = 0f;

        void Press(KeyCode k, int frames = 8)
        {
            f.Host.Input.Press(k);
            f.Frames(frames);
        }

        // Each stop key leaves the rider in the stop's volume, where the job key answers.
        Press(JobsCity.GasStopKey);
        Press(JobsCity.JobKey, 3);
        var work = gas.MOTOGAS!;
        Assert.True(work.activeSelf && !own.activeSelf);
        for (int i = 0; i < 3; i++)
        {
            Press(JobsCity.GasStopKey);
            Press(JobsCity.JobKey, 3);
        }
        Assert.Equal(0f, DataGame.Result);
        Assert.True(gas.CANVASFINAL!.enabled);

        // The work bike rides on the houses' streets: ground under it, nothing in the way for a few seconds.
        // It stands facing the house's door across the kerb; turned along the street it has the road ahead.
        work.GetComponent<Empina.Engine.Physics.Rigidbody>()!.TeleportWithJoined(work.transform.position + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        f.Frames(2);
        Vector3 from = work.transform.position;
        f.Host.Input.Hold(KeyCode.UpArrow);
        f.Host.RunSeconds(2);
        f.Host.Input.Release(KeyCode.UpArrow);
        Assert.True(Vector3.Distance(from, work.transform.position) > 5f, $"the work bike did not ride: {from} -> {work.transform.position}, facing {work.transform.forward}");
        Assert.InRange(work.transform.position.Y, -0.3f, 1f);

        Press(JobsCity.GasStopKey);
        Press(JobsCity.JobKey, 3);
        Assert.Equal(500f, DataGame.Result);
        Assert.True(own.activeSelf && !work.activeSelf);

        Press(JobsCity.IceCreamStopKey);
        Press(JobsCity.JobKey, 3);
        Assert.True(ice.MOCHILA1!.activeSelf);
        Press(JobsCity.IceCreamStopKey);
        Press(JobsCity.JobKey, 3);
        Assert.Equal(800f, DataGame.Result);
        Assert.DoesNotContain(f.World.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}

public class JobShortcutTests
{
    [Fact]
    public void OutsideAScriptedRunTheStopKeysDoNothing()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var gas = EngineObject.FindObjectOfType<TRABALHOOGAS>()!;
        var before = gas.MOTO!.transform.position;
        f.Host.Input.Press(JobsCity.GasStopKey);
        f.Frames(8);
        Assert.True((gas.MOTO.transform.position - before).Length() < 1f, "F9 moved the player in a played game");
    }
}
