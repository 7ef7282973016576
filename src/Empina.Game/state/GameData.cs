/*
 * Keeps the values behind DataGame as plain fields, one set per world. The constructor runs Reset,
 * so a new object and a reset one hold the same values. CarFloat and CarOwned turn a car number
 * into a reference to the matching field, which lets loops read, assign or load the cars without
 * naming each one. Nothing here touches the saved store.
 */
namespace Empina.Game.State;

/// <summary>
/// The game's global data of one running world, behind <see cref="DataGame"/>'s static names. It
/// belongs to the world, not to a scene, so it lives through scene loads; a new world starts fresh.
/// </summary>
public sealed class GameData
{
    /// <summary>
    /// Result is the money balance. It can go below zero, and Dinheiro then shows it in its
    /// negative colour.
    /// </summary>
    public float SuspensionRear, SuspensionFront, Result;
    public int RodasIndex, IndexCaixas, indexsomtextura, SelectionIndexCar;
    public bool Carro1, Carro2, Carro3, Carro4, Carro5, Carro6, Carro7, Carro8, Carro9, Carro10, Carro11, Carro12, Carro13, Carro14, Carro15;
    /// <summary>
    /// These must stay fields: CarFloat returns references to them, which an ordinary property
    /// would not allow.
    /// </summary>
    public float Carro1Float, Carro2Float, Carro3Float, Carro4Float, Carro5Float, Carro6Float, Carro7Float, Carro8Float, Carro9Float, Carro10Float, Carro11Float, Carro12Float, Carro13Float, Carro14Float, Carro15Float;
    public bool Fixa, Media, Baixa, Original;
    public float FixaFloat, MediaFloat, BaixaFloat, OriginalFloat;
    public bool UsarFixa, UsarMedia, UsarBaixa, UsarOriginal;
    public float UsarFixaFloat, UsarMediaFloat, UsarBaixaFloat, UsarOriginalFloat;
    public bool jetbool;
    public float jetfloat, somcomprado, rodacomprada;

    public GameData() => Reset();

    /// <summary>Every value back to its starting value: car 1 owned, everything else 0 or false.</summary>
    public void Reset()
    {
        // Only memory is cleared. Saved keys keep their values, so a DataGame holder that starts
        // later loads them back over these.
        SuspensionRear = SuspensionFront = Result = 0f;
        RodasIndex = IndexCaixas = indexsomtextura = SelectionIndexCar = 0;
        for (int n = 1; n <= DataGame.CarCount; n++) { CarOwned(n) = false; CarFloat(n) = 0f; }
        // Must come after the loop, which sets car 1 to 0 as well. Only the float is set; the
        // Carro1 flag stays false until SelectionCar.Update sees the 1.
        Carro1Float = 1f;
        Fixa = Media = Baixa = Original = false;
        FixaFloat = MediaFloat = BaixaFloat = OriginalFloat = 0f;
        UsarFixa = UsarMedia = UsarBaixa = UsarOriginal = false;
        UsarFixaFloat = UsarMediaFloat = UsarBaixaFloat = UsarOriginalFloat = 0f;
        jetbool = false;
        jetfloat = somcomprado = rodacomprada = 0f;
    }

    /// <summary>The ownership float of car <paramref name="n"/> (1…15), saved as "Carro" + n.</summary>
    public ref float CarFloat(int n)
    {
        // GameData is a class, so d is this same object and the caller gets its real field:
        // CarFloat(3) = 1f changes Carro3Float.
        var d = this;
        switch (n)
        {
            case 1: return ref d.Carro1Float;
            case 2: return ref d.Carro2Float;
            case 3: return ref d.Carro3Float;
            case 4: return ref d.Carro4Float;
            case 5: return ref d.Carro5Float;
            case 6: return ref d.Carro6Float;
            case 7: return ref d.Carro7Float;
            case 8: return ref d.Carro8Float;
            case 9: return ref d.Carro9Float;
            case 10: return ref d.Carro10Float;
            case 11: return ref d.Carro11Float;
            case 12: return ref d.Carro12Float;
            case 13: return ref d.Carro13Float;
            case 14: return ref d.Carro14Float;
            case 15: return ref d.Carro15Float;
            // A ref return must point at an existing variable, so a number such as 0 or 16 throws.
            default: throw new ArgumentOutOfRangeException(nameof(n), "cars are numbered 1 to 15");
        }
    }

    /// <summary>The dealership's ownership flag of car <paramref name="n"/> (1…15).</summary>
    public ref bool CarOwned(int n)
    {
        // Same mapping as CarFloat. Both must accept the same numbers, since Reset and
        // SelectionCar.Update call the two with one n.
        var d = this;
        switch (n)
        {
            case 1: return ref d.Carro1;
            case 2: return ref d.Carro2;
            case 3: return ref d.Carro3;
            case 4: return ref d.Carro4;
            case 5: return ref d.Carro5;
            case 6: return ref d.Carro6;
            case 7: return ref d.Carro7;
            case 8: return ref d.Carro8;
            case 9: return ref d.Carro9;
            case 10: return ref d.Carro10;
            case 11: return ref d.Carro11;
            case 12: return ref d.Carro12;
            case 13: return ref d.Carro13;
            case 14: return ref d.Carro14;
            case 15: return ref d.Carro15;
            default: throw new ArgumentOutOfRangeException(nameof(n), "cars are numbered 1 to 15");
        }
    }
}
