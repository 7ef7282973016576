/*
 * Keeps one chosen model per clothing slot for two characters, and switches the game between
 * walking and the store view. Start reads the ten saved indices and applies them. After that each
 * Next or Previous method moves one index and calls the update method of its character, which
 * shows the chosen models, saves all five of that character's indices and, for Person1, refreshes
 * the numbers on the screen. ENTRARLOJA and SAIRLOJA are a pair that set canvases, cameras,
 * mirror, position and animation to opposite states, and they do not touch the clothes. The lists,
 * the Person1 texts and the scene references must be assigned from outside before they are used.
 */
using System.Globalization;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Shops;

/// <summary>
/// The clothing store: dresses two characters in five slots each (cap, shirt, trousers, glasses,
/// shoes), saving every change at once, and moves the walking character into the store and out.
/// </summary>
public sealed class LOJADEROUPAS : Behaviour
{
    /// <summary>
    /// The canvases, camera, mirror, character and position fields are used without a null check
    /// when entering or leaving, so they must be set by then. Only the animator and its two sets
    /// are checked.
    /// </summary>
    public Canvas? canvasperson, canvasroupa, canvasentraroupa;
    public GameObject? CAMERALOJAROUPA;
    public Animator? animator;
    public AnimationSet? PERSONANIM, ANIMLOJA;
    public Transform? posicaoEntrada, posicaoSaida;
    public GameObject? PERSONPUXAR, ESPELHO;
    public Camera? PERSONCAMERA;

    /// <summary>
    /// A model's place in its list is the number that gets saved, so reordering a list changes what
    /// an existing save puts on. In the city store each entry is a group object that stands for
    /// that model on every figure of the person.
    /// </summary>
    public List<GameObject> bonesPerson1 = new(), camisasPerson1 = new(), calcasPerson1 = new(), oculosPerson1 = new(), sapatosPerson1 = new();
    public List<GameObject> bonesPerson2 = new(), camisasPerson2 = new(), calcasPerson2 = new(), oculosPerson2 = new(), sapatosPerson2 = new();

    /// <summary>
    /// Zero-based positions in the lists above. After Start each one fits its list, or is 0 when
    /// the list is empty.
    /// </summary>
    private int boneIndexPerson1, camisaIndexPerson1, calcaIndexPerson1, oculosIndexPerson1, sapatoIndexPerson1;
    private int boneIndexPerson2, camisaIndexPerson2, calcaIndexPerson2, oculosIndexPerson2, sapatoIndexPerson2;

    /// <summary>
    /// Start reads through these keys and each update writes through them, so a different key has
    /// to be set before Start. Two slots sharing a key would overwrite each other's choice.
    /// </summary>
    public string boneKeyPerson1 = SavedKeys.BoneIndexPerson1, camisaKeyPerson1 = SavedKeys.CamisaIndexPerson1,
        calcaKeyPerson1 = SavedKeys.CalcaIndexPerson1, oculosKeyPerson1 = SavedKeys.OculosIndexPerson1, sapatoKeyPerson1 = SavedKeys.SapatoIndexPerson1;
    public string boneKeyPerson2 = SavedKeys.BoneIndexPerson2, camisaKeyPerson2 = SavedKeys.CamisaIndexPerson2,
        calcaKeyPerson2 = SavedKeys.CalcaIndexPerson2, oculosKeyPerson2 = SavedKeys.OculosIndexPerson2, sapatoKeyPerson2 = SavedKeys.SapatoIndexPerson2;

    /// <summary>
    /// Only Person1 has its indices shown; the Person2 column is built without number labels.
    /// </summary>
    public Text? boneTextPerson1, camisaTextPerson1, calcaTextPerson1, oculosTextPerson1, sapatoTextPerson1;

    private const string MissingAnimation = "O animator ou o controller não foi atribuído.";

    public override void Start()
    {
        // All of a character's indices are loaded before its update method runs, because that
        // method writes all five keys. Updating after loading only the cap would save 0 over the
        // other four choices.
        boneIndexPerson1 = Load(boneKeyPerson1, bonesPerson1);
        camisaIndexPerson1 = Load(camisaKeyPerson1, camisasPerson1);
        calcaIndexPerson1 = Load(calcaKeyPerson1, calcasPerson1);
        oculosIndexPerson1 = Load(oculosKeyPerson1, oculosPerson1);
        sapatoIndexPerson1 = Load(sapatoKeyPerson1, sapatosPerson1);
        boneIndexPerson2 = Load(boneKeyPerson2, bonesPerson2);
        camisaIndexPerson2 = Load(camisaKeyPerson2, camisasPerson2);
        calcaIndexPerson2 = Load(calcaKeyPerson2, calcasPerson2);
        oculosIndexPerson2 = Load(oculosKeyPerson2, oculosPerson2);
        sapatoIndexPerson2 = Load(sapatoKeyPerson2, sapatosPerson2);
        UpdatePartsForPerson1();
        UpdatePartsForPerson2();
    }

    // A stored index that does not fit its list (shortened list, or a value that is not ours) would
    // fail at every start; it falls back to the first model and is rewritten by the apply step.
    private static int Load(string key, List<GameObject> list)
    {
        // A key that was never saved counts as 0, the first model.
        int stored = Prefs.HasKey(key) ? Prefs.GetInt(key, 0) : 0;
        // With 5 models, a stored 4 is kept while 5 or -1 becomes 0. An empty list gives 0 for any
        // stored value.
        return stored >= 0 && stored < list.Count ? stored : 0;
    }

    /// <summary>
    /// Wraps past the end: with 3 models, 2 goes to (2 + 1) % 3 = 0. An empty list returns the
    /// index unchanged, since a remainder by zero would throw.
    /// </summary>
    private static int Next(int i, List<GameObject> list) => list.Count == 0 ? i : (i + 1) % list.Count;
    /// <summary>
    /// The count is added before taking 1 away because % keeps a negative sign in C#: from 0 with 3
    /// models, (0 + 3 - 1) % 3 = 2, where (0 - 1) % 3 would be -1.
    /// </summary>
    private static int Previous(int i, List<GameObject> list) => list.Count == 0 ? i : (i + list.Count - 1) % list.Count;

    /// <summary>
    /// These parameterless methods are the click actions of the store screen's arrows. Each changes
    /// one index but reapplies and saves the whole outfit, so there is no separate confirm or
    /// cancel step.
    /// </summary>
    public void NextBoneForPerson1() { boneIndexPerson1 = Next(boneIndexPerson1, bonesPerson1); UpdatePartsForPerson1(); }
    public void PreviousBoneForPerson1() { boneIndexPerson1 = Previous(boneIndexPerson1, bonesPerson1); UpdatePartsForPerson1(); }
    public void NextCamisaForPerson1() { camisaIndexPerson1 = Next(camisaIndexPerson1, camisasPerson1); UpdatePartsForPerson1(); }
    public void PreviousCamisaForPerson1() { camisaIndexPerson1 = Previous(camisaIndexPerson1, camisasPerson1); UpdatePartsForPerson1(); }
    public void NextCalcaForPerson1() { calcaIndexPerson1 = Next(calcaIndexPerson1, calcasPerson1); UpdatePartsForPerson1(); }
    public void PreviousCalcaForPerson1() { calcaIndexPerson1 = Previous(calcaIndexPerson1, calcasPerson1); UpdatePartsForPerson1(); }
    public void NextOculosForPerson1() { oculosIndexPerson1 = Next(oculosIndexPerson1, oculosPerson1); UpdatePartsForPerson1(); }
    public void PreviousOculosForPerson1() { oculosIndexPerson1 = Previous(oculosIndexPerson1, oculosPerson1); UpdatePartsForPerson1(); }
    public void NextSapatoForPerson1() { sapatoIndexPerson1 = Next(sapatoIndexPerson1, sapatosPerson1); UpdatePartsForPerson1(); }
    public void PreviousSapatoForPerson1() { sapatoIndexPerson1 = Previous(sapatoIndexPerson1, sapatosPerson1); UpdatePartsForPerson1(); }

    /// <summary>
    /// The same steps for the second character, using its own lists, indices and keys, so neither
    /// outfit affects the other's saved values.
    /// </summary>
    public void NextBoneForPerson2() { boneIndexPerson2 = Next(boneIndexPerson2, bonesPerson2); UpdatePartsForPerson2(); }
    public void PreviousBoneForPerson2() { boneIndexPerson2 = Previous(boneIndexPerson2, bonesPerson2); UpdatePartsForPerson2(); }
    public void NextCamisaForPerson2() { camisaIndexPerson2 = Next(camisaIndexPerson2, camisasPerson2); UpdatePartsForPerson2(); }
    public void PreviousCamisaForPerson2() { camisaIndexPerson2 = Previous(camisaIndexPerson2, camisasPerson2); UpdatePartsForPerson2(); }
    public void NextCalcaForPerson2() { calcaIndexPerson2 = Next(calcaIndexPerson2, calcasPerson2); UpdatePartsForPerson2(); }
    public void PreviousCalcaForPerson2() { calcaIndexPerson2 = Previous(calcaIndexPerson2, calcasPerson2); UpdatePartsForPerson2(); }
    public void NextOculosForPerson2() { oculosIndexPerson2 = Next(oculosIndexPerson2, oculosPerson2); UpdatePartsForPerson2(); }
    public void PreviousOculosForPerson2() { oculosIndexPerson2 = Previous(oculosIndexPerson2, oculosPerson2); UpdatePartsForPerson2(); }
    public void NextSapatoForPerson2() { sapatoIndexPerson2 = Next(sapatoIndexPerson2, sapatosPerson2); UpdatePartsForPerson2(); }
    public void PreviousSapatoForPerson2() { sapatoIndexPerson2 = Previous(sapatoIndexPerson2, sapatosPerson2); UpdatePartsForPerson2(); }

    private void UpdatePartsForPerson1()
    {
        Apply(bonesPerson1, boneIndexPerson1, camisasPerson1, camisaIndexPerson1, calcasPerson1, calcaIndexPerson1,
            oculosPerson1, oculosIndexPerson1, sapatosPerson1, sapatoIndexPerson1);
        // Written even when called from Start, so an index that fell back to 0 replaces the stored
        // one.
        Prefs.SetInt(boneKeyPerson1, boneIndexPerson1);
        Prefs.SetInt(camisaKeyPerson1, camisaIndexPerson1);
        Prefs.SetInt(calcaKeyPerson1, calcaIndexPerson1);
        Prefs.SetInt(oculosKeyPerson1, oculosIndexPerson1);
        Prefs.SetInt(sapatoKeyPerson1, sapatoIndexPerson1);
        Prefs.Save();
        // Shows the raw zero-based index, so the first model reads 0. The five texts must be
        // assigned before Start, which already comes through here.
        boneTextPerson1!.text = boneIndexPerson1.ToString(CultureInfo.InvariantCulture);
        camisaTextPerson1!.text = camisaIndexPerson1.ToString(CultureInfo.InvariantCulture);
        calcaTextPerson1!.text = calcaIndexPerson1.ToString(CultureInfo.InvariantCulture);
        oculosTextPerson1!.text = oculosIndexPerson1.ToString(CultureInfo.InvariantCulture);
        sapatoTextPerson1!.text = sapatoIndexPerson1.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Follows the same apply and save order as Person1, but has no texts to refresh.
    /// </summary>
    private void UpdatePartsForPerson2()
    {
        Apply(bonesPerson2, boneIndexPerson2, camisasPerson2, camisaIndexPerson2, calcasPerson2, calcaIndexPerson2,
            oculosPerson2, oculosIndexPerson2, sapatosPerson2, sapatoIndexPerson2);
        Prefs.SetInt(boneKeyPerson2, boneIndexPerson2);
        Prefs.SetInt(camisaKeyPerson2, camisaIndexPerson2);
        Prefs.SetInt(calcaKeyPerson2, calcaIndexPerson2);
        Prefs.SetInt(oculosKeyPerson2, oculosIndexPerson2);
        Prefs.SetInt(sapatoKeyPerson2, sapatoIndexPerson2);
        Prefs.Save();
    }

    /// <summary>
    /// Each list is followed by its own index, in the order cap, shirt, trousers, glasses, shoes.
    /// Both callers must keep the pairs together, as the types alone would not reveal a swap.
    /// </summary>
    private static void Apply(List<GameObject> a, int ia, List<GameObject> b, int ib, List<GameObject> c, int ic,
        List<GameObject> d, int id, List<GameObject> e, int ie)
    {
        // The chosen model of every list first, then the others off, so a shared object stays right.
        Activate(a, ia); Activate(b, ib); Activate(c, ic); Activate(d, id); Activate(e, ie);
        // Hiding comes last, so an object chosen in one list but present unchosen in another ends
        // up off.
        HideOthers(a, ia); HideOthers(b, ib); HideOthers(c, ic); HideOthers(d, id); HideOthers(e, ie);
    }

    private static void Activate(List<GameObject> list, int index)
    {
        // The unsigned cast folds both range checks into one: -1 turns into a huge number and
        // fails the comparison. An empty list therefore activates nothing.
        if ((uint)index < (uint)list.Count) list[index].SetActive(true);
    }

    private static void HideOthers(List<GameObject> list, int index)
    {
        // The chosen entry is skipped, not switched off and on again. An index outside the list
        // would hide every entry.
        for (int i = 0; i < list.Count; i++) if (i != index) list[i].SetActive(false);
    }

    public void ENTRARLOJA()
    {
        canvasperson!.enabled = false;
        // Canvases are switched by their enabled flag, which leaves the active state of their
        // objects alone. The entry panel's object is handed separately to the component on the
        // door's volume.
        canvasentraroupa!.enabled = false;
        canvasroupa!.enabled = true;
        // Activating the camera object also runs OnEnable of the view-turning component on it, so
        // each visit starts from the front.
        CAMERALOJAROUPA!.SetActive(true);
        ESPELHO!.SetActive(true);
        PERSONCAMERA!.enabled = false;
        PERSONPUXAR!.transform.position = posicaoEntrada!.position;
        PERSONPUXAR.transform.rotation = posicaoEntrada.rotation;
        SetAnimation(ANIMLOJA);
    }

    /// <summary>
    /// Sets fixed values and does not restore remembered ones: the walking canvas and camera come
    /// on whatever their state was before entering.
    /// </summary>
    public void SAIRLOJA()
    {
        canvasperson!.enabled = true;
        canvasentraroupa!.enabled = true;
        canvasroupa!.enabled = false;
        CAMERALOJAROUPA!.SetActive(false);
        ESPELHO!.SetActive(false);
        PERSONCAMERA!.enabled = true;
        // Only the position is set here; unlike on entering, the rotation is left as it is.
        PERSONPUXAR!.transform.position = posicaoSaida!.position;
        SetAnimation(PERSONANIM);
    }

    /// <summary>
    /// With the animator or the set missing, it logs an error and leaves the current animation. It
    /// is the last step of both callers, so the rest of the switch has already happened by then.
    /// </summary>
    private void SetAnimation(AnimationSet? set)
    {
        if (animator != null && set != null) animator.runtimeAnimatorController = set;
        else Debug.LogError(MissingAnimation);
    }
}
