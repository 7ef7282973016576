using System.Collections;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Engine.Web;

namespace Empina.Game.Shops;

/// <summary>
/// Puts a picture from a typed link on the bike's body: downloads it off the main thread, and makes
/// it the main texture of this object's own material. The link is remembered by the bike's
/// <see cref="BIKESAVESKIN"/> and fetched again at every start.
/// </summary>
#pragma warning disable CA1707 // the scenes know this component by this name
public sealed class URL_texture : Behaviour
#pragma warning restore CA1707
{
    public string url = "";
    public InputField? inputText;
    public BIKESAVESKIN? ScriptSAVESKIN;

    // Each press (and the start) takes a new number; only the newest download may touch the
    // texture, so what shows is always the link that was saved last, whichever finishes last.
    private int _latest;

    /// <summary>The skin texture made by the newest successful download, if any.</summary>
    public Texture2D? skinTexture { get; private set; }

    public override void Start()
    {
        ScriptSAVESKIN = FindObjectOfType<BIKESAVESKIN>();
        if (ScriptSAVESKIN == null) return;
        ScriptSAVESKIN.UrlSkin = Prefs.GetString(ScriptSAVESKIN.NomeBIKE, "");
        url = ScriptSAVESKIN.UrlSkin;
        StartCoroutine(CarregarTextura(++_latest));
    }

    /// <summary>The apply button: takes the typed link, starts its download and saves it at once.</summary>
    public void skin()
    {
        string typed = inputText!.text;
        url = typed;
        StartCoroutine(CarregarTextura(++_latest));
        ScriptSAVESKIN!.UrlSkin = typed;
        Prefs.SetString(ScriptSAVESKIN.NomeBIKE, ScriptSAVESKIN.UrlSkin);
    }

    private IEnumerator CarregarTextura(int ticket)
    {
        if (!WebRequests.internetReachable) yield break;
        string link = url;
        if (link.Length == 0)
        {
            Debug.Log("No url");
            yield return null;
            yield break;
        }
        var download = WebRequests.GetImage(link);
        while (!download.isDone) yield return null;
        var image = download.image;
        if (image == null)
        {
            Debug.LogWarning($"Skin not loaded from {WebLinks.ForLog(link)}: {download.error}");
            yield break;
        }
        if (ticket != _latest) yield break;
        // One skin texture per loader, refilled by each download, so repeated applies leave no
        // textures behind on the graphics card.
        var texture = skinTexture ?? new Texture2D(4, 4) { name = "Skin" };
        texture.Replace(image.Width, image.Height, image.Rgba);
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) yield break;
        renderer.material.mainTexture = texture;
        skinTexture = texture;
    }
}
