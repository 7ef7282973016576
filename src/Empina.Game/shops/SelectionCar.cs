using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Shops;

/// <summary>
/// The dealership screen: pages through the cars, shows the price of the one on show and its buy
/// button until it is owned, then its start button. Recomputed every frame from the game data; the
/// buttons change the game data. Only the flags that really differ are changed, so the model on show
/// is not switched off and on each frame.
/// </summary>
public sealed class SelectionCar : Behaviour
{
    public GameObject? BotaoProximo;
    public GameObject? BotaoAnterior;
    public List<GameObject?> Veiculos = new();
    public List<GameObject?> BotoesComprar = new();
    public List<GameObject?> DinheiroInsuficiente = new();
    public List<GameObject?> DesejaComrpar = new();
    public List<GameObject?> painelbotoes = new();
    public List<float> ValorCarros = new();
    public List<GameObject?> BotaoComeçar = new();
    /// <summary>The highest index the next button leads to; at most 8, the cars the screen can sell.</summary>
    public float QuantidadeVeiculos;
    public Text? ValorVeiculos;

    /// <summary>The car last chosen with a start button, 0…11; −1 before any. One per world.</summary>
    public static int carroatual
    {
        get => World.Current.GetState<DealershipState>().carroatual;
        set => World.Current.GetState<DealershipState>().carroatual = value;
    }

    /// <summary>Prices already turned to text, so showing a price makes no garbage.</summary>
    private string?[] _priceTexts = [];

    private int Highest => (int)MathF.Min(QuantidadeVeiculos, 8f);

    public override void Update()
    {
        int s = DataGame.SelectionIndexCar;
        Show(Item(painelbotoes, s), true);

        for (int n = 1; n <= DataGame.CarCount; n++) Prefs.SetFloat(SavedKeys.Carro(n), DataGame.CarFloat(n));

        for (int i = 0; i < Veiculos.Count; i++) Show(Veiculos[i], i == s);

        Show(BotaoAnterior, s != 0);
        Show(BotaoProximo, (float)s != QuantidadeVeiculos);

        for (int n = 1; n <= DataGame.CarCount; n++)
            if (DataGame.CarFloat(n) == 1f) DataGame.CarOwned(n) = true;

        if (s >= 0 && s <= 8)
        {
            if (ValorVeiculos != null && s < ValorCarros.Count) ValorVeiculos.text = PriceText(s);
            for (int j = 0; j <= 8; j++) Show(Item(BotoesComprar, j), j == s);
        }

        for (int n = 1; n <= 9; n++)
        {
            if (!DataGame.CarOwned(n)) continue;
            Show(Item(BotaoComeçar, n - 1), true);
            Show(Item(BotoesComprar, n - 1), false);
        }
    }

    private string PriceText(int i)
    {
        if (_priceTexts.Length != ValorCarros.Count) _priceTexts = new string?[ValorCarros.Count];
        return _priceTexts[i] ??= Maths.FloatText(ValorCarros[i]);
    }

    private static GameObject? Item(List<GameObject?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>Next car; never past the last one offered.</summary>
    public void Proximo()
    {
        int s = DataGame.SelectionIndexCar;
        if (s >= Highest) return;
        DataGame.SelectionIndexCar = s + 1;
        if (s + 1 > 0) Show(Item(painelbotoes, s), false);
    }

    /// <summary>Previous car; never before the first.</summary>
    public void Anterior()
    {
        int s = DataGame.SelectionIndexCar;
        if (s <= 0) return;
        DataGame.SelectionIndexCar = s - 1;
        Show(Item(painelbotoes, s), false);
    }

    /// <summary>Buys car <paramref name="n"/> (1…15) if the balance allows; otherwise shows its notice.</summary>
    public void Comprar(int n)
    {
        float price = ValorCarros[n - 1];
        if (DataGame.Result >= price)
        {
            DataGame.Result -= price;
            DataGame.CarFloat(n) = 1f;
        }
        else Show(Item(DinheiroInsuficiente, n - 1), true);
    }

    public void ComprarVeiculo1() => Comprar(1);
    public void ComprarVeiculo2() => Comprar(2);
    public void ComprarVeiculo3() => Comprar(3);
    public void ComprarVeiculo4() => Comprar(4);
    public void ComprarVeiculo5() => Comprar(5);
    public void ComprarVeiculo6() => Comprar(6);
    public void ComprarVeiculo7() => Comprar(7);
    public void ComprarVeiculo8() => Comprar(8);
    public void ComprarVeiculo9() => Comprar(9);
    public void ComprarVeiculo10() => Comprar(10);
    public void ComprarVeiculo11() => Comprar(11);
    public void ComprarVeiculo12() => Comprar(12);
    public void ComprarVeiculo13() => Comprar(13);
    public void ComprarVeiculo14() => Comprar(14);
    public void ComprarVeiculo15() => Comprar(15);

    public void selecao0() => carroatual = 0;
    public void selecao1() => carroatual = 1;
    public void selecao2() => carroatual = 2;
    public void selecao3() => carroatual = 3;
    public void selecao4() => carroatual = 4;
    public void selecao5() => carroatual = 5;
    public void selecao6() => carroatual = 6;
    public void selecao7() => carroatual = 7;
    public void selecao8() => carroatual = 8;
    public void selecao9() => carroatual = 9;
    public void selecao10() => carroatual = 10;
    public void selecao11() => carroatual = 11;

    /// <summary>The selection operations as a table, for wiring start buttons by index.</summary>
    public Action? Selecao(int i) => i switch
    {
        0 => selecao0,
        1 => selecao1,
        2 => selecao2,
        3 => selecao3,
        4 => selecao4,
        5 => selecao5,
        6 => selecao6,
        7 => selecao7,
        8 => selecao8,
        9 => selecao9,
        10 => selecao10,
        11 => selecao11,
        _ => null,
    };

    /// <summary>The buy operation of car <paramref name="n"/>, for wiring buy buttons by index.</summary>
    public Action CompraDe(int n) => n switch
    {
        1 => ComprarVeiculo1,
        2 => ComprarVeiculo2,
        3 => ComprarVeiculo3,
        4 => ComprarVeiculo4,
        5 => ComprarVeiculo5,
        6 => ComprarVeiculo6,
        7 => ComprarVeiculo7,
        8 => ComprarVeiculo8,
        9 => ComprarVeiculo9,
        10 => ComprarVeiculo10,
        11 => ComprarVeiculo11,
        12 => ComprarVeiculo12,
        13 => ComprarVeiculo13,
        14 => ComprarVeiculo14,
        _ => ComprarVeiculo15,
    };
}

/// <summary>The dealership's per-world state: the car last chosen to start.</summary>
public sealed class DealershipState
{
    public int carroatual = -1;
}
