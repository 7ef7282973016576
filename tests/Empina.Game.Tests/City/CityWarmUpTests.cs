using Empina.Engine.Core;
using Empina.Game.City;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.City;

/// <summary>The menu's background city: built and run in a world of its own, leaving the player's world as it was.</summary>
public class CityWarmUpTests
{
    [Fact]
    public void TheWarmUpCityRunsInAWorldOfItsOwn()
    {
        using var f = new GameFixture();
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(MenuScene.BuildIndex);
        f.Frames(2);
        int objects = Count(f.World);

        Assert.True(CityPrewarm.WarmUp(touch: false, trafficCap: 4, noAds: true));

        Assert.Same(f.World, World.Current);
        Assert.Equal(MenuScene.Name, f.World.ActiveScene.name);
        Assert.Null(GameObject.Find("City"));
        Assert.Equal(objects, Count(f.World));
        // The player's city, built after, is whole.
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(2);
        Assert.NotNull(GameObject.Find("City"));
    }

    private static int Count(World w)
    {
        var all = new List<GameObject>();
        w.AllObjects(all);
        return all.Count;
    }
}
