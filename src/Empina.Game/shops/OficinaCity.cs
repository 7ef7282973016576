/*
 * Builds the workshop in code and hands back the OficinaBike that runs it. Build creates the
 * component first, because the buttons need its methods as actions, then fills its canvases,
 * pages, variant lists and parts from the new UI and from the bike's hierarchy. Page, Stepper and
 * Back make the repeated screen pieces; Renderers and OwnMaterial gather each paint area and give
 * it a material its colour picker can change. Several arrays are matched purely by index, so
 * labels, actions, parts and areas have to keep the same order.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Engine.Web;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Shops;

/// <summary>
/// The workshop as the city has it: a garage canopy by the road with a volume that shows the entry
/// prompt when the bike rides in, and the workshop screen wired to the bike's fittings and paint.
/// </summary>
public static class OficinaCity
{
    public const string VolumeName = "OficinaVolume", PromptName = "OficinaPrompt", ScreenName = "OficinaScreen";
    /// <summary>Enters and leaves the workshop (shown on its buttons); clear of the riding, walking and car keys.</summary>
    public const KeyCode WorkshopKey = KeyCode.O;

    /// <summary>
    /// The order is shared with the areas, pages and paintActions arrays in Build: index 2 is
    /// GARUPA in all of them. These strings also name the page and button objects.
    /// </summary>
    public static readonly string[] PaintAreas = ["CORPO", "QUADRO", "GARUPA", "GUIDAO", "RABETA", "RODAS"];

    /// <summary>
    /// The bike must already have the child names and nesting looked up below, since the results
    /// are used without null checks. The point given is the ground-level centre of the garage, and
    /// the returned component's fields must be complete before its Start runs.
    /// </summary>
    public static OficinaBike Build(Transform canvas, GameObject bike, Canvas ridingPanel, Vector3 at, Quaternion facing)
    {
        var o = new GameObject("OficinaBike").AddComponent<OficinaBike>();
        Garage(at, facing);

        // The prompt shows while the bike is in the volume, on the riding screen: the workshop is for the
        // bike's rider, so a walker by the parked bike neither sees it nor enters with the walking keys live.
        var promptGo = UIObject.Create(PromptName, ridingPanel.transform);
        promptGo.Rect().Stretch();
        // The prompt gets a canvas of its own so that it has two independent switches: the
        // object's active flag, which starts off, and the canvas's enabled flag, which entering
        // and leaving the workshop flip.
        o.CANVASENTRAROFICINA = promptGo.AddComponent<Canvas>();
        var enter = UiKit.Button(promptGo.transform, "EntrarOficina", "ENTRAR NA OFICINA (O) R$ 100", UiKit.Bottom, new Vector2(620, 110), new Vector2(0, 300),
            UiKit.Go, o.ENTRAROFICINA, 36);
        // Keys answer only buttons on show: O enters here and leaves on the workshop screen.
        var keys = new GameObject("OficinaKeys").AddComponent<KeyShortcuts>();
        keys.Add(enter, WorkshopKey);
        promptGo.SetActive(false);

        var volume = new GameObject(VolumeName);
        // The box is 2.5 high, so raising its centre by 1.25 makes it reach from the ground up to
        // 2.5. At 5 by 6 it lies half a unit inside the 6 by 7 roof on each side.
        volume.transform.position = at + new Vector3(0, 1.25f, 0);
        volume.transform.rotation = facing;
        var box = volume.AddComponent<BoxCollider>();
        // A trigger reports overlaps without blocking, so the bike can ride in. The body is
        // kinematic and free of gravity so that the volume stays where it is put.
        box.isTrigger = true;
        box.size = new Vector3(5f, 2.5f, 6f);
        var body = volume.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        volume.AddComponent<atvcanvasmoto>().Canvas1 = promptGo;

        o.CANVASJOGADOR = ridingPanel;
        var screen = UiKit.Canvas(ScreenName, 20);
        // Starts disabled; ENTRAROFICINA enables it and SAIROFICINA disables it again.
        screen.enabled = false;
        o.CANVASOFICINA = screen;
        var st = screen.transform;
        UiKit.Label(st, "Title", "OFICINA", 56, UiKit.Top, new Vector2(600, 90), new Vector2(0, -40), bold: true);
        var leave = UiKit.Button(st, "SairOficina", "SAIR (O)", UiKit.BottomRight, new Vector2(260, 90), new Vector2(-170, 90), UiKit.PanelTint, o.SAIROFICINA, 36);
        keys.Add(leave, WorkshopKey);

        var main = Page(st, "Principal", true);
        o.PANELPRINCIPAL = main;
        string[] mainLabels = ["RETROVISORES", "FRENTES", "PEÇAS", "PINTURA"];
        Action[] mainActions = [o.ENTRARPANELRETROVISORES, o.ENTRARPANELFRENTES, o.ENTRARPAINELPECAS, o.ENTRARPAINELPINTURA];
        // Buttons run down the left side in steps of 125, at heights 180, 55, -70 and -195. Labels
        // and actions are paired by index.
        for (int i = 0; i < mainLabels.Length; i++)
            UiKit.Button(main.transform, mainLabels[i], mainLabels[i], UiKit.Left, new Vector2(420, 100), new Vector2(260, 180 - 125 * i), UiKit.PanelTint, mainActions[i], 36);

        var mirrors = o.PANELRETROVISORES = Page(st, "Retrovisores", false);
        o.retrovisorText = Stepper(mirrors.transform, "RETROVISOR", o.PreviousRetrovisor, o.NextRetrovisor, o.SAIRPANELRETROVISORES);
        var fronts = o.PANELFRENTES = Page(st, "Frentes", false);
        o.frenteText = Stepper(fronts.transform, "FRENTE", o.PreviousFrente, o.NextFrente, o.SAIRPANELFRENTES);

        var parts = o.PAINELPECASGERAL = Page(st, "Pecas", false);
        string[] partLabels = ["RABETA", "GARUPA", "EXTRA RABETA", "SUPORTE CELULAR", "PEZINHO TRÁS", "PEZINHO FRENTE", "REDE GARUPA", "BAG", "ANTENAS", "PROTETOR MÃOS"];
        var partButtons = new Button[10];
        // Two columns of five: i / 5 picks the column and i % 5 the row, so i = 7 lands at x 660,
        // y 50. No action is passed because OficinaBike.Start adds the toggle listener; giving one
        // here as well would run both on a click.
        for (int i = 0; i < 10; i++)
            partButtons[i] = UiKit.Button(parts.transform, "Peca" + i, partLabels[i], UiKit.Left, new Vector2(400, 76), new Vector2(240 + 420 * (i / 5), 240 - 95 * (i % 5)), UiKit.PanelTint, null, 28);
        Back(parts.transform, o.SAIRPAINELPECAS);
        (o.Buttonativarabeta, o.Buttonativargarupa, o.Buttonativarextrarabeta, o.Buttonativarsuportecell, o.Buttonativarpezintras) =
            (partButtons[0], partButtons[1], partButtons[2], partButtons[3], partButtons[4]);
        (o.Buttonativarpezinfrente, o.Buttonativarredegarupa, o.Buttonativarbag, o.Buttonativarantenas, o.Buttonativarprotecoesluvas) =
            (partButtons[5], partButtons[6], partButtons[7], partButtons[8], partButtons[9]);

        // The bike's fittings.
        // The model sits inside the bike's physics set-up; its root is four levels above the mirrors.
        var mirrorGroup = bike.transform.FindDeep(BikeWorkshopParts.MirrorsGroup)!;
        // Everything below is looked up from this root, so adding or removing a level between it
        // and the mirrors group breaks the climb.
        var bt = mirrorGroup.parent!.parent!.parent!.parent!;
        // Child order becomes the variant index that OficinaBike saves, so rearranging the
        // children changes what a saved number shows.
        for (int i = 0; i < mirrorGroup.childCount; i++) o.retrovisores.Add(mirrorGroup.GetChild(i).gameObject);
        var frontGroup = bt.Find("Body/Fork/" + BikeWorkshopParts.FrontsGroup)!;
        for (int i = 0; i < frontGroup.childCount; i++) o.frentes.Add(frontGroup.GetChild(i).gameObject);
        // Finds optional part i by name anywhere under the model. OptionalParts must list the ten
        // names in the order of partLabels, or a button would switch a part other than the one it
        // is labelled with.
        GameObject P(int i) => bt.FindDeep(BikeWorkshopParts.OptionalParts[i])!.gameObject;
        (o.RABETABIKE, o.GARUPABIKE, o.EXTRARABETA, o.SUPORTECELL, o.PEZINTRAS) = (P(0), P(1), P(2), P(3), P(4));
        (o.PEZINFRENTE, o.REDEGARUPA, o.BAG, o.ANTENAS, o.PROTECOESLUVA) = (P(5), P(6), P(7), P(8), P(9));

        // Paint: one page per area, each with its own picker over the area's own material.
        var paint = o.PAINELPINTURA = Page(st, "Pintura", false);
        // One slot per entry of PaintAreas. In the areas array, the first two entries take only
        // matching renderers directly on or under Body, the GARUPA entry takes those of Body/Seat,
        // and the last collects everything named Rubber across the whole model.
        var pages = new GameObject[6];
        var areas = new[]
        {
            Renderers(bt.Find("Body")!, "Paint", false), Renderers(bt.Find("Body")!, "Trim", false), Renderers(bt.Find("Body/Seat")!, null, false),
            Renderers(bt.Find("Body/Fork/Handlebar")!, null, false), Renderers(bt.FindDeep("Rabeta")!, null, true),
            Renderers(bt, "Rubber", true),
        };
        for (int i = 0; i < 6; i++)
        {
            // Only the first page starts visible. The pages are children of the paint page, and
            // leaving it switches just the parent, so the chosen area is still selected on return.
            pages[i] = Page(paint.transform, "Pintura" + PaintAreas[i], i == 0);
            // The picker's target has to be the very material put on the renderers, which is why
            // OwnMaterial returns it; a further copy would take the colour without the bike
            // showing it.
            var material = OwnMaterial(areas[i]);
            var picker = pages[i].AddComponent<ColourPicker>();
            picker.square = UiKit.Panel(pages[i].transform, "Square", UiKit.Centre, new Vector2(360, 360), new Vector2(120, -20), Color.White, 0);
            picker.hueBar = UiKit.Panel(pages[i].transform, "Hue", UiKit.Centre, new Vector2(60, 360), new Vector2(360, -20), Color.White, 0);
            picker.target = material;
        }
        (o.PINTURABIKE, o.PINTURAFERROS, o.PINTURAGARUPA, o.PINTURAGUIDAO, o.PINTURARABETA, o.PINTURARODAS) = (pages[0], pages[1], pages[2], pages[3], pages[4], pages[5]);
        Action[] paintActions = [o.PINTARBIKEE, o.PINTARFERROSS, o.PINTARGARUPAA, o.PINTARGUIDAO, o.PINTARRABETAA, o.PINTARODASS];
        for (int i = 0; i < 6; i++)
            UiKit.Button(paint.transform, "Pintar" + PaintAreas[i], PaintAreas[i], UiKit.Left, new Vector2(300, 76), new Vector2(200, 280 - 90 * i), UiKit.PanelTint, paintActions[i], 30);
        // Takes the seventh slot of the same column, at y -260, one step of 90 below the last area
        // button at -170.
        UiKit.Button(paint.transform, "AbrirSkin", "SKIN", UiKit.Left, new Vector2(300, 76), new Vector2(200, 280 - 90 * 6), UiKit.Accent, o.ENTRARPAINELSKIN, 30, UiKit.Ink);
        Back(paint.transform, o.SAIRPAINELPINTURA);

        // Skin: the link typed here goes on the bike's body.
        var skin = o.PAINELSKIN = Page(st, "SkinPage", false);
        var field = UiKit.Panel(skin.transform, "Link", UiKit.Centre, new Vector2(1200, 90), new Vector2(0, 60), new Color(1, 1, 1, 0.92f), 12);
        var input = field.gameObject.AddComponent<InputField>();
        input.characterLimit = WebLinks.MaxLength;
        input.textComponent = UiKit.Label(field.transform, "Text", "", 30, UiKit.Centre, new Vector2(1160, 80), Vector2.Zero, TextAnchor.MiddleLeft, UiKit.Ink);
        input.placeholder = UiKit.Label(field.transform, "Placeholder", "https://… (PNG ou JPEG)", 30, UiKit.Centre, new Vector2(1160, 80), Vector2.Zero, TextAnchor.MiddleLeft, new Color(0.4f, 0.4f, 0.45f));
        var holder = bike.AddComponent<BIKESAVESKIN>();
        holder.NomeBIKE = bike.name;
        // Uses the first renderer of the CORPO area, or the Body object itself when that area is
        // empty, so the loader has an object to sit on either way.
        var skinSurface = areas[0].Count > 0 ? areas[0][0].gameObject : bt.Find("Body")!.gameObject;
        var loader = skinSurface.AddComponent<URL_texture>();
        loader.inputText = input;
        UiKit.Button(skin.transform, "Aplicar", "APLICAR", UiKit.Centre, new Vector2(320, 90), new Vector2(0, -70), UiKit.Go, loader.skin, 36);
        Back(skin.transform, o.SAIRPAINELSKIN);
        return o;
    }

    /// <summary>
    /// Makes a full-size page under the given parent; shown sets only its starting state, and
    /// OficinaBike's panel methods switch it afterwards.
    /// </summary>
    private static GameObject Page(Transform parent, string name, bool shown)
    {
        var go = UIObject.Create(name, parent);
        go.Rect().Stretch();
        go.SetActive(shown);
        return go;
    }

    /// <summary>
    /// Lays out a previous/next page and returns its number label, which the caller must store in
    /// OficinaBike because UpdateParts writes the index there. The "0" is replaced when Start first
    /// calls UpdateParts.
    /// </summary>
    private static Text Stepper(Transform page, string title, Action previous, Action next, Action back)
    {
        UiKit.Label(page, "Title", title, 44, UiKit.Left, new Vector2(420, 70), new Vector2(260, 120), bold: true);
        UiKit.Button(page, title + "Anterior", "<", UiKit.Left, new Vector2(110, 100), new Vector2(110, 20), UiKit.PanelTint, previous, 48);
        var text = UiKit.Label(page, "Indice", "0", 48, UiKit.Left, new Vector2(160, 100), new Vector2(260, 20), bold: true);
        UiKit.Button(page, title + "Proximo", ">", UiKit.Left, new Vector2(110, 100), new Vector2(410, 20), UiKit.PanelTint, next, 48);
        Back(page, back);
        return text;
    }

    private static void Back(Transform page, Action back) =>
        UiKit.Button(page, "Voltar", "VOLTAR", UiKit.BottomLeft, new Vector2(260, 90), new Vector2(170, 90), UiKit.PanelTint, back, 34);

    /// <summary>The renderers of an area: those named <paramref name="name"/> (any when null), directly under it or anywhere below.</summary>
    private static List<MeshRenderer> Renderers(Transform root, string? name, bool deep)
    {
        var found = new List<MeshRenderer>();
        // Passing true asks for inactive children too, so a part that is switched off while the
        // screen is built still gets its area's material.
        foreach (var r in root.gameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (name != null && r.gameObject.name != name) continue;
            // A shallow search keeps renderers on the root or on its direct children. Searching
            // from Body, a renderer on a child of Fork is dropped because its parent is Fork.
            if (!deep && r.transform.parent != root && r.transform != root) continue;
            found.Add(r);
        }
        return found;
    }

    // The area's renderers share one copy of their material: painting this bike changes no other
    // bike and no cached material that other worlds use.
    private static Material OwnMaterial(List<MeshRenderer> area)
    {
        // The first renderer's material is the pattern for the whole area, so any different
        // materials on the others are replaced. An empty area, or a first renderer without a
        // material, gets a new one, which leaves the picker with a valid target.
        var material = (area.Count > 0 ? area[0].sharedMaterial : null)?.Copy() ?? new Material("Painted");
        foreach (var r in area) r.material = material;
        return material;
    }

    /// <summary>
    /// Sizes and positions are in the garage's own frame, so the root's position and rotation place
    /// the whole canopy.
    /// </summary>
    private static void Garage(Vector3 at, Quaternion facing)
    {
        var root = new GameObject("Oficina");
        root.transform.position = at;
        root.transform.rotation = facing;
        var roof = new Material(new Color(0.85f, 0.3f, 0.1f), "OficinaRoof");
        var post = new Material(new Color(0.2f, 0.2f, 0.22f), "OficinaPost");
        // The roof is 0.2 thick around 3.6, so it spans 3.5 to 3.7. The posts are 3.6 high and
        // centred at 1.8, so they stand on the ground and end inside the roof.
        Block(root.transform, new Vector3(0, 3.6f, 0), new Vector3(6f, 0.2f, 7f), roof);
        foreach (float x in new[] { -2.9f, 2.9f })
            foreach (float z in new[] { -3.4f, 3.4f })
                Block(root.transform, new Vector3(x, 1.8f, z), new Vector3(0.15f, 3.6f, 0.15f), post);
        // The sign is 0.8 high and centred at 4.1, so its lower edge at 3.7 rests on the roof's
        // top, at the positive z end.
        Block(root.transform, new Vector3(0, 4.1f, 3.45f), new Vector3(4f, 0.8f, 0.1f), new Material(new Color(0.1f, 0.2f, 0.6f), "OficinaSign"));
    }

    /// <summary>
    /// Adds a renderer only and no collider, so a block is drawn but is not an obstacle by itself.
    /// </summary>
    private static void Block(Transform parent, Vector3 local, Vector3 size, Material material)
    {
        var go = new GameObject("Block");
        // Parented before the local values are set, so they are read relative to the garage. The
        // size is applied as scale and therefore multiplies the dimensions of Shapes.Box.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Shapes.Box;
        r.sharedMaterial = material;
    }
}
