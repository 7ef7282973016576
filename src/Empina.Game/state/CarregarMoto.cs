using Empina.Engine.Core;
using Empina.Engine.Storage;

namespace Empina.Game.State;

/// <summary>Shows, in the city, the bike chosen in the menu and hides the others.</summary>
public sealed class CarregarMoto : Behaviour
{
    public List<GameObject> bike = new();
    public int selectedBikeIndex;

    public override void Start()
    {
        selectedBikeIndex = Prefs.GetInt(SavedKeys.IdBike, 0);
        SelectCharacter(selectedBikeIndex);
    }

    /// <summary>The index of the city bike <see cref="Start"/> will show for the saved choice, among <paramref name="count"/>.</summary>
    public static int ShownIndex(int count)
    {
        int index = Prefs.GetInt(SavedKeys.IdBike, 0);
        return index < 0 || index >= count ? 0 : index;
    }

    public void SelectCharacter(int index)
    {
        if (bike.Count == 0) return;
        // A saved index the city does not have (a list changed between versions) shows the first bike
        // rather than leaving the player with none.
        if (index < 0 || index >= bike.Count)
        {
            Debug.LogWarning($"CarregarMoto: no bike {index} in the city; showing bike 0.");
            index = 0;
        }
        for (int i = 0; i < bike.Count; i++) bike[i].SetActive(false);
        bike[index].SetActive(true);
    }

    public void MENU() => SceneManager.LoadScene(0);

    /// <summary>The city bike on show now (cameras follow it), or null.</summary>
    public Transform? ShownBike()
    {
        for (int i = 0; i < bike.Count; i++)
            if (bike[i].activeInHierarchy) return bike[i].transform;
        return null;
    }
}
