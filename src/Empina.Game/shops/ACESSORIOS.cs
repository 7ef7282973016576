using Empina.Engine.Core;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Shops;

/// <summary>
/// Headphones and watches, each group put on and taken off as a whole by its button and
/// remembered in the store (1 worn, anything else not).
/// </summary>
public sealed class ACESSORIOS : Behaviour
{
    public List<GameObject> fones = new();
    public List<GameObject> relogios = new();
    public Button? toggleFonesButton;
    public Button? toggleRelogiosButton;
    public string keyFones = SavedKeys.FonesState;
    public string keyRelogios = SavedKeys.RelogiosState;

    public override void Start()
    {
        SetActiveGameObjects(fones, Prefs.GetInt(keyFones, 0) == 1);
        SetActiveGameObjects(relogios, Prefs.GetInt(keyRelogios, 0) == 1);
        toggleFonesButton?.onClick.AddListener(ToggleFonesState);
        toggleRelogiosButton?.onClick.AddListener(ToggleRelogiosState);
    }

    public void ToggleFonesState() => Toggle(fones, keyFones);
    public void ToggleRelogiosState() => Toggle(relogios, keyRelogios);

    private static void Toggle(List<GameObject> group, string key)
    {
        // The first object decides; an empty group has nothing to wear.
        if (group.Count == 0 || group[0] == null) return;
        bool worn = !group[0].activeSelf;
        SetActiveGameObjects(group, worn);
        Prefs.SetInt(key, worn ? 1 : 0);
        Prefs.Save();
    }

    private static void SetActiveGameObjects(List<GameObject> list, bool state)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) list[i].SetActive(state);
    }
}
