using System.Globalization;

namespace Empina.Game.State;

/// <summary>
/// Every key of the saved store, written once. The texts are the store's and must never change:
/// a renamed key is a lost save. Each key is always used with the one kind noted beside it.
/// </summary>
public static class SavedKeys
{
    // ---- game data and money (DataGame, Dinheiro, DinheiroCarteira)

    /// <summary>float: the money balance, may be negative; written every frame by the money display.</summary>
    public const string Dinheiro = "Dinheiro";
    /// <summary>Prefix of "Carro1" … "Carro15", float: 1 = car N owned (car 1 from the first run).</summary>
    public const string CarroPrefix = "Carro";
    /// <summary>float: both suspension values of the game data (loaded only).</summary>
    public const string Suspension = "Suspension";
    /// <summary>int: the wheel index of the game data (loaded only).</summary>
    public const string WheelTransform = "WheelTransform";
    /// <summary>int: the sound texture index of the game data (loaded only).</summary>
    public const string TextureSom = "texturesom";
    /// <summary>int: whether the sound was bought, kept as a float in memory (loaded only).</summary>
    public const string SomComprado = "somComprado";
    /// <summary>int: the speaker box index of the game data (loaded only).</summary>
    public const string SomObject = "SomObject";
    /// <summary>float: the jet flag of the game data (loaded only).</summary>
    public const string JetBool = "jetbool";
    /// <summary>float: suspension "fixed" owned (loaded only).</summary>
    public const string SuspFixa = "SuspFixa";
    /// <summary>float: suspension "medium" owned (loaded only).</summary>
    public const string SuspMedia = "SuspMedia";
    /// <summary>float: suspension "low" owned (loaded only).</summary>
    public const string SuspBaixa = "SuspBaixa";
    /// <summary>float: suspension "original" owned (loaded only).</summary>
    public const string SuspOriginal = "SuspOriginal";
    /// <summary>float: suspension "fixed" in use (loaded only).</summary>
    public const string UsarFixa = "UsarFixa";
    /// <summary>float: suspension "low" in use (loaded only).</summary>
    public const string UsarBaixa = "UsarBaixa";
    /// <summary>float: suspension "medium" in use (loaded only).</summary>
    public const string UsarMedia = "UsarMedia";
    /// <summary>float: suspension "original" in use (loaded only).</summary>
    public const string UsarOriginal = "UsarOriginal";
    /// <summary>int: the wallet's whole-number money, default 0.</summary>
    public const string Money = "money";
    /// <summary>int: the wallet's diamonds, default 0.</summary>
    public const string Diamantes = "diamantes";

    // ---- bike selection (SelectMoto, CarregarMoto)

    /// <summary>int: 1 once the selection screen has run, default 0.</summary>
    public const string LoadedFirst = "LoadedFirst";
    /// <summary>int: index of the bike shown in the selection screen, default 0.</summary>
    public const string Selected = "Selected";
    /// <summary>Prefix of "bikeUnlocked" + index, int: 1 = that bike of the selection list is unlocked.</summary>
    public const string BikeUnlockedPrefix = "bikeUnlocked";
    /// <summary>int: index of the bike chosen to ride in the city, default 0.</summary>
    public const string IdBike = "IdBike";

    // ---- bike workshop (OficinaBike; keys held in fields that start with these)

    /// <summary>int: index of the mirror shown; absent keeps the scene's.</summary>
    public const string RetrovisorIndex = "RetrovisorIndex";
    /// <summary>int: index of the front piece shown; absent keeps the scene's.</summary>
    public const string FrenteIndex = "FrenteIndex";
    /// <summary>int: 1 = tail piece shown, 0 = hidden.</summary>
    public const string RabetaDefault = "rabetadefault";
    /// <summary>int: 1 = pillion seat shown.</summary>
    public const string GarupaDefault = "Garupadefault";
    /// <summary>int: 1 = extra tail piece shown.</summary>
    public const string ExtraRabetaDefault = "extrarabetadefault";
    /// <summary>int: 1 = phone holder shown.</summary>
    public const string SuporteCellDefault = "suportecelldefault";
    /// <summary>int: 1 = rear foot pegs shown.</summary>
    public const string PezinTrasDefault = "pezintrasdefault";
    /// <summary>int: 1 = front foot pegs shown.</summary>
    public const string PezinFrenteDefault = "pezinfrentedefault";
    /// <summary>int: 1 = pillion net shown.</summary>
    public const string RedeGarupaDefault = "redegarupadefault";
    /// <summary>int: 1 = bag shown.</summary>
    public const string BagDefault = "bagdefault";
    /// <summary>int: 1 = antennas shown.</summary>
    public const string AntenasDefault = "antenasdefault";
    /// <summary>int: 1 = hand guards shown.</summary>
    public const string ProtecoesDefault = "protecoesdefault";

    // ---- clothing store (LOJADEROUPAS; keys held in fields, two characters)

    /// <summary>int: index of the cap the first character wears.</summary>
    public const string BoneIndexPerson1 = "BoneIndexPerson1";
    /// <summary>int: index of the cap the second character wears.</summary>
    public const string BoneIndexPerson2 = "BoneIndexPerson2";
    /// <summary>int: index of the first character's shirt.</summary>
    public const string CamisaIndexPerson1 = "CamisaIndexPerson1";
    /// <summary>int: index of the second character's shirt.</summary>
    public const string CamisaIndexPerson2 = "CamisaIndexPerson2";
    /// <summary>int: index of the first character's trousers.</summary>
    public const string CalcaIndexPerson1 = "CalcaIndexPerson1";
    /// <summary>int: index of the second character's trousers.</summary>
    public const string CalcaIndexPerson2 = "CalcaIndexPerson2";
    /// <summary>int: index of the first character's glasses.</summary>
    public const string OculosIndexPerson1 = "OculosIndexPerson1";
    /// <summary>int: index of the second character's glasses.</summary>
    public const string OculosIndexPerson2 = "OculosIndexPerson2";
    /// <summary>int: index of the first character's shoes.</summary>
    public const string SapatoIndexPerson1 = "SapatoIndexPerson1";
    /// <summary>int: index of the second character's shoes.</summary>
    public const string SapatoIndexPerson2 = "SapatoIndexPerson2";

    // ---- other shops and settings

    /// <summary>int: 1 = headphones shown, default 0.</summary>
    public const string FonesState = "FonesState";
    /// <summary>int: 1 = watches shown, default 0.</summary>
    public const string RelogiosState = "RelogiosState";
    /// <summary>int: present (written as 1) once the phone shop is bought; only presence counts.</summary>
    public const string LojaDeCelularEstado = "LojaDeCelularEstado";
    /// <summary>int: present (written as 1) once the drone is bought; only presence counts.</summary>
    public const string LojaDeDrone = "lojadedrone";
    /// <summary>float: far drawing distance of the photo camera, from its slider, default 0.</summary>
    public const string FarDaCamera = "fardacamera";
    /// <summary>int: graphics preset chosen (1, 3 or 5), default 0.</summary>
    public const string GraficoIniciar = "graficoiniciar";
    /// <summary>int: the answer to the advert consent step: absent = not asked yet, 1 = accepted, 2 = declined.</summary>
    public const string ConsentimentoAnuncios = "ConsentimentoAnuncios";

    // ---- gamepad riding (settings of our own, beyond the game's first keys)

    /// <summary>float: the sticks' dead zone, 0…0.5, default 0.15.</summary>
    public const string PadDeadZone = "padDeadZone";
    /// <summary>float: the sticks' response curve exponent, 1…3, default 1.6.</summary>
    public const string PadCurve = "padCurve";
    /// <summary>string: the keys the player rebound, "GameKey=PhysicalKey;…"; empty = every key is itself.</summary>
    public const string KeyBindings = "keyBindings";

    // Built keys are made once, so reading them every frame makes no garbage.
    private static readonly string[] CarroKeys = Enumerable.Range(0, DataGame.CarCount + 1)
        .Select(n => n == 0 ? "" : CarroPrefix + n.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>"Carro" + n for car n (1…15).</summary>
    public static string Carro(int n) =>
        n is >= 1 and <= DataGame.CarCount ? CarroKeys[n] : throw new ArgumentOutOfRangeException(nameof(n), "cars are numbered 1 to 15");

    /// <summary>"bikeUnlocked" + the bike's index in plain decimal (no sign, no leading zeros).</summary>
    public static string BikeUnlocked(int index) => BikeUnlockedPrefix + index.ToString(CultureInfo.InvariantCulture);
}
