using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Character;

/// <summary>What the city's getting on and off is made of, for tests and later set-ups.</summary>
public sealed class OnFootRig
{
    public required PersonSystem Person;
    public required SAIRENTRARMOTO Switch;
    public required Canvas RidingPanel;
    public required Canvas GetOnPanel;
    public required atvcanvasperson GetOnVolume;
    public required Button GetOffButton, GetOnButton, VlogButton;
    public required Camera VlogCamera;
    public required Transform ExitPoint;
}

/// <summary>
/// Getting off and on the city's bike: the walking set-up, the get-off button on the riding screen,
/// the get-on panel shown while the character stands by the parked bike, the bike's exit point and
/// its vlog camera, and the keys of those buttons.
/// </summary>
public static class OnFootCity
{
    public const string GetOffName = "GetOffButton", GetOnName = "GetOnButton", GetOnPanelName = "GetOnPanel",
        VolumeName = "GetOnVolume", ExitName = "ExitPoint", VlogName = "Cameramotovlog", VlogButtonName = "VlogButton";
    /// <summary>The key that gets off and on (shown on both buttons); clear of every riding key.</summary>
    public const KeyCode GetOnOffKey = KeyCode.Q, VlogKey = KeyCode.V;

    /// <summary>
    /// Builds the on-foot side for <paramref name="bike"/>, whose riding screen is the console's object
    /// under <paramref name="canvas"/> and whose riding camera is <paramref name="ridingCamera"/>.
    /// </summary>
    public static OnFootRig Build(Transform canvas, MotoController bike, AtivarMoto console, BikeCamera ridingCamera, bool touch)
    {
        var bt = bike.transform;
        var ridingPanel = console.gameObject.GetComponent<Canvas>() ?? console.gameObject.AddComponent<Canvas>();
        bike.ridingPanel = ridingPanel;

        // Beside the bike on its left, facing the way it faces, upright even when the bike lies on its side.
        var exit = new GameObject(ExitName);
        exit.transform.SetParent(bt, false);
        var upright = exit.AddComponent<UprightExit>();
        upright.vehicle = bt;
        upright.Follow();

        var person = PersonSystemPrefab.Build(canvas, touch, exit.transform.position);

        var vlog = new GameObject(VlogName);
        vlog.transform.SetParent(bt, false);
        // Ahead of the bars, looking back at the rider: a small picture in the top corner.
        vlog.transform.localPosition = new Vector3(0.25f, 1.45f, 2.3f);
        vlog.transform.localRotation = Rotation.Euler(12f, 188f, 0f);
        var vlogCam = vlog.AddComponent<Camera>();
        vlogCam.depth = 5f;
        vlogCam.nearClipPlane = 0.1f;
        vlogCam.rect = new ViewRect(0.72f, 0.56f, 0.26f, 0.26f);
        vlog.SetActive(false);

        var rider = bike.GetComponent<Componentes>()?.Player;
        var sw = bt.gameObject.AddComponent<SAIRENTRARMOTO>();

        var getOff = UiKit.Button(console.transform, GetOffName, "DESCER (Q)", UiKit.TopRight, new Vector2(330, 70), new Vector2(-36, -322),
            UiKit.PanelTint, sw.SAIR, 28);
        getOff.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        var vlogButton = UiKit.Button(console.transform, VlogButtonName, "VLOG (V)", UiKit.TopRight, new Vector2(330, 70), new Vector2(-36, -408),
            UiKit.PanelTint, () => vlog.SetActive(!vlog.activeSelf), 28);
        vlogButton.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);

        var panelGo = UIObject.Create(GetOnPanelName, canvas);
        panelGo.Rect().Stretch();
        var getOnPanel = panelGo.AddComponent<Canvas>();
        getOnPanel.enabled = false;
        var getOn = UiKit.Button(panelGo.transform, GetOnName, "SUBIR NA MOTO (Q)", UiKit.Bottom, new Vector2(420, 110), new Vector2(0, 170),
            UiKit.Go, sw.ENTRAR, 40);
        panelGo.SetActive(false);

        // The volume where the get-on panel shows: round the bike, carried by it.
        var volumeGo = new GameObject(VolumeName);
        volumeGo.transform.SetParent(bt, false);
        // Its floor just clear of the road, so it does not sit in the ground.
        volumeGo.transform.localPosition = new Vector3(0f, 1.25f, 0f);
        var box = volumeGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3.4f, 2.4f, 4.2f);
        var volumeBody = volumeGo.AddComponent<Rigidbody>();
        volumeBody.isKinematic = true;
        volumeBody.useGravity = false;
        var volume = volumeGo.AddComponent<atvcanvasperson>();
        volume.Canvas1 = panelGo;
        // The volume is the player's, not the bike's: the bike's own tail volumes (the scrape, the fall)
        // sit inside it and must never take it for the road.
        foreach (var c in bt.gameObject.GetComponentsInChildren<Collider>(true))
            if (c != box) Physics.IgnoreCollision(c, box);

        sw.PERSONSYSTEM = person.PERSONSYSTEM;
        sw.PERSONMOTO2 = rider;
        sw.PERSONPUXAR = person.PERSONPUXAR;
        sw.posicaosair = exit.transform;
        sw.canvasmoto = ridingPanel;
        sw.Camera1 = ridingCamera.GetComponent<Camera>();
        // The city's bike has one riding camera with its own views; both riding-camera roles are it.
        sw.Camera2 = sw.Camera1;
        sw.Cameramotovlog = vlogCam;
        sw.canvassair = getOnPanel;
        sw.canvasperson = person.canvasperson;

        // One set of keys for the buttons that lead between forms: only the shown one answers, so Q
        // gets off while riding and on while standing by the bike.
        var keys = new GameObject("FormKeys").AddComponent<KeyShortcuts>();
        keys.Add(getOff, GetOnOffKey, padButton: KeyCode.JoystickButton6);
        keys.Add(getOn, GetOnOffKey, padButton: KeyCode.JoystickButton6);
        keys.Add(vlogButton, VlogKey);

        return new OnFootRig
        {
            Person = person, Switch = sw, RidingPanel = ridingPanel, GetOnPanel = getOnPanel, GetOnVolume = volume,
            GetOffButton = getOff, GetOnButton = getOn, VlogButton = vlogButton, VlogCamera = vlogCam, ExitPoint = exit.transform,
        };
    }
}
