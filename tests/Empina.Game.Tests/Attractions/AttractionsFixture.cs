using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Packages;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.State;

namespace Empina.Game.Tests.Attractions;

/// <summary>The city as the game builds it, the player got off the bike and standing where a test puts him.</summary>
public sealed class AttractionsFixture : IDisposable
{
    public readonly GameFixture Game = new();
    private GameObject? _person;
    public GameObject Person => _person ??= GameObject.Find(PersonSystemPrefab.RootName)!;

    public AttractionsFixture(bool onFoot = true, bool traffic = true)
    {
        if (!traffic) Empina.Game.Shell.GameOptions.TrafficCap = 0;
        GameScenes.Register(Game.World);
        Game.World.LoadSceneNow(CityScene.BuildIndex);
        Game.Frames(3);
        if (!onFoot) return;
        Game.Host.Input.Press(OnFootCity.GetOnOffKey);
        Game.Frames(3);
        _ = Person;
    }

    /// <summary>Puts the character at <paramref name="at"/> through its motor and lets the volumes see him.</summary>
    public void StandAt(Vector3 at)
    {
        Person.GetComponent<CapsuleMotor>()!.Place(at + new Vector3(0f, 0.2f, 0f));
        Game.Frames(5);
    }

    public void Tap(string element)
    {
        if (!Game.World.UI.TryFindElementCentre(element, out var at)) throw new InvalidOperationException($"no active element {element}");
        Game.Host.Input.Click(at);
        Game.Frames(3);
    }

    public bool Shows(string element) => Game.World.UI.TryFindElementCentre(element, out _);

    public float Money { get => DataGame.Result; set => DataGame.Result = value; }

    public void Dispose() => Game.Dispose();
}
