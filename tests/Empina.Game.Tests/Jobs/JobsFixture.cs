/*
 * Builds a small playable world for the job tests and gives them the player's moves: riding or
 * walking into a volume, holding the throttle, tapping the screen and pressing the job key. The
 * constructor assembles the scene in dependency order, and the public fields keep the parts the
 * tests inspect. Each move changes the input or a position and, except for Throttle, then runs a
 * few frames, since the game reacts only as frames pass. Disposing the fixture disposes the game
 * under it.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Jobs;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Jobs;

/// <summary>The player's bike with its riding screen, the walking side, the money and both jobs, on open ground.</summary>
internal sealed class JobsFixture : IDisposable
{
    public readonly GameFixture Game;
    public MotoController Moto = null!;
    public BikeCamera Camera = null!;
    public OnFootRig OnFoot = null!;
    public JobsRig Jobs = null!;
    public AtivarMoto Console = null!;

    public JobsFixture(IKeyValueStore? store = null, bool touch = false)
    {
        Game = new GameFixture(store);
        // The order matters: the controls need the bike and its camera, the walking side needs the
        // controls, and the jobs need all of them.
        Game.Load(_ =>
        {
            SceneCommon.DataHolder();
            var ground = new GameObject("Ground");
            // The box is 1 high and centred at -0.5, so its top, the ground the bikes ride on,
            // lies at height 0.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(3000, 1, 3000);
            Moto = BikePrefab.Build(BikeModels.Showroom[0], new Vector3(3.5f, 0f, -10f), Quaternion.Identity);
            var sound = EngineSoundRig.Build(Moto.transform);
            BikeFallRig.Build(Moto, Moto.GetComponent<Componentes>()?.Player, sound);
            Camera = RidingCameraRig.Build(Moto.transform);
            Camera.gameObject.AddComponent<Engine.Audio.AudioListener>();
            var canvas = UiKit.Canvas("CityCanvas");
            var console = Console = RidingControls.Build(canvas.transform, new[] { Moto }, Moto, Camera, touch);
            OnFoot = OnFootCity.Build(canvas.transform, Moto, console, Camera, touch);
            SceneCommon.MoneyDisplay(canvas.transform);
            Jobs = JobsCity.Build(canvas.transform, Moto, console, Camera, OnFoot, touch);
        });
        Game.Frames(3);
    }

    public ManualInput Keys => Game.Host.Input;
    public MotoController Work => Jobs.WorkBike;
    public Transform Walker => OnFoot.Person.PERSONPUXAR.transform;
    public void Frames(int n) => Game.Frames(n);

    /// <summary>Parks <paramref name="bike"/> in the middle of a volume, upright, along the street, and lets the volume see it.</summary>
    public void RideInto(MotoController bike, Transform volume)
    {
        var box = volume.GetComponent<BoxCollider>()!;
        // The volume's position is taken as its middle, so half the box height is taken off to
        // reach its floor: a box 3 high centred at 1.5 puts the bike at 0. The quarter turn lines
        // the bike up with the street, and the joined bodies move along with it.
        bike.rb!.TeleportWithJoined(volume.position - new Vector3(0f, box.size.Y / 2f, 0f), volume.rotation * Rotation.Euler(0f, 90f, 0f));
        // Speed left from an earlier ride would carry the bike on during the frames below.
        bike.rb.velocity = Vector3.Zero;
        Frames(6);
    }

    /// <summary>Stands the walking character in the middle of a volume.</summary>
    public void WalkInto(Transform volume)
    {
        var box = volume.GetComponent<BoxCollider>()!;
        Walker.position = volume.position - new Vector3(0f, box.size.Y / 2f, 0f);
        Frames(6);
    }

    /// <summary>Holds the throttle: the up arrow, or a finger on the shown riding screen's throttle button.</summary>
    public void Throttle(bool touch, bool on)
    {
        // Leaves the frames to the caller, so the throttle stays held for as long as the test
        // runs.
        if (!touch)
        {
            if (on) Keys.Hold(KeyCode.UpArrow);
            else Keys.Release(KeyCode.UpArrow);
            return;
        }
        if (on)
        {
            // Both riding screens have a throttle of that name: take the one on show.
            var throttle = new[] { Console.forward!, Jobs.WorkConsole.forward! }.First(b => b.IsShown());
            // The pointer must be on the button before the press below, which is what makes it a
            // finger on the throttle. First throws when neither screen shows its button.
            Keys.Pointer = ((RectTransform)throttle.transform).GetScreenRect().center;
            Keys.Hold(KeyCode.Mouse0);
        }
        else Keys.Release(KeyCode.Mouse0);
    }

    public void Tap(string element)
    {
        // Fails here with the element's name, rather than clicking at a meaningless point when the
        // element is hidden.
        Assert.True(Game.World.UI.TryFindElementCentre(element, out var at), $"{element} does not show");
        Keys.Click(at);
        Frames(3);
    }

    public void PressJob()
    {
        Keys.Press(JobsCity.JobKey);
        Frames(3);
    }

    /// <summary>The shown button of that name, if one shows.</summary>
    public bool Shows(string name)
    {
        var all = new List<GameObject>();
        World.Current.AllObjects(all);
        return all.Exists(g => g.name == name && g.GetComponent<Button>() is { } b && b.IsShown());
    }

    /// <summary>
    /// Counts over the four houses, where ActiveHouse stops at the first, so a second active house
    /// is noticed here.
    /// </summary>
    public int ActiveHouses => Jobs.IceCream is var ice ? new[] { ice.CASA1, ice.CASA2, ice.CASA3, ice.CASA4 }.Count(c => c != null && c.activeSelf) : 0;

    /// <summary>
    /// Index of the first active house, 0 for CASA1 up to 3 for CASA4, in the order a test uses to
    /// index the house volumes; -1 when none is active.
    /// </summary>
    public int ActiveHouse
    {
        get
        {
            var ice = Jobs.IceCream;
            var casas = new[] { ice.CASA1, ice.CASA2, ice.CASA3, ice.CASA4 };
            for (int i = 0; i < casas.Length; i++)
                if (casas[i] != null && casas[i]!.activeSelf) return i;
            return -1;
        }
    }

    public void Dispose() => Game.Dispose();
}
