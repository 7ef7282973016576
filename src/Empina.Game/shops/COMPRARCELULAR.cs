/*
 * Runs two one-time shops, for the phone and for the drone, on the same pattern. Buying switches
 * one list of objects on and another off, stores a key and takes the price from DataGame.Result.
 * At Start the presence of that key repeats the switching without charging again. Both shops go
 * through GadgetLists to switch their objects.
 */
using Empina.Engine.Core;
using Empina.Engine.Storage;
using Empina.Game.State;

namespace Empina.Game.Shops;

/// <summary>The phone shop: one purchase unlocks the phone for good. The balance is not checked.</summary>
public sealed class COMPRARCELULAR : Behaviour
{
    public const float Price = 100f;
    public List<GameObject> paineisMenu = new();
    public List<GameObject> paineisInicial = new();
#pragma warning disable IDE1006 // the scenes know the shop's key by this name
    public const string chaveSalvamento = SavedKeys.LojaDeCelularEstado;
#pragma warning restore IDE1006

    public override void Start() => CarregarEstado();

    /// <summary>
    /// The panels change at once, without a reload; the stored key makes Start show the same state
    /// next time.
    /// </summary>
    public void Comprar()
    {
        AtivarPaineisMenu();
        DesativarPaineisInicial();
        SalvarEstado();
        DataGame.Result -= Price;
    }

    private void CarregarEstado()
    {
        // Present at all counts as bought, whatever it holds.
        if (!Prefs.HasKey(chaveSalvamento)) return;
        AtivarPaineisMenu();
        DesativarPaineisInicial();
    }

    private void AtivarPaineisMenu() => GadgetLists.Set(paineisMenu, true);
    private void DesativarPaineisInicial() => GadgetLists.Set(paineisInicial, false);

    private static void SalvarEstado()
    {
        // Start tests only that the key exists, so the write itself is what matters, not the 1.
        // Save commits it at once instead of leaving it to the store's timer.
        Prefs.SetInt(chaveSalvamento, 1);
        Prefs.Save();
    }
}

/// <summary>The drone shop: one purchase unlocks the drone's launch buttons for good.</summary>
public sealed class COMPRARDRONE : Behaviour
{
    public const float Price = 100f;
    public List<GameObject> botaodrone = new();
    public List<GameObject> painelcomprar = new();
#pragma warning disable IDE1006 // the scenes know the shop's key by this name
    public const string chaveSalvamento = SavedKeys.LojaDeDrone;
#pragma warning restore IDE1006

    public override void Start() => CarregarEstado();

    /// <summary>
    /// Same steps as the phone shop, with its own key, so each purchase is remembered separately.
    /// </summary>
    public void Comprar()
    {
        Ativarbotaodrone();
        Desativarpainelcomprar();
        SalvarEstado();
        DataGame.Result -= Price;
    }

    private void CarregarEstado()
    {
        // With no key the objects keep the state the scene gave them. A stored 0 would still count
        // as bought.
        if (!Prefs.HasKey(chaveSalvamento)) return;
        Ativarbotaodrone();
        Desativarpainelcomprar();
    }

    private void Ativarbotaodrone() => GadgetLists.Set(botaodrone, true);
    private void Desativarpainelcomprar() => GadgetLists.Set(painelcomprar, false);

    private static void SalvarEstado()
    {
        Prefs.SetInt(chaveSalvamento, 1);
        Prefs.Save();
    }
}

internal static class GadgetLists
{
    /// <summary>
    /// Null entries are skipped and an empty list does nothing, so a scene may leave slots
    /// unfilled.
    /// </summary>
    public static void Set(List<GameObject> list, bool active)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) list[i].SetActive(active);
    }
}
