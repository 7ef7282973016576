using Empina.Engine.Core;
using Empina.Engine.Storage;

namespace Empina.Game.State;

/// <summary>A wallet of whole-number money and diamonds, separate from the main balance.</summary>
public sealed class DinheiroCarteira : Behaviour
{
    /// <summary>The wallet that started last in the running world.</summary>
    public static DinheiroCarteira? dinheiro
    {
        get => World.Current.GetState<InstanceSlot<DinheiroCarteira>>().Value;
        set => World.Current.GetState<InstanceSlot<DinheiroCarteira>>().Value = value;
    }

    public GameObject? intragam;
    public GameObject? YOUTUB;
    public int money;
    public int diamantes;
    public GameObject? btn_bloquarParaUsarSkins;

    public override void Start()
    {
        dinheiro = this;
        money = Prefs.GetInt(SavedKeys.Money, 0);
        diamantes = Prefs.GetInt(SavedKeys.Diamantes, 0);
    }

    public override void Update()
    {
        if (diamantes >= 100)
        {
            intragam?.SetActive(false);
            if (diamantes >= 200) YOUTUB?.SetActive(false);
        }
        // Clamped in memory only; saved with the next change.
        if (money <= 0) money = 0;
        if (diamantes <= 0) diamantes = 0;
    }

    public bool VerificarSeTemDinheiro(int valor) => money >= valor;
    public bool VerificarSeTemDiamantes(int valor) => diamantes >= valor;

    public void Dinheiro(int valor)
    {
        money += valor;
        Debug.Log("comprou" + valor);
        Prefs.SetInt(SavedKeys.Money, money);
    }

    public void Diamantes(int valor)
    {
        diamantes += valor;
        Debug.Log("comprou" + valor);
        Prefs.SetInt(SavedKeys.Diamantes, diamantes);
    }

    /// <summary>One diamond buys ten of the wallet's money.</summary>
    public void trocadiamantes(int valor)
    {
        if (diamantes < valor)
        {
            Debug.Log("nao tem dimaantes");
            return;
        }
        Diamantes(-valor);
        Dinheiro(valor * 10);
        Debug.Log("comprou;");
    }

    /// <summary>Unlocks the skins for this run only: the lock shows again on the next start.</summary>
    public void LiberarSkin(int valor)
    {
        if (diamantes < valor)
        {
            Debug.Log("nao tem dimaantes");
            return;
        }
        Diamantes(-valor);
        btn_bloquarParaUsarSkins?.SetActive(false);
        Debug.Log("comprou skins;");
    }
}
