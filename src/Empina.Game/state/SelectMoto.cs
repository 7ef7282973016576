/*
 * Keeps the bike menu's list, its scene objects and the saved store in step. Start reads the
 * unlock flags and last shown index from Prefs, then hands over to MoveIndex, which redraws the
 * screen and saves the index. UnlockMoto changes the shown entry and goes through MoveIndex again,
 * so the panels and select button follow the new state.
 */
using Empina.Engine.Core;
using Empina.Engine.Storage;

namespace Empina.Game.State;

/// <summary>One entry of the bike selection list.</summary>
public struct Bike
{
    public GameObject? bikeObj;
    public bool needToUnlock;
    public bool isUnlocked;
    /// <summary>
    /// Index into SubscribePanels of the panel shown while this bike is locked; a value outside
    /// that list shows none.
    /// </summary>
    public int PanelSelected;

    public readonly bool IsLocked => needToUnlock && !isUnlocked;
}

/// <summary>The menu's bike selection: paging, unlocking by link, choosing, and entering the city.</summary>
public sealed class SelectMoto : Behaviour
{
    public List<Bike> bikes = new();
    public int SelectedIndexBike;
    public List<GameObject> SubscribePanels = new();
    public GameObject? SelectBtn;

    public static string UnlockKey(int index) => SavedKeys.BikeUnlocked(index);

    public override void Start()
    {
        if (Prefs.GetInt(SavedKeys.LoadedFirst, 0) == 0)
        {
            Prefs.SetInt(SavedKeys.LoadedFirst, 1);
            Prefs.SetInt(SavedKeys.Selected, 0);
        }
        for (int i = 0; i < bikes.Count; i++)
        {
            // Bike is a struct, so the indexer gives a copy; without writing it back the flag
            // would be lost.
            var b = bikes[i];
            b.isUnlocked = Prefs.GetInt(UnlockKey(i), 0) == 1;
            bikes[i] = b;
        }
        SelectedIndexBike = Prefs.GetInt(SavedKeys.Selected, 0);
        if (SelectedIndexBike > bikes.Count - 1) SelectedIndexBike = 0;
        MoveIndex(0);
    }

    /// <summary>
    /// An amount of 0 redraws the current bike. Paging stops at the ends: with three bikes, +1 from
    /// index 2 stays at 2.
    /// </summary>
    public void MoveIndex(int amount)
    {
        if (bikes.Count == 0)
        {
            Debug.LogWarning("SelectMoto: the bike list is empty.");
            return;
        }
        int previous = SelectedIndexBike;
        int target = previous + amount;
        if (target < 0 || target > bikes.Count - 1) target = previous;
        // A stored index from a longer list than this one: fall back to the first bike.
        if (target < 0 || target > bikes.Count - 1) target = 0;
        SelectedIndexBike = target;
        Debug.Log(previous);

        // Hiding comes before showing, so when both are the same bike it ends up visible.
        if (previous >= 0 && previous < bikes.Count) bikes[previous].bikeObj?.SetActive(false);
        var entry = bikes[target];
        entry.bikeObj?.SetActive(true);

        for (int i = 0; i < SubscribePanels.Count; i++) SubscribePanels[i].SetActive(false);
        if (entry.IsLocked && entry.PanelSelected >= 0 && entry.PanelSelected < SubscribePanels.Count)
            SubscribePanels[entry.PanelSelected].SetActive(true);
        SelectBtn?.SetActive(!entry.IsLocked);

        Prefs.SetInt(SavedKeys.Selected, SelectedIndexBike);
    }

    /// <summary>Unlocks the shown bike and opens the link; nothing checks what the player did there.</summary>
    public void UnlockMoto(string link)
    {
        Debug.Log("Unlocked!");
        var b = bikes[SelectedIndexBike];
        b.isUnlocked = true;
        bikes[SelectedIndexBike] = b;
        Prefs.SetInt(UnlockKey(SelectedIndexBike), 1);
        MoveIndex(0);
        Application.OpenURL(link);
    }

    /// <summary>
    /// Selected follows paging; IdBike changes only here.
    /// </summary>
    public void MotoSelect() => Prefs.SetInt(SavedKeys.IdBike, SelectedIndexBike);

    public void PlayGame() => SceneManager.LoadScene(1);
}
