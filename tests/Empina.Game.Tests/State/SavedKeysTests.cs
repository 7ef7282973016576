/*
 * Holds the names in SavedKeys against literal texts, one test case for each pair, and checks
 * which car numbers have a key. The texts are typed out here and not taken from SavedKeys, so a
 * changed constant or a changed key builder fails a case before it can cut players off from their
 * saves.
 */
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.State;

/// <summary>The named keys against the texts the saved store holds: a typo here is a lost save.</summary>
public class SavedKeysTests
{
    /// <summary>
    /// Spelling and case differ from key to key, as in texturesom beside somComprado or
    /// Garupadefault beside rabetadefault, and have to stay exactly so because the store is
    /// searched by text. The numbered rows check that the index follows the prefix as a plain
    /// decimal: 1 gives Carro1 and 10 gives Carro10, with no padding. Bikes count from 0, cars from
    /// 1. A key added to SavedKeys is covered only once it has a row here.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { SavedKeys.PadDeadZone, "padDeadZone" }, { SavedKeys.PadCurve, "padCurve" }, { SavedKeys.KeyBindings, "keyBindings" },
        { SavedKeys.Dinheiro, "Dinheiro" }, { SavedKeys.CarroPrefix, "Carro" }, { SavedKeys.Suspension, "Suspension" },
        { SavedKeys.WheelTransform, "WheelTransform" }, { SavedKeys.TextureSom, "texturesom" },
        { SavedKeys.SomComprado, "somComprado" }, { SavedKeys.SomObject, "SomObject" }, { SavedKeys.JetBool, "jetbool" },
        { SavedKeys.SuspFixa, "SuspFixa" }, { SavedKeys.SuspMedia, "SuspMedia" }, { SavedKeys.SuspBaixa, "SuspBaixa" },
        { SavedKeys.SuspOriginal, "SuspOriginal" }, { SavedKeys.UsarFixa, "UsarFixa" }, { SavedKeys.UsarBaixa, "UsarBaixa" },
        { SavedKeys.UsarMedia, "UsarMedia" }, { SavedKeys.UsarOriginal, "UsarOriginal" }, { SavedKeys.Money, "money" },
        { SavedKeys.Diamantes, "diamantes" },
        { SavedKeys.LoadedFirst, "LoadedFirst" }, { SavedKeys.Selected, "Selected" },
        { SavedKeys.BikeUnlockedPrefix, "bikeUnlocked" }, { SavedKeys.IdBike, "IdBike" },
        { SavedKeys.RetrovisorIndex, "RetrovisorIndex" }, { SavedKeys.FrenteIndex, "FrenteIndex" },
        { SavedKeys.RabetaDefault, "rabetadefault" }, { SavedKeys.GarupaDefault, "Garupadefault" },
        { SavedKeys.ExtraRabetaDefault, "extrarabetadefault" }, { SavedKeys.SuporteCellDefault, "suportecelldefault" },
        { SavedKeys.PezinTrasDefault, "pezintrasdefault" }, { SavedKeys.PezinFrenteDefault, "pezinfrentedefault" },
        { SavedKeys.RedeGarupaDefault, "redegarupadefault" }, { SavedKeys.BagDefault, "bagdefault" },
        { SavedKeys.AntenasDefault, "antenasdefault" }, { SavedKeys.ProtecoesDefault, "protecoesdefault" },
        { SavedKeys.BoneIndexPerson1, "BoneIndexPerson1" }, { SavedKeys.BoneIndexPerson2, "BoneIndexPerson2" },
        { SavedKeys.CamisaIndexPerson1, "CamisaIndexPerson1" }, { SavedKeys.CamisaIndexPerson2, "CamisaIndexPerson2" },
        { SavedKeys.CalcaIndexPerson1, "CalcaIndexPerson1" }, { SavedKeys.CalcaIndexPerson2, "CalcaIndexPerson2" },
        { SavedKeys.OculosIndexPerson1, "OculosIndexPerson1" }, { SavedKeys.OculosIndexPerson2, "OculosIndexPerson2" },
        { SavedKeys.SapatoIndexPerson1, "SapatoIndexPerson1" }, { SavedKeys.SapatoIndexPerson2, "SapatoIndexPerson2" },
        { SavedKeys.FonesState, "FonesState" }, { SavedKeys.RelogiosState, "RelogiosState" },
        { SavedKeys.LojaDeCelularEstado, "LojaDeCelularEstado" }, { SavedKeys.LojaDeDrone, "lojadedrone" },
        { SavedKeys.FarDaCamera, "fardacamera" }, { SavedKeys.GraficoIniciar, "graficoiniciar" },
        { SavedKeys.ConsentimentoAnuncios, "ConsentimentoAnuncios" },
        { SavedKeys.Carro(1), "Carro1" }, { SavedKeys.Carro(9), "Carro9" }, { SavedKeys.Carro(10), "Carro10" },
        { SavedKeys.Carro(15), "Carro15" },
        { SavedKeys.BikeUnlocked(0), "bikeUnlocked0" }, { SavedKeys.BikeUnlocked(7), "bikeUnlocked7" },
        { SavedKeys.BikeUnlocked(10), "bikeUnlocked10" },
    };

    /// <summary>
    /// The literal is the expected side, so a failure message shows the text the saves need first
    /// and the changed constant second.
    /// </summary>
    [Theory, MemberData(nameof(Keys))]
    public void NamedKeyIsTheStoredText(string named, string stored) => Assert.Equal(stored, named);

    /// <summary>
    /// The two numbers lie just outside the range, one below 1 and one above 15. An exception is
    /// wanted in place of a key such as Carro0, under which a value would be stored and not be
    /// found as a car.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void ACarOutsideOneToFifteenHasNoKey(int n) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SavedKeys.Carro(n));
}
