/*
 * Builds two stalls in the world and the interface that goes with them, then hands the parts to
 * three components that run the buying and wearing. Build makes those components first, because
 * the buy buttons take their Comprar methods as click actions, then raises the stalls and an entry
 * panel with a trigger volume for each shop. Once the buttons exist it binds keys to them and
 * fills the components' lists. Wearables hangs the headphones and watch on a figure's bones and
 * adds them to lists that the walking figure and the rider share.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Shops;

/// <summary>What the gadget shops and the wearables are made of, for tests.</summary>
public sealed class GadgetShopsRig
{
    public required COMPRARCELULAR PhoneShop;
    public required COMPRARDRONE DroneShop;
    public required ACESSORIOS Wearables;
    public required Button BuyPhone, BuyDrone, Headphones, Watches;
    /// <summary>
    /// These are the interface panels that hold the buttons; the trigger volumes in the world are
    /// not exposed here.
    /// </summary>
    public required GameObject PhoneEntry, DroneEntry;
}

/// <summary>
/// The phone shop and the drone shop, two small stalls on the largo's south edge with an entry panel
/// each while the character stands in front; the phone shop also puts the headphones and the watch
/// on and off, on the walking figure and the rider alike.
/// </summary>
public static class GadgetShopsBuilder
{
    /// <summary>
    /// Ground points under the middle of each counter. Entry offsets its volume from the same
    /// points, and being 7 apart in x keeps the two 4-wide volumes from overlapping (48 to 52 and
    /// 55 to 59).
    /// </summary>
    public static readonly Vector3 PhoneShopAt = new(50f, 0f, -31f), DroneShopAt = new(57f, 0f, -31f);
    /// <summary>
    /// The letters are also typed into the button captions in Build, so changing a key means
    /// changing its caption too.
    /// </summary>
    public const KeyCode BuyKey = KeyCode.U, HeadphonesKey = KeyCode.J, WatchKey = KeyCode.Y;

    private static readonly Material Counter = new(new Color(0.2f, 0.22f, 0.26f), "GadgetCounter");
    private static readonly Material Awning = new(new Color(0.1f, 0.55f, 0.5f), "GadgetAwning");
    private static readonly Material Awning2 = new(new Color(0.85f, 0.35f, 0.1f), "GadgetAwningDrone");
    private static readonly Material Black = new(new Color(0.06f, 0.06f, 0.07f), "Headphones") { smoothness = 0.7f };
    private static readonly Material Steel = new(new Color(0.75f, 0.76f, 0.8f), "Watch") { smoothness = 0.9f };

    public static GadgetShopsRig Build(Transform canvas, DroneRig gadgets, GameObject walkingFigure, GameObject? rider)
    {
        var holder = new GameObject("GadgetShops");
        var phoneShop = holder.AddComponent<COMPRARCELULAR>();
        var droneShop = holder.AddComponent<COMPRARDRONE>();
        var wear = holder.AddComponent<ACESSORIOS>();

        Stall("LojaCelular", PhoneShopAt, Awning);
        Stall("LojaDrone", DroneShopAt, Awning2);

        var phoneEntry = Entry(canvas, "LojaCelularEntrada", PhoneShopAt);
        // The 100 in the caption is only text: no price is passed to Comprar from here.
        var buyPhone = UiKit.Button(phoneEntry.transform, "ComprarCelular", "COMPRAR CELULAR: 100 (U)", UiKit.Bottom, new Vector2(520, 100), new Vector2(0, 430),
            UiKit.Accent, phoneShop.Comprar, 34);
        // This button and the next get no click action here; they reach the wearables component
        // through its toggle fields further down.
        var phones = UiKit.Button(phoneEntry.transform, "Fones", "FONES (J)", UiKit.Bottom, new Vector2(250, 80), new Vector2(-135, 330), UiKit.PanelTint, null, 28);
        var watches = UiKit.Button(phoneEntry.transform, "Relogios", "RELÓGIO (Y)", UiKit.Bottom, new Vector2(250, 80), new Vector2(135, 330), UiKit.PanelTint, null, 28);
        var droneEntry = Entry(canvas, "LojaDroneEntrada", DroneShopAt);
        var buyDrone = UiKit.Button(droneEntry.transform, "ComprarDrone", "COMPRAR DRONE: 100 (U)", UiKit.Bottom, new Vector2(520, 100), new Vector2(0, 430),
            UiKit.Accent, droneShop.Comprar, 34);
        var keys = holder.AddComponent<KeyShortcuts>();
        keys.Add(buyPhone, BuyKey);
        // Both buy buttons answer the same key. They sit on different panels, which start inactive
        // and have separate volumes.
        keys.Add(buyDrone, BuyKey);
        keys.Add(phones, HeadphonesKey);
        keys.Add(watches, WatchKey);

        // Each shop gets two lists: one with the root of the gadget's own on-screen button, one
        // with the purchase button.
        phoneShop.paineisMenu.Add(gadgets.PhoneButtonRoot);
        phoneShop.paineisInicial.Add(buyPhone.gameObject);
        droneShop.botaodrone.Add(gadgets.LaunchButtonRoot);
        droneShop.painelcomprar.Add(buyDrone.gameObject);

        // The walking figure is required and the rider is optional. Both calls append to the same
        // lists, so with full skeletons on both, each list holds two objects, the walker's first.
        Wearables(walkingFigure, wear);
        if (rider != null) Wearables(rider, wear);
        wear.toggleFonesButton = phones;
        wear.toggleRelogiosButton = watches;

        return new GadgetShopsRig
        {
            PhoneShop = phoneShop, DroneShop = droneShop, Wearables = wear, BuyPhone = buyPhone, BuyDrone = buyDrone,
            Headphones = phones, Watches = watches, PhoneEntry = phoneEntry, DroneEntry = droneEntry,
        };
    }

    /// <summary>Headphones over the head and a watch on the left wrist, on one figure's bones.</summary>
    private static void Wearables(GameObject figure, ACESSORIOS wear)
    {
        // A figure without a skeleton leaves all three bones null, so both blocks below are
        // skipped and nothing is added for it.
        var sk = figure.GetComponentInChildren<Skeleton>(true);
        var head = sk?[HumanBone.Head];
        var arm = sk?[HumanBone.LeftLowerArm];
        var hand = sk?[HumanBone.LeftHand];
        if (head != null)
        {
            var set = new GameObject("Fones");
            set.transform.SetParent(head, false);
            // The band is 0.2 wide and centred, so its ends at x = -0.1 and 0.1 line up with the
            // centres of the two ear pieces.
            Part(set.transform, new Vector3(0f, 0.235f, 0.01f), new Vector3(0.2f, 0.025f, 0.045f), Black);
            Part(set.transform, new Vector3(-0.1f, 0.09f, 0f), new Vector3(0.035f, 0.085f, 0.075f), Black);
            Part(set.transform, new Vector3(0.1f, 0.09f, 0f), new Vector3(0.035f, 0.085f, 0.075f), Black);
            wear.fones.Add(set);
        }
        // The watch needs both bones: the forearm as its parent and the hand to measure how far
        // along it sits.
        if (arm != null && hand != null)
        {
            // Just short of the hand, round the forearm.
            Vector3 wrist = hand.localPosition * 0.88f;
            var watch = new GameObject("Relogio");
            watch.transform.SetParent(arm, false);
            // The hand's local position is used in the forearm's frame, which holds while the hand
            // bone is a direct child of the forearm bone.
            Part(watch.transform, wrist, new Vector3(0.07f, 0.025f, 0.07f), Steel);
            // The band reaches 0.035 from its centre in z, and the face spans 0.032 to 0.040, so
            // it sinks into the band and stands 0.005 proud of it.
            Part(watch.transform, wrist + new Vector3(0f, 0f, 0.036f), new Vector3(0.035f, 0.03f, 0.008f), Black);
            wear.relogios.Add(watch);
        }
    }

    private static GameObject Entry(Transform canvas, string name, Vector3 at)
    {
        var entryGo = UIObject.Create(name, canvas);
        entryGo.Rect().Stretch();
        entryGo.AddComponent<Canvas>();
        // The panel starts hidden; the component on the volume receives it as Canvas1.
        entryGo.SetActive(false);
        var volumeGo = new GameObject(name + "Volume");
        // The box covers y 0 to 2.6 and z 0.9 to 3.5 from the stall's point. The counter's front
        // is at z 0.4, so the zone begins half a metre before it.
        volumeGo.transform.position = at + new Vector3(0f, 1.3f, 2.2f);
        var box = volumeGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 2.6f, 2.6f);
        volumeGo.AddComponent<atvcanvasperson>().Canvas1 = entryGo;
        return entryGo;
    }

    /// <summary>A stall: a counter under an awning on two posts, solid to walk into.</summary>
    private static void Stall(string name, Vector3 at, Material awning)
    {
        var site = new GameObject(name);
        site.transform.position = at;
        Part(site.transform, new Vector3(0f, 0.55f, 0f), new Vector3(3f, 1.1f, 0.8f), Counter);
        Part(site.transform, new Vector3(-1.4f, 1.4f, -0.3f), new Vector3(0.1f, 2.8f, 0.1f), Counter);
        Part(site.transform, new Vector3(1.4f, 1.4f, -0.3f), new Vector3(0.1f, 2.8f, 0.1f), Counter);
        Part(site.transform, new Vector3(0f, 2.85f, 0.1f), new Vector3(3.4f, 0.12f, 1.8f), awning);
        // Part adds no collider, so this box, matching the counter's place and size, is the
        // stall's only solid piece; posts and awning do not block.
        var wall = new GameObject(name + "Wall");
        wall.transform.SetParent(site.transform, false);
        wall.transform.localPosition = new Vector3(0f, 0.55f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(3f, 1.1f, 0.8f);
    }

    private static void Part(Transform parent, Vector3 at, Vector3 size, Material mat)
    {
        var go = new GameObject(mat.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        // The mesh is built at the final size, so the object's scale stays at one.
        r.mesh = Primitives.Box(size);
        r.sharedMaterial = mat;
    }
}
