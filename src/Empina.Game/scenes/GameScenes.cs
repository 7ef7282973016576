using Empina.Engine.Core;

namespace Empina.Game.Scenes;

/// <summary>The scene list: build index 0 is the menu, 1 the city.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.RegisterScene(MenuScene.BuildIndex, MenuScene.Name, MenuScene.Build);
        world.RegisterScene(CityScene.BuildIndex, CityScene.Name, CityScene.Build);
    }
}
