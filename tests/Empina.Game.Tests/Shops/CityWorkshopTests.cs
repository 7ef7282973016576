/*
 * Drives the bike workshop inside the full city scene, using simulated clicks and keys. The helper
 * loads the scene and hands back one active bike; each test teleports that bike into the workshop
 * volume, enters, and then checks the canvases, the saved indices and the balance. The balance
 * lives in the static DataGame.Result, so each test sets it just before entering instead of
 * relying on what the scene loaded.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Engine.Web;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Shops;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Shops;

public class CityWorkshopTests
{
    /// <summary>
    /// Makes web access report unreachable before the scenes are registered and loaded, so the city
    /// starts as it would offline. The three frames let the scene's objects start before the bike
    /// is looked up. First throws if no active object has a name starting with CityBike. The caller
    /// owns the returned fixture and must dispose it.
    /// </summary>
    private static GameFixture City(out MotoController moto)
    {
        var f = new GameFixture();
        f.World.GetState<WebAccess>().IsReachable = static () => false;
        GameScenes.Register(f.World);
        f.World.LoadSceneNow(CityScene.BuildIndex);
        f.Frames(3);
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        moto = all.First(g => g.name.StartsWith("CityBike", StringComparison.Ordinal) && g.activeInHierarchy).GetComponent<MotoController>()!;
        return f;
    }

    /// <summary>
    /// Clicks the centre of a named element through the input host, so the click takes the route a
    /// player's would. An element that isn't active fails here with its name, not later as a
    /// puzzling state mismatch.
    /// </summary>
    private static void Tap(GameFixture f, string element)
    {
        Assert.True(f.World.UI.TryFindElementCentre(element, out var at), $"no active element {element}");
        f.Host.Input.Click(at);
        f.Frames(3);
    }

    [Fact]
    public void RidingInShowsThePromptAndTheScreenChangesThisBikeOnly()
    {
        using var f = City(out var moto);
        var shop = EngineObject.FindObjectOfType<OficinaBike>()!;
        Assert.Equal("0", shop.retrovisorText!.text);
        var volume = GameObject.Find(OficinaCity.VolumeName)!.transform;
        var prompt = shop.CANVASENTRAROFICINA!.gameObject;
        Assert.False(prompt.activeSelf);

        // Puts the bike 1.2 below the volume's centre with the volume's rotation; the ten frames
        // that follow let the overlap register and the prompt appear.
        moto.rb!.TeleportWithJoined(volume.position - new Vector3(0, 1.2f, 0), volume.rotation);
        f.Frames(10);
        Assert.True(prompt.activeSelf);

        // Entering costs 100 and is not refused for lack of money: 50 becomes -50.
        DataGame.Result = 50;
        Tap(f, "EntrarOficina");
        Assert.Equal(-50f, DataGame.Result);
        Assert.True(shop.CANVASOFICINA!.enabled);
        Assert.False(shop.CANVASJOGADOR!.enabled);

        // While in the workshop the riding keys do nothing.
        float z = moto.transform.position.Z;
        // Sixty frames of held throttle may shift the bike by at most 0.2 along Z, which leaves
        // room for settling but not for riding.
        f.Host.Input.Hold(KeyCode.UpArrow);
        f.Frames(60);
        f.Host.Input.Release(KeyCode.UpArrow);
        Assert.InRange(moto.transform.position.Z - z, -0.2f, 0.2f);

        Tap(f, "RETROVISORES");
        Assert.True(shop.PANELRETROVISORES!.activeSelf);
        Assert.False(shop.PANELPRINCIPAL!.activeSelf);
        Tap(f, "RETROVISORProximo");
        Assert.Equal("1", shop.retrovisorText.text);
        Assert.True(shop.retrovisores[1].activeSelf);
        // The default of -9 is returned only when the key is absent, so a missing write cannot
        // pass as a valid index.
        Assert.Equal(1, f.Store.GetInt(SavedKeys.RetrovisorIndex, -9));
        Tap(f, "Voltar");
        Tap(f, "PEÇAS");
        Tap(f, "Peca7");
        Assert.True(shop.BAG!.activeSelf);
        Assert.Equal(1, f.Store.GetInt(SavedKeys.BagDefault, -9));
        Tap(f, "Voltar");

        Tap(f, "PINTURA");
        // Climbs three parents from this bike's mirrors group and looks for Paint there, which
        // ties the renderer to this bike and not to another one in the city.
        var tank = moto.transform.FindDeep(BikeWorkshopParts.MirrorsGroup)!.parent!.parent!.parent!.Find("Paint")!.GetComponent<MeshRenderer>()!;
        var picker = shop.PINTURABIKE!.GetComponent<ColourPicker>()!;
        picker.Set(0.6f, 1f, 1f);
        // Built from the same three HSV values given to the picker, so exact equality is expected.
        var blue = ColourPicker.FromHsv(0.6f, 1f, 1f);
        Assert.Equal(blue, tank.sharedMaterial!.color);
        // Another bike of the city keeps its paint.
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        var other = all.First(g => g.GetComponent<MotoController>() != null && g != moto.gameObject);
        var otherPaint = other.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.name == "Paint").ToList();
        // Assert.All passes on an empty sequence, so without this check a bike with no Paint
        // renderer would make the next line meaningless.
        Assert.NotEmpty(otherPaint);
        Assert.All(otherPaint, r => Assert.NotEqual(blue, r.sharedMaterial!.color));

        Assert.DoesNotContain(f.World.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
        Tap(f, "SairOficina");
        Assert.False(shop.CANVASOFICINA.enabled);
        Assert.True(shop.CANVASJOGADOR!.enabled);
        Assert.Equal(-50f, DataGame.Result);
    }

    [Fact]
    public void TheKeyboardAloneEntersAndLeavesTheWorkshopPayingOnce()
    {
        using var f = City(out var moto);
        var shop = EngineObject.FindObjectOfType<OficinaBike>()!;
        var volume = GameObject.Find(OficinaCity.VolumeName)!.transform;
        moto.rb!.TeleportWithJoined(volume.position - new Vector3(0, 1.2f, 0), volume.rotation);
        f.Frames(10);
        // One key toggles the workshop: the first press enters and takes 300 to 200, the second
        // leaves and the balance stays at 200.
        DataGame.Result = 300;

        f.Host.Input.Press(OficinaCity.WorkshopKey);
        f.Frames(2);
        Assert.True(shop.CANVASOFICINA!.enabled);
        Assert.Equal(200f, DataGame.Result);

        f.Host.Input.Press(OficinaCity.WorkshopKey);
        f.Frames(2);
        Assert.False(shop.CANVASOFICINA.enabled);
        Assert.True(shop.CANVASJOGADOR!.enabled);
        Assert.Equal(200f, DataGame.Result);
    }
}
