using Empina.Engine.Core;
using Empina.Engine.Storage;
using Empina.Engine.UI;

namespace Empina.Game.State;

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
