using Empina.Engine.Core;
using Empina.Engine.Storage;

namespace Empina.Game.Shops;

/// <summary>Holds one bike's skin link, saved under the bike's own name.</summary>
public sealed class BIKESAVESKIN : Behaviour
{
    /// <summary>The bike's name, which is also the saved key of its skin link (one per bike).</summary>
    public string NomeBIKE = "";
    /// <summary>The current skin link; empty for none.</summary>
    public string UrlSkin = "";

    public override void Start() => UrlSkin = Prefs.GetString(NomeBIKE, "");

    /// <summary>Writes the link; the store's own timer commits it.</summary>
    public void SaveSkin() => Prefs.SetString(NomeBIKE, UrlSkin);
}
