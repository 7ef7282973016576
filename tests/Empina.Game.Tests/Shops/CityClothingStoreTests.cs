/*
 * Drives the clothing store in the loaded city, from the walker's door and from the bike, and
 * checks the clothes on the mannequin, the riding figure, the walking character and the figure
 * thrown in a fall. City loads the scene and hands back the active bike; Tap clicks buttons; Wears
 * and Hides judge a clothing model together with its pieces. Choices are also read from the
 * key-value store, where Person1 is the rider and Person2 the walker. The workshop has a test of
 * its own for camera and prompt, and the last test compares the models without the city.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Engine.Web;
using Empina.Game.Character;
using Empina.Game.Clothing;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Shops;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Shops;

/// <summary>The clothing store as the city has it: on its lot, entered on foot and from the bike, dressing both figures.</summary>
public class CityClothingStoreTests
{
    private static GameFixture City(out MotoController moto, IKeyValueStore? store = null)
    {
        var f = new GameFixture(store);
        // Set before the city loads, so its objects start out with the web reported as
        // unreachable.
        f.World.GetState<WebAccess>().IsReachable = static () => false;
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        // Takes the controller of the active bike, since the scene's bikes share the name prefix
        // and the others are switched off.
        moto = all.First(g => g.name.StartsWith("CityBike", StringComparison.Ordinal) && g.activeInHierarchy).GetComponent<MotoController>()!;
        return f;
    }

    private static void Tap(GameFixture f, string element)
    {
        Assert.True(f.World.UI.TryFindElementCentre(element, out var at), $"no active element {element}");
        f.Host.Input.Click(at);
        f.Frames(3);
    }

    private static GameObject Rider(MotoController moto) => moto.GetComponent<Componentes>()!.Player!;

    /// <summary>True when the figure wears the model named <paramref name="model"/> and every piece of it shows with the figure.</summary>
    private static bool Wears(GameObject figure, string model)
    {
        // FindDeep also reaches models that are switched off, which is needed here because the
        // ones not worn are inactive.
        var go = figure.transform.FindDeep(model)!.gameObject;
        if (!go.activeSelf) return false;
        var group = go.GetComponent<PartGroup>();
        // Looks at each piece's own flag and not at its parents, so the answer holds even while
        // the whole figure is hidden.
        return group == null || group.parts.TrueForAll(p => p.activeSelf);
    }

    /// <summary>
    /// Not simply the opposite of Wears: a model whose own object is off while one of its pieces
    /// still shows fails both, which is how a half-done change of clothes is caught.
    /// </summary>
    private static bool Hides(GameObject figure, string model)
    {
        var go = figure.transform.FindDeep(model)!.gameObject;
        var group = go.GetComponent<PartGroup>();
        return !go.activeSelf && (group == null || group.parts.TrueForAll(p => !p.activeSelf));
    }

    [Fact]
    public void WalkInDressBothFiguresAndLeaveWearingTheClothesInTheCity()
    {
        using var f = City(out var moto);
        var store = EngineObject.FindObjectOfType<LOJADEROUPAS>()!;
        var person = GameObject.Find(PersonSystemPrefab.RootName);
        Assert.Null(person); // still riding: the walking set-up is off

        // The building stands on its lot, the door on the lot's street side.
        var lot = CityPlan.ClothingStore;
        var floor = GameObject.Find(LojaRoupasCity.BuildingName)!.transform.Find("Chao")!;
        Assert.True(lot.Covers(new Vector2(floor.position.X, floor.position.Z)), $"the store's floor at {floor.position} is off its lot");

        Tap(f, OnFootCity.GetOffName);
        var root = GameObject.Find(PersonSystemPrefab.RootName)!;
        var figure = root.transform.Find(PersonSystemPrefab.FigureName)!.gameObject;
        var volume = GameObject.Find(LojaRoupasCity.VolumeName)!.transform;
        // Moves the character's root to 1.3 below the middle of the door's volume, so the body
        // stands inside it; the frames after that let the entry panel appear.
        root.transform.position = volume.position - new Vector3(0, 1.3f, 0);
        f.Frames(5);
        Assert.True(store.canvasentraroupa!.gameObject.activeSelf, "the entry panel did not show at the door");

        Tap(f, LojaRoupasCity.EnterName);
        // Entering swaps a whole set of things together: the store's canvas for the walker's, its
        // camera and mirror on, the mouse pointer freed and the figure put in its posing
        // animations.
        Assert.True(store.canvasroupa!.enabled);
        Assert.False(store.canvasperson!.enabled);
        Assert.True(store.CAMERALOJAROUPA!.activeSelf);
        Assert.True(store.ESPELHO!.activeSelf);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.Same(LojaRoupasCity.Posing, store.animator!.runtimeAnimatorController);

        // Walking keys do nothing inside, and clicking and dragging over the screen turns no camera.
        var standing = root.transform.position;
        var orbit = GameObject.Find(PersonSystemPrefab.Camera1Name)!.transform;
        var orbitTurn = orbit.rotation;
        var storeView = store.CAMERALOJAROUPA.transform.rotation;
        f.Host.Input.Hold(KeyCode.W);
        f.Host.Input.Hold(KeyCode.LeftShift);
        f.Host.Input.Press(KeyCode.Space);
        f.Frames(60);
        f.Host.Input.Release(KeyCode.W);
        f.Host.Input.Release(KeyCode.LeftShift);
        Assert.True((root.transform.position - standing).Length() < 0.05f, $"the character moved inside the store to {root.transform.position}");
        Assert.True(f.World.UI.TryFindElementCentre(LojaRoupasCity.NextName(1, Slot.Camisa), out var next));
        // This click does two jobs: it starts the pointer movement that must not turn a camera,
        // and it moves the rider on to shirt 1, which is checked further down.
        f.Host.Input.Click(next);
        f.Frames(1);
        for (int i = 0; i < 30; i++) { f.Host.Input.Pointer += new Vector2(12f, 3f); f.Frames(1); }
        f.Frames(3);
        Assert.True(Rotation.Angle(orbitTurn, orbit.rotation) < 0.5f, "the walking camera turned");
        Assert.True(Rotation.Angle(storeView, store.CAMERALOJAROUPA.transform.rotation) < 0.01f, "the store camera turned");
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        // The view turns round the two with a drag across the room, never with one that starts on a button.
        void Drag(Vector2 from)
        {
            // Twenty steps of 10 make a drag of 200 pixels to the right. The button is held before
            // the first step, so where the drag starts decides who receives it.
            f.Host.Input.Pointer = from;
            f.Host.Input.Hold(KeyCode.Mouse0);
            for (int i = 0; i < 20; i++) { f.Host.Input.Pointer += new Vector2(10f, 0f); f.Frames(1); }
            f.Host.Input.Release(KeyCode.Mouse0);
            f.Frames(2);
        }
        Assert.True(f.World.UI.TryFindElementCentre(LojaRoupasCity.PreviousName(2, Slot.Oculos), out var button));
        Drag(button);
        Assert.True(Rotation.Angle(storeView, store.CAMERALOJAROUPA.transform.rotation) < 0.01f, "a drag from a button turned the view");
        // The drag was let go 200 pixels from the button, so it is no click and the glasses stay
        // at 0. The -9 is what a missing key would give, so this also shows that 0 was really
        // stored.
        Assert.Equal(0, f.Store.GetInt(SavedKeys.OculosIndexPerson2, -9));
        // Makes sure that no UI lies under the starting point; otherwise the next drag would begin
        // on an element and the view would rightly stay still.
        Assert.Null(f.World.UI.Raycast(new Vector2(f.World.ScreenWidth * 0.45f, f.World.ScreenHeight * 0.4f)));
        Drag(new Vector2(f.World.ScreenWidth * 0.45f, f.World.ScreenHeight * 0.4f));
        Assert.InRange(Rotation.Angle(storeView, store.CAMERALOJAROUPA.transform.rotation), 20f, 100f);
        var pivot = store.CAMERALOJAROUPA.GetComponent<GirarVistaLoja>()!.pivot;
        // Turning must carry the camera round the pivot at about the same distance, not just swing
        // it on the spot.
        Assert.InRange((store.CAMERALOJAROUPA.transform.position - pivot).Length(), 3.5f, 4.2f);
        Assert.True(Rotation.Angle(orbitTurn, orbit.rotation) < 0.5f, "the walking camera turned with the store's view");

        // That click dressed the rider in the second shirt, on the mannequin and on the bike's rider.
        var mannequin = GameObject.Find("ManequimPiloto")!;
        // The label shows the index counted from 0, so "1" is the second shirt.
        Assert.Equal("1", store.camisaTextPerson1!.text);
        Assert.True(Wears(mannequin, "CamisaManga") && Hides(mannequin, RiderModel.ShirtName));
        Assert.True(Wears(Rider(moto), "CamisaManga") && Hides(Rider(moto), RiderModel.ShirtName));
        Assert.Equal(1, f.Store.GetInt(SavedKeys.CamisaIndexPerson1, -9));
        // Going back from the first hat wraps round to the last, index 4, which is the value read
        // from the store below.
        Tap(f, LojaRoupasCity.PreviousName(1, Slot.Bone));
        Assert.True(Wears(mannequin, "Gorro") && Hides(mannequin, RiderModel.HelmetName));

        // The walking character's cap and shoes on itself; the rider's keys stay as they were.
        Tap(f, LojaRoupasCity.NextName(2, Slot.Bone));
        Tap(f, LojaRoupasCity.NextName(2, Slot.Sapato));
        // The second press on the same button takes the shoes from 1 to 2, while the cap moved one
        // step to 1.
        Tap(f, LojaRoupasCity.NextName(2, Slot.Sapato));
        Assert.True(Wears(figure, "BoneTras") && Hides(figure, RiderModel.CapName));
        Assert.True(Wears(figure, "Chinelo") && Hides(figure, RiderModel.ShoesName));
        Assert.Equal(1, f.Store.GetInt(SavedKeys.BoneIndexPerson2, -9));
        Assert.Equal(2, f.Store.GetInt(SavedKeys.SapatoIndexPerson2, -9));
        // The rider's hat is still the 4 chosen earlier and the shoes still 0: the two people
        // share slots but not keys.
        Assert.Equal(4, f.Store.GetInt(SavedKeys.BoneIndexPerson1, -9));
        Assert.Equal(0, f.Store.GetInt(SavedKeys.SapatoIndexPerson1, -9));
        Assert.True(Rider(moto).transform.FindDeep(RiderModel.ShoesName)!.gameObject.activeSelf);

        // Read while still inside, after all the camera changes: the riding camera must not have
        // complained about a missing main camera while the store's was in use.
        Assert.DoesNotContain(f.World.LogLines, l => l.Contains(BikeCamera.NoMainCameraMessage, StringComparison.Ordinal));
        Tap(f, LojaRoupasCity.LeaveName);
        Assert.False(store.CAMERALOJAROUPA.activeSelf);
        Assert.True(store.canvasperson.enabled);
        // Leaving has to undo the swap made on entering, the animations and the locked pointer
        // included, or the walker would go on posing in the street.
        Assert.Same(WalkingAnimations.Walking, store.animator.runtimeAnimatorController);
        var outside = store.posicaoSaida!.position;
        // Compares X and Z alone, because the height depends on the ground the character comes to
        // stand on.
        Assert.True(new Vector2(root.transform.position.X - outside.X, root.transform.position.Z - outside.Z).Length() < 0.3f, $"left to {root.transform.position}, not {outside}");
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);

        // Back on the bike, the rider shows what was chosen, all of its pieces drawn.
        moto.rb!.TeleportWithJoined(root.transform.position + new Vector3(1.5f, 0.05f, 0f), moto.transform.rotation);
        f.Frames(5);
        Tap(f, OnFootCity.GetOnName);
        var rider = Rider(moto);
        Assert.True(rider.activeInHierarchy);
        var jersey = rider.transform.FindDeep("CamisaManga")!.GetComponent<PartGroup>()!;
        // Parents count here, unlike in Wears: the rider is back on the bike, so the pieces must
        // really be visible.
        Assert.True(jersey.parts.TrueForAll(p => p.activeInHierarchy));
        Assert.False(rider.transform.FindDeep("ShirtChest")!.gameObject.activeInHierarchy);
        Assert.True(rider.transform.FindDeep("Gorro")!.gameObject.activeInHierarchy);
        Assert.False(rider.transform.FindDeep(RiderModel.HelmetName)!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void FromTheBikeTheRiderGetsOffIntoTheStoreAndNeitherRidesNorWalksThere()
    {
        using var f = City(out var moto);
        var store = EngineObject.FindObjectOfType<LOJADEROUPAS>()!;
        var volume = GameObject.Find(LojaRoupasCity.BikeVolumeName)!.transform;
        // Places the bike inside the bike's own volume by the store, 1.2 below its middle, and
        // gives the panel ten frames to appear.
        moto.rb!.TeleportWithJoined(volume.position - new Vector3(0, 1.2f, 0), moto.transform.rotation);
        f.Frames(10);
        Assert.True(f.World.UI.TryFindElementCentre(LojaRoupasCity.EnterFromBikeName, out _), "no entry panel for the bike");

        f.Host.Input.Press(LojaRoupasCity.StoreKey);
        f.Frames(3);
        var root = GameObject.Find(PersonSystemPrefab.RootName)!;
        Assert.True(store.canvasroupa!.enabled, "the key did not enter the store");
        // Neither the bike's panel nor the walker's may stay up once inside, although both volumes
        // are close to where the player was.
        Assert.False(f.World.UI.TryFindElementCentre(LojaRoupasCity.EnterFromBikeName, out _));
        Assert.False(f.World.UI.TryFindElementCentre(LojaRoupasCity.EnterName, out _));
        // Where the store put the character, standing on the floor under it (the block's slab).
        var placed = root.transform.position - store.posicaoEntrada!.position;
        Assert.True(new Vector2(placed.X, placed.Z).Length() < 0.05f && MathF.Abs(placed.Y) < 0.2f, $"{root.transform.position} against {store.posicaoEntrada.position}");

        var bikeAt = moto.transform.position;
        var standing = root.transform.position;
        // The riding key and the key to get on or off are tried together, and for a second; both
        // the bike and the character must stay where they are.
        f.Host.Input.Hold(KeyCode.UpArrow);
        f.Host.Input.Press(OnFootCity.GetOnOffKey);
        f.Frames(60);
        f.Host.Input.Release(KeyCode.UpArrow);
        Assert.True((moto.transform.position - bikeAt).Length() < 0.3f, "the bike rode off while in the store");
        Assert.True((root.transform.position - standing).Length() < 0.05f, "the character walked in the store");
        Assert.True(store.canvasroupa.enabled);

        // One press leaves, and does not enter again.
        f.Host.Input.Press(LojaRoupasCity.StoreKey);
        f.Frames(3);
        Assert.False(store.canvasroupa.enabled);
        Assert.True(store.canvasperson!.enabled);
    }

    [Fact]
    public void InTheWorkshopDraggingAColourTurnsNoCameraAndAWalkerByTheParkedBikeGetsNoPrompt()
    {
        using var f = City(out var moto);
        var volume = GameObject.Find(OficinaCity.VolumeName)!.transform;
        moto.rb!.TeleportWithJoined(volume.position - new Vector3(0, 1.2f, 0), volume.rotation);
        f.Frames(10);
        Tap(f, "EntrarOficina");
        Tap(f, "PINTURA");
        // A second for the riding camera to settle, so that its own movement is not taken for a
        // turn caused by the drag.
        f.Frames(60);
        var view = EngineObject.FindObjectOfType<BikeCamera>()!.transform;
        var before = view.rotation;
        var picker = GameObject.Find("PinturaCORPO")!.GetComponent<ColourPicker>()!;
        var colour = picker.target!.color;

        Assert.True(f.World.UI.TryFindElementCentre("Square", out var at));
        // Starts 120 to the left of and below the square's centre; thirty steps of 8 add 240 each
        // way, so the drag ends 120 beyond it, crossing the square through its middle.
        f.Host.Input.Pointer = at + new Vector2(-120f, -120f);
        f.Host.Input.Hold(KeyCode.Mouse0);
        for (int i = 0; i < 30; i++) { f.Host.Input.Pointer += new Vector2(8f, 8f); f.Frames(1); }
        f.Host.Input.Release(KeyCode.Mouse0);
        f.Frames(2);
        // The changed colour proves that the drag reached the picker, without which a still camera
        // would show nothing.
        Assert.NotEqual(colour, picker.target.color);
        Assert.True(Rotation.Angle(before, view.rotation) < 0.5f, $"the riding camera turned {Rotation.Angle(before, view.rotation)} degrees");

        Tap(f, "SairOficina");
        // The bike is still parked in the workshop's volume while its rider now stands beside it,
        // which is the case where the prompt must stay away.
        Tap(f, OnFootCity.GetOffName);
        f.Frames(10);
        Assert.True(GameObject.Find(PersonSystemPrefab.RootName)!.activeInHierarchy);
        Assert.False(f.World.UI.TryFindElementCentre("EntrarOficina", out _), "the workshop offered itself to the walker");
    }

    [Fact]
    public void ChoicesComeBackAfterARestartAndBadStoredIndicesFallBackToTheFirst()
    {
        // Three indices within the five models of a slot, and two outside them: -1 is below the
        // first and 99 beyond the last.
        var saved = new MemoryStore();
        saved.SetInt(SavedKeys.CamisaIndexPerson1, 3);
        saved.SetInt(SavedKeys.OculosIndexPerson1, 2);
        saved.SetInt(SavedKeys.CalcaIndexPerson2, 4);
        saved.SetInt(SavedKeys.BoneIndexPerson2, -1);
        saved.SetInt(SavedKeys.SapatoIndexPerson2, 99);
        using var f = City(out var moto, saved);
        var rider = Rider(moto);
        // The walking character is switched off while riding, so it is reached through the store's
        // reference to it and not by GameObject.Find.
        var walking = EngineObject.FindObjectOfType<LOJADEROUPAS>()!.PERSONPUXAR!.transform.Find(PersonSystemPrefab.FigureName)!.gameObject;

        Assert.True(Wears(rider, "CamisaSelecao") && Hides(rider, RiderModel.ShirtName));
        Assert.True(Wears(rider, "OculosRedondos"));
        // The first-person view still sees past whatever is on the head and the eyes.
        var eyes = rider.GetComponent<ObjetosPlayer>()!;
        // No hat was stored for the rider, yet this one is in the list to hide: hats that are not
        // worn belong there as well as the glasses that are.
        Assert.Contains(eyes.Esconder, g => g.name == "Gorro");
        Assert.Contains(eyes.Esconder, g => g.name == "OculosRedondos");
        // The thrown rider's figure too, so a fall keeps the clothes.
        var thrown = moto.GetComponent<MotoStatus>()!.SkinQueda!.transform.Find("Figure")!.gameObject;
        Assert.True(thrown.transform.FindDeep("CamisaSelecao")!.gameObject.activeSelf);
        Assert.False(thrown.transform.FindDeep(RiderModel.ShirtName)!.gameObject.activeSelf);
        Assert.True(Wears(GameObject.Find("ManequimPiloto")!, "CamisaSelecao"));
        Assert.True(Wears(walking, "Shorts") && Hides(walking, RiderModel.TrousersName));
        Assert.True(Wears(walking, RiderModel.CapName) && Wears(walking, RiderModel.ShoesName));
        // The bad values are replaced in the store itself, not just passed over when dressing, so
        // the next start reads a valid 0.
        Assert.Equal(0, saved.GetInt(SavedKeys.BoneIndexPerson2, -9));
        Assert.Equal(0, saved.GetInt(SavedKeys.SapatoIndexPerson2, -9));
        Assert.Equal("3", EngineObject.FindObjectOfType<LOJADEROUPAS>()!.camisaTextPerson1!.text);
    }

    [Fact]
    public void EveryModelOfASlotLooksDifferentOnBothFigures()
    {
        using var f = new GameFixture();
        // Filled inside the load callback and indexed first by slot, then by model.
        GameObject[][] rider = null!, walker = null!;
        f.Load(_ =>
        {
            // The rider is built with a helmet and the walker without, so the two sets of models
            // are made and checked separately.
            rider = Wardrobe.Dress(RiderModel.Build("R"), rider: true);
            walker = Wardrobe.Dress(RiderModel.Build("W", helmet: false), rider: false);
        });
        foreach (var models in new[] { rider, walker })
            for (int s = 0; s < Wardrobe.SlotCount; s++)
            {
                Assert.Equal(Wardrobe.ModelsPerSlot, models[s].Length);
                var looks = models[s].Select(Look).ToList();
                // The first glasses are none; every other model is drawn and none looks like another.
                for (int i = 0; i < looks.Count; i++)
                {
                    // Only one model in the glasses slot may have an empty look: a second one
                    // would equal the first and fail the comparison below.
                    if (!(s == (int)Slot.Oculos && i == 0)) Assert.True(looks[i].Length > 0, $"slot {s} model {i} draws nothing");
                    for (int j = i + 1; j < looks.Count; j++) Assert.NotEqual(looks[i], looks[j]);
                }
                // Only the first is worn.
                for (int i = 0; i < models[s].Length; i++) Assert.Equal(i == 0, models[s][i].activeSelf);
            }
    }

    // A model's look: the colour and size of each of its pieces.
    private static string Look(GameObject model)
    {
        var pieces = new List<GameObject>();
        Wardrobe.Switched(model, pieces);
        var r = new List<MeshRenderer>();
        foreach (var p in pieces) p.GetComponentsInChildren(r, includeInactive: true);
        // Sorting makes the order of the pieces irrelevant, and Distinct drops a renderer that was
        // reached through two pieces. Sizes are rounded to two decimals and positions left out, so
        // models that differ just in where their pieces sit count as alike.
        return string.Join(";", r.Distinct().Select(x => $"{x.sharedMaterial!.color}/{x.transform.lossyScale.X:0.00},{x.transform.lossyScale.Y:0.00}").Order());
    }
}
