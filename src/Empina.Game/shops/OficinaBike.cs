/*
 * Keeps three things in step: which parts of the bike are active, what Prefs holds, and which
 * canvases and panels are on. Start reads the saved values, hooks up the part buttons and ends in
 * UpdateParts, which the mirror and front step methods also end in, so those two choices take one
 * path to screen and storage. Optional parts go through Toggle instead, which treats the object's
 * own active flag as the state. The public enter, leave and page methods only switch canvases and
 * panels, apart from the fee. The lists, buttons and parts must be filled in before Start runs.
 */
using System.Globalization;
using Empina.Engine.Core;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Shops;

/// <summary>
/// The bike workshop: one mirror and one front piece from their variant lists, ten optional parts
/// switched on and off, the paint and skin pages, and the entry fee. Every choice but the paint is
/// saved at once and restored at start.
/// </summary>
public sealed class OficinaBike : Behaviour
{
    /// <summary>
    /// Subtracted from DataGame.Result by ENTRAROFICINA. OficinaCity spells the same amount out in
    /// the caption of its entry button, so a new fee has to be changed in both places.
    /// </summary>
    public const float EntryFee = 100f;

    /// <summary>
    /// Position in these lists is what gets saved, so reordering or inserting variants makes an
    /// existing save point at a different one.
    /// </summary>
    public List<GameObject> retrovisores = new();
    public List<GameObject> frentes = new();

    public GameObject? RABETABIKE, GARUPABIKE, EXTRARABETA, SUPORTECELL, PEZINTRAS, PEZINFRENTE, REDEGARUPA, BAG, ANTENAS, PROTECOESLUVA;
    public Button? Buttonativargarupa, Buttonativarabeta, Buttonativarextrarabeta, Buttonativarsuportecell, Buttonativarpezintras,
        Buttonativarpezinfrente, Buttonativarredegarupa, Buttonativarbag, Buttonativarantenas, Buttonativarprotecoesluvas;

    public GameObject? PANELPRINCIPAL;
    public GameObject? PAINELPINTURA, PAINELSKIN, PANELRETROVISORES, PANELFRENTES, PAINELPECASGERAL;
    public GameObject? PINTURABIKE, PINTURARODAS, PINTURAGUIDAO, PINTURARABETA, PINTURAFERROS, PINTURAGARUPA;

    public Canvas? CANVASOFICINA, CANVASENTRAROFICINA, CANVASJOGADOR;

    /// <summary>
    /// Indexes into retrovisores and frentes. Values set before Start act as the defaults when
    /// nothing is saved, and they are not range-checked, so they must already fit their lists.
    /// </summary>
    public int retrovisorIndex, frenteIndex;

    public string retrovisorKey = SavedKeys.RetrovisorIndex;
    public string frenteKey = SavedKeys.FrenteIndex;
    public string KEYRABETA = SavedKeys.RabetaDefault;
    public string KEYGARUPA = SavedKeys.GarupaDefault;
    public string KEYEXTRARABETA = SavedKeys.ExtraRabetaDefault;
    public string KEYSUPORTECELL = SavedKeys.SuporteCellDefault;
    public string KEYPEZINTRAS = SavedKeys.PezinTrasDefault;
    public string KEYPEZINFRENTE = SavedKeys.PezinFrenteDefault;
    public string KEYREDEGARUPA = SavedKeys.RedeGarupaDefault;
    public string KEYBAG = SavedKeys.BagDefault;
    public string KEYANTENAS = SavedKeys.AntenasDefault;
    public string KEYPROTECOESLUVAS = SavedKeys.ProtecoesDefault;

    public Text? retrovisorText, frenteText;

    public override void Start()
    {
        // Indexes are restored first because UpdateParts at the end writes both back to Prefs;
        // running it earlier would overwrite the saved choice with the default.
        retrovisorIndex = Restore(retrovisorKey, retrovisorIndex, retrovisores.Count);
        frenteIndex = Restore(frenteKey, frenteIndex, frentes.Count);

        // Each call must pair a button, its toggle method, the part and the key that the same
        // toggle writes. A mismatched key would save under one name and restore from another.
        RestorePart(Buttonativarabeta, ativaredesativarabeta, RABETABIKE, KEYRABETA);
        RestorePart(Buttonativargarupa, ativaredesativagarupa, GARUPABIKE, KEYGARUPA);
        RestorePart(Buttonativarextrarabeta, ativaredesativaextrarabeta, EXTRARABETA, KEYEXTRARABETA);
        RestorePart(Buttonativarsuportecell, ativaredesativasuportecell, SUPORTECELL, KEYSUPORTECELL);
        RestorePart(Buttonativarpezintras, ativaredesativapezintras, PEZINTRAS, KEYPEZINTRAS);
        RestorePart(Buttonativarpezinfrente, ativaredesativapezinfrente, PEZINFRENTE, KEYPEZINFRENTE);
        RestorePart(Buttonativarredegarupa, ativaredesativaredegarupa, REDEGARUPA, KEYREDEGARUPA);
        RestorePart(Buttonativarbag, ativaredesativarbag, BAG, KEYBAG);
        RestorePart(Buttonativarantenas, ativaredesativarantenas, ANTENAS, KEYANTENAS);
        RestorePart(Buttonativarprotecoesluvas, ativaredesativarprotecoesluvas, PROTECOESLUVA, KEYPROTECOESLUVAS);

        UpdateParts();
    }

    // A stored index that no longer fits its list (the list got shorter, or the value is not ours)
    // falls back to the first variant and is rewritten by UpdateParts; absent keeps the scene's.
    private static int Restore(string key, int authored, int count)
    {
        if (!Prefs.HasKey(key)) return authored;
        int stored = Prefs.GetInt(key, authored);
        // With three variants a stored 2 is kept, while 5 or -1 becomes 0. An empty list also
        // gives 0.
        return stored >= 0 && stored < count ? stored : 0;
    }

    private static void RestorePart(Button? button, Action toggle, GameObject? part, string key)
    {
        // The listener is added even when nothing is saved. Running this twice for one button
        // would add the toggle twice, and a single click would then switch the part on and
        // straight off again.
        button?.onClick.AddListener(toggle);
        // Only a stored 1 means fitted. Without a saved key the part keeps the active state it
        // already has, which is also the state the first Toggle flips.
        if (part != null && Prefs.HasKey(key)) part.SetActive(Prefs.GetInt(key, 0) == 1);
    }

    public void NextRetrovisor()
    {
        if (retrovisores.Count == 0) return;
        retrovisorIndex++;
        // Wraps past the end: with three mirrors, index 2 steps to 3 and becomes 0.
        if (retrovisorIndex >= retrovisores.Count) retrovisorIndex = 0;
        UpdateParts();
    }

    public void PreviousRetrovisor()
    {
        if (retrovisores.Count == 0) return;
        retrovisorIndex--;
        // Wraps before the start: with three mirrors, index 0 steps to -1 and becomes 2. The
        // empty-list guard above keeps this from storing -1.
        if (retrovisorIndex < 0) retrovisorIndex = retrovisores.Count - 1;
        UpdateParts();
    }

    public void NextFrente()
    {
        if (frentes.Count == 0) return;
        frenteIndex++;
        if (frenteIndex >= frentes.Count) frenteIndex = 0;
        UpdateParts();
    }

    public void PreviousFrente()
    {
        if (frentes.Count == 0) return;
        frenteIndex--;
        if (frenteIndex < 0) frenteIndex = frentes.Count - 1;
        UpdateParts();
    }

    /// <summary>
    /// Applies and saves both indexes whichever one changed, so callers only have to move an index
    /// into range first. Both text fields must be set.
    /// </summary>
    private void UpdateParts()
    {
        ShowOnly(retrovisores, retrovisorIndex);
        ShowOnly(frentes, frenteIndex);
        Prefs.SetInt(retrovisorKey, retrovisorIndex);
        Prefs.SetInt(frenteKey, frenteIndex);
        Prefs.Save();
        retrovisorText!.text = retrovisorIndex.ToString(CultureInfo.InvariantCulture);
        frenteText!.text = frenteIndex.ToString(CultureInfo.InvariantCulture);
    }

    private static void ShowOnly(List<GameObject> variants, int index)
    {
        // Exactly one variant stays active when the index is in range; an index outside the list
        // would hide them all.
        for (int i = 0; i < variants.Count; i++) variants[i].SetActive(i == index);
    }

    private static void Toggle(GameObject? part, string key)
    {
        // The new state comes from the part itself, not from Prefs, so what is saved follows what
        // was just shown. It reads activeSelf, so a hidden parent does not affect the result. The
        // part must not be null here, although RestorePart accepts that.
        bool now = !part!.activeSelf;
        part.SetActive(now);
        Prefs.SetInt(key, now ? 1 : 0);
        Prefs.Save();
    }

    private void ativaredesativarabeta() => Toggle(RABETABIKE, KEYRABETA);
    private void ativaredesativagarupa() => Toggle(GARUPABIKE, KEYGARUPA);
    private void ativaredesativaextrarabeta() => Toggle(EXTRARABETA, KEYEXTRARABETA);
    private void ativaredesativasuportecell() => Toggle(SUPORTECELL, KEYSUPORTECELL);
    private void ativaredesativapezintras() => Toggle(PEZINTRAS, KEYPEZINTRAS);
    private void ativaredesativapezinfrente() => Toggle(PEZINFRENTE, KEYPEZINFRENTE);
    private void ativaredesativaredegarupa() => Toggle(REDEGARUPA, KEYREDEGARUPA);
    private void ativaredesativarbag() => Toggle(BAG, KEYBAG);
    private void ativaredesativarantenas() => Toggle(ANTENAS, KEYANTENAS);
    private void ativaredesativarprotecoesluvas() => Toggle(PROTECOESLUVA, KEYPROTECOESLUVAS);

    /// <summary>
    /// The fee is taken on every call, and SAIROFICINA gives nothing back. The prompt and riding
    /// canvases are disabled rather than deactivated, which leaves their objects' active flags
    /// alone.
    /// </summary>
    public void ENTRAROFICINA()
    {
        CANVASENTRAROFICINA!.enabled = false;
        CANVASJOGADOR!.enabled = false;
        CANVASOFICINA!.enabled = true;
        DataGame.Result -= EntryFee;
    }

    public void SAIROFICINA()
    {
        CANVASENTRAROFICINA!.enabled = true;
        CANVASJOGADOR!.enabled = true;
        CANVASOFICINA!.enabled = false;
    }

    /// <summary>
    /// Each pair swaps a page with the one it was opened from, so one of the two is showing at a
    /// time. The skin page is opened from the paint page and returns there, not to the main panel.
    /// </summary>
    public void ENTRARPANELRETROVISORES() { PANELPRINCIPAL!.SetActive(false); PANELRETROVISORES!.SetActive(true); }
    public void SAIRPANELRETROVISORES() { PANELPRINCIPAL!.SetActive(true); PANELRETROVISORES!.SetActive(false); }
    public void ENTRARPANELFRENTES() { PANELPRINCIPAL!.SetActive(false); PANELFRENTES!.SetActive(true); }
    public void SAIRPANELFRENTES() { PANELPRINCIPAL!.SetActive(true); PANELFRENTES!.SetActive(false); }
    public void ENTRARPAINELPINTURA() { PANELPRINCIPAL!.SetActive(false); PAINELPINTURA!.SetActive(true); }
    public void SAIRPAINELPINTURA() { PANELPRINCIPAL!.SetActive(true); PAINELPINTURA!.SetActive(false); }
    public void ENTRARPAINELPECAS() { PANELPRINCIPAL!.SetActive(false); PAINELPECASGERAL!.SetActive(true); }
    public void SAIRPAINELPECAS() { PANELPRINCIPAL!.SetActive(true); PAINELPECASGERAL!.SetActive(false); }
    public void ENTRARPAINELSKIN() { PAINELPINTURA!.SetActive(false); PAINELSKIN!.SetActive(true); }
    public void SAIRPAINELSKIN() { PAINELPINTURA!.SetActive(true); PAINELSKIN!.SetActive(false); }

    public void PINTARBIKEE() => ShowPaintPage(PINTURABIKE);
    public void PINTARFERROSS() => ShowPaintPage(PINTURAFERROS);
    public void PINTARGARUPAA() => ShowPaintPage(PINTURAGARUPA);
    public void PINTARGUIDAO() => ShowPaintPage(PINTURAGUIDAO);
    public void PINTARRABETAA() => ShowPaintPage(PINTURARABETA);
    public void PINTARODASS() => ShowPaintPage(PINTURARODAS);

    /// <summary>
    /// Goes through all six pages and activates the one that is the same object as the argument, so
    /// no record of the previously open page is needed. All six fields must be set.
    /// </summary>
    private void ShowPaintPage(GameObject? chosen)
    {
        PINTURABIKE!.SetActive(PINTURABIKE == chosen);
        PINTURAFERROS!.SetActive(PINTURAFERROS == chosen);
        PINTURAGARUPA!.SetActive(PINTURAGARUPA == chosen);
        PINTURAGUIDAO!.SetActive(PINTURAGUIDAO == chosen);
        PINTURARABETA!.SetActive(PINTURARABETA == chosen);
        PINTURARODAS!.SetActive(PINTURARODAS == chosen);
    }
}
