using Empina.Engine.Storage;

namespace Empina.Game.State;

/// <summary>
/// The saved keys of the wheelie meter's records, our own beside the game's other saved keys: the best
/// wheelie and the best front-wheel stand ever, each by time (seconds) and by distance (metres), all
/// floats, 0 when absent. Written by <see cref="Riding.MedidorGrau"/> while a record is being beaten,
/// so the store's once-a-second commit loses at most a second of it.
/// </summary>
public static class RecordesGrau
{
    public const string GrauTempo = "RecordeGrauTempo";
    public const string GrauDistancia = "RecordeGrauDistancia";
    public const string FrenteTempo = "RecordeFrenteTempo";
    public const string FrenteDistancia = "RecordeFrenteDistancia";

    public static float Get(string key) => Prefs.GetFloat(key, 0f);
}
