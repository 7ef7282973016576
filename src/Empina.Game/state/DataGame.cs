using Empina.Engine.Core;
using Empina.Engine.Storage;

namespace Empina.Game.State;

/// <summary>
/// Holder of the game's global state. The data are static and shared by every scene; the holder
/// survives scene loads and, when it starts, loads every value from the saved store.
/// </summary>
public sealed class DataGame : Behaviour
{
    public List<GameObject> Datas = new();

    public static float SuspensionRear;
    public static float SuspensionFront;
    public static float Result;
    public static int RodasIndex;
    public static int IndexCaixas;
    public static int indexsomtextura;
    public static int SelectionIndexCar;
    public static bool Carro1, Carro2, Carro3, Carro4, Carro5, Carro6, Carro7, Carro8, Carro9, Carro10,
        Carro11, Carro12, Carro13, Carro14, Carro15;
    public static float Carro1Float, Carro2Float, Carro3Float, Carro4Float, Carro5Float, Carro6Float, Carro7Float,
        Carro8Float, Carro9Float, Carro10Float, Carro11Float, Carro12Float, Carro13Float, Carro14Float, Carro15Float;
    public static bool Fixa, Media, Baixa, Original;
    public static float FixaFloat, MediaFloat, BaixaFloat, OriginalFloat;
    public static bool UsarFixa, UsarMedia, UsarBaixa, UsarOriginal;
    public static float UsarFixaFloat, UsarMediaFloat, UsarBaixaFloat, UsarOriginalFloat;
    public static bool jetbool;
    public static float jetfloat;
    public static float somcomprado;
    public static float rodacomprada;

    public const int CarCount = 15;

    static DataGame()
    {
        SelectionIndexCar = 0;
        Carro1Float = 1f;
    }

    /// <summary>Puts every static field back to its starting value (a fresh run; tests).</summary>
    public static void ResetStatics()
    {
        SuspensionRear = SuspensionFront = Result = 0f;
        RodasIndex = IndexCaixas = indexsomtextura = SelectionIndexCar = 0;
        for (int n = 1; n <= CarCount; n++) { CarOwned(n) = false; CarFloat(n) = 0f; }
        Carro1Float = 1f;
        Fixa = Media = Baixa = Original = false;
        FixaFloat = MediaFloat = BaixaFloat = OriginalFloat = 0f;
        UsarFixa = UsarMedia = UsarBaixa = UsarOriginal = false;
        UsarFixaFloat = UsarMediaFloat = UsarBaixaFloat = UsarOriginalFloat = 0f;
        jetbool = false;
        jetfloat = somcomprado = rodacomprada = 0f;
    }

    /// <summary>The ownership float of car <paramref name="n"/> (1…15), saved as "Carro" + n.</summary>
    public static ref float CarFloat(int n)
    {
        switch (n)
        {
            case 1: return ref Carro1Float;
            case 2: return ref Carro2Float;
            case 3: return ref Carro3Float;
            case 4: return ref Carro4Float;
            case 5: return ref Carro5Float;
            case 6: return ref Carro6Float;
            case 7: return ref Carro7Float;
            case 8: return ref Carro8Float;
            case 9: return ref Carro9Float;
            case 10: return ref Carro10Float;
            case 11: return ref Carro11Float;
            case 12: return ref Carro12Float;
            case 13: return ref Carro13Float;
            case 14: return ref Carro14Float;
            case 15: return ref Carro15Float;
            default: throw new ArgumentOutOfRangeException(nameof(n), "cars are numbered 1 to 15");
        }
    }

    /// <summary>The dealership's ownership flag of car <paramref name="n"/> (1…15).</summary>
    public static ref bool CarOwned(int n)
    {
        switch (n)
        {
            case 1: return ref Carro1;
            case 2: return ref Carro2;
            case 3: return ref Carro3;
            case 4: return ref Carro4;
            case 5: return ref Carro5;
            case 6: return ref Carro6;
            case 7: return ref Carro7;
            case 8: return ref Carro8;
            case 9: return ref Carro9;
            case 10: return ref Carro10;
            case 11: return ref Carro11;
            case 12: return ref Carro12;
            case 13: return ref Carro13;
            case 14: return ref Carro14;
            case 15: return ref Carro15;
            default: throw new ArgumentOutOfRangeException(nameof(n), "cars are numbered 1 to 15");
        }
    }

    /// <summary>Car keys are built once so the start-up load makes no garbage per key.</summary>
    private static readonly string[] CarKeys = BuildCarKeys();
    private static string[] BuildCarKeys()
    {
        var k = new string[CarCount + 1];
        for (int n = 1; n <= CarCount; n++) k[n] = "Carro" + n;
        return k;
    }
    public static string CarKey(int n) => CarKeys[n];

    public override void Awake()
    {
        Datas = new List<GameObject>(GameObject.FindGameObjectsWithTag("DATA"));
        // A scene load that brings a second holder: one of the two goes, so one stays.
        if (Datas.Count >= 2) Destroy(Datas[0]);
        DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        if (Prefs.HasKey("Suspension"))
        {
            SuspensionRear = Prefs.GetFloat("Suspension");
            SuspensionFront = Prefs.GetFloat("Suspension");
        }
        else
        {
            Prefs.SetFloat("Suspension", SuspensionRear);
            Prefs.SetFloat("Suspension", SuspensionFront);
        }

        LoadInt("WheelTransform", ref RodasIndex);
        LoadInt("texturesom", ref indexsomtextura);

        // Kept as a float in memory but saved as an int.
        if (Prefs.HasKey("somComprado")) somcomprado = Prefs.GetInt("somComprado");
        else Prefs.SetInt("somComprado", (int)somcomprado);

        LoadInt("SomObject", ref IndexCaixas);
        LoadFloat("Dinheiro", ref Result);
        for (int n = 1; n <= CarCount; n++) LoadFloat(CarKeys[n], ref CarFloat(n));
        LoadFloat("jetbool", ref jetfloat);

        LoadFloat("SuspFixa", ref FixaFloat);
        LoadFloat("SuspMedia", ref MediaFloat);
        LoadFloat("SuspBaixa", ref BaixaFloat);
        LoadFloat("SuspOriginal", ref OriginalFloat);

        LoadFloat("UsarFixa", ref UsarFixaFloat);
        LoadFloat("UsarBaixa", ref UsarBaixaFloat);
        LoadFloat("UsarMedia", ref UsarMediaFloat);
        LoadFloat("UsarOriginal", ref UsarOriginalFloat);
    }

    /// <summary>Present: load into the field. Absent: write the field's value back under the key.</summary>
    private static void LoadFloat(string key, ref float field)
    {
        if (Prefs.HasKey(key)) field = Prefs.GetFloat(key);
        else Prefs.SetFloat(key, field);
    }

    private static void LoadInt(string key, ref int field)
    {
        if (Prefs.HasKey(key)) field = Prefs.GetInt(key);
        else Prefs.SetInt(key, field);
    }
}
