/*
 * Gives the game one static way in to the values of the running world: balance, car ownership,
 * suspension and selection indexes. The static properties look up the world's GameData on each
 * access, so this class itself stores only the list of holders that Awake collects. Awake settles
 * which holder object lives on; Start then copies the saved store into GameData, and where a key
 * is missing it fills the store from GameData instead. Changes made after that are saved by other
 * code, such as Dinheiro for the balance and SelectionCar for the cars.
 */
using Empina.Engine.Core;
using Empina.Engine.Storage;

namespace Empina.Game.State;

/// <summary>
/// Holder of the game's global state. The data are reached through static names shared by every
/// scene and are kept by the running world (<see cref="GameData"/>); the holder survives scene
/// loads and, when it starts, loads every value from the saved store.
/// </summary>
public sealed class DataGame : Behaviour
{
    /// <summary>
    /// Replaced in Awake by the objects tagged DATA at that moment, so entries set beforehand do
    /// not last.
    /// </summary>
    public List<GameObject> Datas = new();

    /// <summary>The running world's game data (made on first use, kept across scene loads).</summary>
    public static GameData Data => World.Current.GetState<GameData>();
    private static GameData S => World.Current.GetState<GameData>();

    public static float SuspensionRear { get => S.SuspensionRear; set => S.SuspensionRear = value; }
    public static float SuspensionFront { get => S.SuspensionFront; set => S.SuspensionFront = value; }
    public static float Result { get => S.Result; set => S.Result = value; }
    public static int RodasIndex { get => S.RodasIndex; set => S.RodasIndex = value; }
    public static int IndexCaixas { get => S.IndexCaixas; set => S.IndexCaixas = value; }
    public static int indexsomtextura { get => S.indexsomtextura; set => S.indexsomtextura = value; }
    /// <summary>
    /// Counted from 0 while cars are numbered from 1, so index 0 goes with car 1. Start does not
    /// load it: it lives through scene loads in GameData but begins at 0 in a new world.
    /// </summary>
    public static int SelectionIndexCar { get => S.SelectionIndexCar; set => S.SelectionIndexCar = value; }
    /// <summary>
    /// Start does not load these flags. SelectionCar.Update derives them, setting a flag once the
    /// float of the same car equals 1, so in a new world they stay false until that screen has run
    /// a frame.
    /// </summary>
    public static bool Carro1 { get => S.Carro1; set => S.Carro1 = value; }
    public static bool Carro2 { get => S.Carro2; set => S.Carro2 = value; }
    public static bool Carro3 { get => S.Carro3; set => S.Carro3 = value; }
    public static bool Carro4 { get => S.Carro4; set => S.Carro4 = value; }
    public static bool Carro5 { get => S.Carro5; set => S.Carro5 = value; }
    public static bool Carro6 { get => S.Carro6; set => S.Carro6 = value; }
    public static bool Carro7 { get => S.Carro7; set => S.Carro7 = value; }
    public static bool Carro8 { get => S.Carro8; set => S.Carro8 = value; }
    public static bool Carro9 { get => S.Carro9; set => S.Carro9 = value; }
    public static bool Carro10 { get => S.Carro10; set => S.Carro10 = value; }
    public static bool Carro11 { get => S.Carro11; set => S.Carro11 = value; }
    public static bool Carro12 { get => S.Carro12; set => S.Carro12 = value; }
    public static bool Carro13 { get => S.Carro13; set => S.Carro13 = value; }
    public static bool Carro14 { get => S.Carro14; set => S.Carro14 = value; }
    public static bool Carro15 { get => S.Carro15; set => S.Carro15 = value; }
    /// <summary>
    /// The saved side of ownership: 1 means owned. SelectionCar.Comprar writes the 1, and
    /// SelectionCar.Update tests for exactly 1, so a value such as 0.5 would not count as owned.
    /// </summary>
    public static float Carro1Float { get => S.Carro1Float; set => S.Carro1Float = value; }
    public static float Carro2Float { get => S.Carro2Float; set => S.Carro2Float = value; }
    public static float Carro3Float { get => S.Carro3Float; set => S.Carro3Float = value; }
    public static float Carro4Float { get => S.Carro4Float; set => S.Carro4Float = value; }
    public static float Carro5Float { get => S.Carro5Float; set => S.Carro5Float = value; }
    public static float Carro6Float { get => S.Carro6Float; set => S.Carro6Float = value; }
    public static float Carro7Float { get => S.Carro7Float; set => S.Carro7Float = value; }
    public static float Carro8Float { get => S.Carro8Float; set => S.Carro8Float = value; }
    public static float Carro9Float { get => S.Carro9Float; set => S.Carro9Float = value; }
    public static float Carro10Float { get => S.Carro10Float; set => S.Carro10Float = value; }
    public static float Carro11Float { get => S.Carro11Float; set => S.Carro11Float = value; }
    public static float Carro12Float { get => S.Carro12Float; set => S.Carro12Float = value; }
    public static float Carro13Float { get => S.Carro13Float; set => S.Carro13Float = value; }
    public static float Carro14Float { get => S.Carro14Float; set => S.Carro14Float = value; }
    public static float Carro15Float { get => S.Carro15Float; set => S.Carro15Float = value; }
    public static bool Fixa { get => S.Fixa; set => S.Fixa = value; }
    public static bool Media { get => S.Media; set => S.Media = value; }
    public static bool Baixa { get => S.Baixa; set => S.Baixa = value; }
    public static bool Original { get => S.Original; set => S.Original = value; }
    /// <summary>
    /// Start loads these four floats from the store; the four bools above are left as they are.
    /// </summary>
    public static float FixaFloat { get => S.FixaFloat; set => S.FixaFloat = value; }
    public static float MediaFloat { get => S.MediaFloat; set => S.MediaFloat = value; }
    public static float BaixaFloat { get => S.BaixaFloat; set => S.BaixaFloat = value; }
    public static float OriginalFloat { get => S.OriginalFloat; set => S.OriginalFloat = value; }
    public static bool UsarFixa { get => S.UsarFixa; set => S.UsarFixa = value; }
    public static bool UsarMedia { get => S.UsarMedia; set => S.UsarMedia = value; }
    public static bool UsarBaixa { get => S.UsarBaixa; set => S.UsarBaixa = value; }
    public static bool UsarOriginal { get => S.UsarOriginal; set => S.UsarOriginal = value; }
    public static float UsarFixaFloat { get => S.UsarFixaFloat; set => S.UsarFixaFloat = value; }
    public static float UsarMediaFloat { get => S.UsarMediaFloat; set => S.UsarMediaFloat = value; }
    public static float UsarBaixaFloat { get => S.UsarBaixaFloat; set => S.UsarBaixaFloat = value; }
    public static float UsarOriginalFloat { get => S.UsarOriginalFloat; set => S.UsarOriginalFloat = value; }
    public static bool jetbool { get => S.jetbool; set => S.jetbool = value; }
    public static float jetfloat { get => S.jetfloat; set => S.jetfloat = value; }
    public static float somcomprado { get => S.somcomprado; set => S.somcomprado = value; }
    public static float rodacomprada { get => S.rodacomprada; set => S.rodacomprada = value; }

    /// <summary>
    /// Upper bound of the car loops here, in GameData.Reset and in SelectionCar. Both switches in
    /// GameData need a case for each number up to it: raised to 16 without a new case, Reset would
    /// throw, and with it the GameData constructor.
    /// </summary>
    public const int CarCount = 15;

    /// <summary>
    /// Puts every value of the running world's data back to its starting value. A new world already
    /// starts fresh; this is for a restart within one world.
    /// </summary>
    public static void ResetStatics() => World.CurrentOrNull?.GetState<GameData>().Reset();

    /// <summary>The ownership float of car <paramref name="n"/> (1…15), saved as "Carro" + n.</summary>
    public static ref float CarFloat(int n) => ref S.CarFloat(n);

    /// <summary>The dealership's ownership flag of car <paramref name="n"/> (1…15).</summary>
    public static ref bool CarOwned(int n) => ref S.CarOwned(n);

    /// <summary>The saved key of car <paramref name="n"/>'s ownership float.</summary>
    public static string CarKey(int n) => SavedKeys.Carro(n);

    public override void Awake()
    {
        // The search also finds a tagged holder kept from an earlier scene, which is how a second
        // one is noticed.
        Datas = new List<GameObject>(GameObject.FindGameObjectsWithTag("DATA"));
        // A scene load that brings a second holder: one of the two goes, so one stays.
        if (Datas.Count >= 2) Destroy(Datas[0]);
        // This keeps the holder object, not the values, which belong to the world and do not
        // depend on it.
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// The store wins over memory: a key that is present overwrites what GameData holds, so a
    /// change not yet saved when a holder starts is lost. That is why Dinheiro saves the balance
    /// once more as a scene unloads.
    /// </summary>
    public override void Start()
    {
        // The GameData object itself is needed below, because its fields can be passed by ref
        // while the static properties of this class cannot.
        var d = Data;
        if (Prefs.HasKey(SavedKeys.Suspension))
        {
            // Rear and front share one saved key, so a load makes them equal whatever they were
            // before: a stored 0.3 gives 0.3 at both ends.
            d.SuspensionRear = Prefs.GetFloat(SavedKeys.Suspension);
            d.SuspensionFront = Prefs.GetFloat(SavedKeys.Suspension);
        }
        else
        {
            Prefs.SetFloat(SavedKeys.Suspension, d.SuspensionRear);
            Prefs.SetFloat(SavedKeys.Suspension, d.SuspensionFront);
        }

        LoadInt(SavedKeys.WheelTransform, ref d.RodasIndex);
        LoadInt(SavedKeys.TextureSom, ref d.indexsomtextura);

        // Kept as a float in memory but saved as an int.
        if (Prefs.HasKey(SavedKeys.SomComprado)) d.somcomprado = Prefs.GetInt(SavedKeys.SomComprado);
        else Prefs.SetInt(SavedKeys.SomComprado, (int)d.somcomprado);

        LoadInt(SavedKeys.SomObject, ref d.IndexCaixas);
        LoadFloat(SavedKeys.Dinheiro, ref d.Result);
        // CarFloat returns a reference to the field, which LoadFloat then fills directly. In a
        // fresh world with an empty store, car 1 keeps its starting 1 and the others their 0, and
        // those values are written out.
        for (int n = 1; n <= CarCount; n++) LoadFloat(SavedKeys.Carro(n), ref d.CarFloat(n));
        // The key is named after the bool, but the float is what is stored; jetbool is not
        // touched.
        LoadFloat(SavedKeys.JetBool, ref d.jetfloat);

        LoadFloat(SavedKeys.SuspFixa, ref d.FixaFloat);
        LoadFloat(SavedKeys.SuspMedia, ref d.MediaFloat);
        LoadFloat(SavedKeys.SuspBaixa, ref d.BaixaFloat);
        LoadFloat(SavedKeys.SuspOriginal, ref d.OriginalFloat);

        LoadFloat(SavedKeys.UsarFixa, ref d.UsarFixaFloat);
        LoadFloat(SavedKeys.UsarBaixa, ref d.UsarBaixaFloat);
        LoadFloat(SavedKeys.UsarMedia, ref d.UsarMediaFloat);
        LoadFloat(SavedKeys.UsarOriginal, ref d.UsarOriginalFloat);
    }

    /// <summary>Present: load into the field. Absent: write the field's value back under the key.</summary>
    private static void LoadFloat(string key, ref float field)
    {
        // The key is tested first because the field's present value, not a fixed default, has to
        // stand in for a missing key. This is what lets car 1 stay owned on a first run.
        if (Prefs.HasKey(key)) field = Prefs.GetFloat(key);
        else Prefs.SetFloat(key, field);
    }

    /// <summary>
    /// Whole-number twin of LoadFloat with the same rule: in a fresh world an absent key leaves the
    /// index at 0 and stores 0.
    /// </summary>
    private static void LoadInt(string key, ref int field)
    {
        if (Prefs.HasKey(key)) field = Prefs.GetInt(key);
        else Prefs.SetInt(key, field);
    }
}
