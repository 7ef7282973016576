using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Scenes;

/// <summary>Turns its object slowly, like a showroom turntable.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 12f;
    public override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime);
}

/// <summary>Shows the name of the bike on display and whether it is the one chosen for the city.</summary>
public sealed class BikeShowcaseInfo : Behaviour
{
    public SelectMoto? selector;
    public Text? nameText;
    public GameObject? chosenBadge;
    public string[] names = Array.Empty<string>();

    public override void Update()
    {
        if (selector == null) return;
        int i = selector.SelectedIndexBike;
        if (nameText != null && i >= 0 && i < names.Length) nameText.text = names[i];
        chosenBadge?.SetActive(Prefs.GetInt(SavedKeys.IdBike, 0) == i && !selector.bikes[i].IsLocked);
    }
}
