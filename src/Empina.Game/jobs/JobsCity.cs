/*
 * Sets up the city's gas and ice-cream delivery jobs in one call to Build: the work bike, the
 * buildings, and the panels, trigger volumes, markers and guides of each stop. The work bike comes
 * first because the gas job's fields, the guides and the shortcuts refer to it. Stops are placed
 * in their lot's own frame through At, Width and Depth. In play, a volume's components show a
 * group of a panel, and the group's button, or the job key, calls a method of the job script. The
 * ice-cream job's switchable objects hang under one parent that the gas job is given, while both
 * job scripts sit on the root above it.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Jobs;

/// <summary>What the city's two delivery jobs are made of, for tests and later set-ups.</summary>
public sealed class JobsRig
{
    public required TRABALHOOGAS Gas;
    public required TRABALHOSORVETERIA IceCream;
    /// <summary>
    /// Holds the ice-cream houses as its works; both pickup buttons lead to its draw.
    /// </summary>
    public required Works Draw;
    /// <summary>The work bike (the "MOTOGAS" body) and its own riding camera and screen.</summary>
    public required MotoController WorkBike;
    public required BikeCamera WorkCamera;
    /// <summary>
    /// The work bike's own controls, built for that bike alone and separate from the console passed
    /// to Build.
    /// </summary>
    public required AtivarMoto WorkConsole;
    /// <summary>Trigger volumes: the depot, the three gas houses, the ice-cream shop, the ice-cream houses.</summary>
    public required Transform DepotVolume, ShopVolume;
    /// <summary>
    /// In the order of the city plan's lots, so index 0 is house 1. There are three gas houses and
    /// at most four ice-cream houses.
    /// </summary>
    public required Transform[] GasHouseVolumes, IceCreamHouseVolumes;
    /// <summary>Each ice-cream house's delivery button (shown only while the backpacks are on).</summary>
    public required Button[] IceCreamDeliver;
    /// <summary>
    /// GasGuides has four entries, one for each house and a last one back to the depot.
    /// IceCreamGuides has one for each house.
    /// </summary>
    public required RouteGuide[] GasGuides, IceCreamGuides;
    /// <summary>
    /// Both exist in every run, but the components are enabled only when GameOptions.TestShortcuts
    /// is on.
    /// </summary>
    public required IrParaParada GasShortcut, IceCreamShortcut;
}

/// <summary>
/// The gas depot, the ice-cream shop and their houses on their lots, with the work bike, the panels
/// (reached from the bike or on foot), the markers over each stop and the route-guide arrows.
/// </summary>
public static class JobsCity
{
    /// <summary>Presses the job button on show (start, hand over, close, pick up, deliver).</summary>
    public const KeyCode JobKey = KeyCode.Return;
    /// <summary>Testing shortcuts, on in scripted runs only: put the player at the next stop of the gas job, of the ice-cream job.</summary>
    public const KeyCode GasStopKey = KeyCode.F9, IceCreamStopKey = KeyCode.F10;

    public const string WorkBikeTag = "MOTOGAS";
    /// <summary>
    /// The house buttons add a number to these names, counted from 1: EntregarBotijao1 for the gas,
    /// EntregarSorvete1 from the bike and EntregarSorvetePe1 on foot for the ice cream.
    /// </summary>
    public const string StartBikeName = "IniciarGasMoto", StartOnFootName = "IniciarGasPe", GasHouseButtonName = "EntregarBotijao",
        FinishName = "FinalizarGas", PickupBikeName = "PegarSorveteMoto", PickupOnFootName = "PegarSorvetePe", DeliverName = "EntregarSorvete";

    /// <summary>
    /// One instance serves a whole Build. SiteParts merges parts by material, so sharing these
    /// objects, instead of making an equal material for each part, is what keeps a building down to
    /// a few meshes.
    /// </summary>
    private sealed class Look
    {
        public readonly Material Wall = new(new Color(0.93f, 0.89f, 0.78f), "CasaParede");
        public readonly Material Roof = new(new Color(0.72f, 0.32f, 0.2f), "CasaTelhado");
        public readonly Material Door = new(new Color(0.35f, 0.2f, 0.12f), "CasaPorta");
        public readonly Material Mat = new(new Color(0.2f, 0.45f, 0.25f), "CasaTapete");
        public readonly Material Shed = new(new Color(0.78f, 0.8f, 0.82f), "DepositoParede");
        public readonly Material ShedRoof = new(new Color(0.25f, 0.3f, 0.38f), "DepositoTelhado");
        public readonly Material GasSign = new(new Color(0.05f, 0.3f, 0.75f), "DepositoPlaca") { emission = new Color(0.02f, 0.08f, 0.2f) };
        public readonly Material Cylinder = new(new Color(0.9f, 0.35f, 0.08f), "Botijao") { smoothness = 0.5f };
        public readonly Material Valve = new(new Color(0.25f, 0.25f, 0.27f), "BotijaoValvula") { smoothness = 0.7f };
        public readonly Material Pallet = new(new Color(0.55f, 0.4f, 0.22f), "Palete");
        public readonly Material Shop = new(new Color(1f, 0.86f, 0.9f), "SorveteriaParede");
        public readonly Material ShopSign = new(new Color(0.95f, 0.35f, 0.6f), "SorveteriaPlaca") { emission = new Color(0.25f, 0.06f, 0.14f) };
        public readonly Material Cone = new(new Color(0.85f, 0.62f, 0.3f), "Casquinha");
        public readonly Material Scoop = new(new Color(0.98f, 0.78f, 0.85f), "Bola") { smoothness = 0.4f };
        public readonly Material Backpack = new(new Color(0.95f, 0.3f, 0.55f), "Mochila");
        public readonly Material BackpackLid = new(new Color(0.97f, 0.97f, 0.95f), "MochilaTampa");
        public readonly Material Marker = new(new Color(1f, 0.8f, 0.1f), "Marcador") { emission = new Color(0.6f, 0.45f, 0.02f) };
        public readonly Material Arrow = new(new Color(0.15f, 0.95f, 0.35f), "Seta") { emission = new Color(0.05f, 0.45f, 0.12f) };
        public readonly Material Rack = new(new Color(0.12f, 0.12f, 0.13f), "Bagageiro");
    }

    /// <summary>
    /// Builds both jobs. <paramref name="bike"/> is the player's bike, driven by <paramref name="console"/>
    /// and filmed by <paramref name="ridingCamera"/>; <paramref name="onFoot"/> is the walking side.
    /// </summary>
    public static JobsRig Build(Transform canvas, MotoController bike, AtivarMoto console, BikeCamera ridingCamera, OnFootRig onFoot, bool touch)
    {
        // Created before any part is built, since the rack, buildings, markers and guides all take
        // their materials from it.
        var look = new Look();
        var root = new GameObject("Trabalhos");
        // A switch for the ice-cream job's panels, volumes, markers and guides, handed to the gas
        // job below. The job scripts go on the root instead, so they stay active when this object
        // is hidden. The buildings hang under neither and remain standing.
        var general = new GameObject("TRABALHOSGERAL");
        general.transform.SetParent(root.transform, false);
        // Takes every job button under the same key, so what Enter does depends on which button is
        // on show.
        var keys = root.AddComponent<KeyShortcuts>();
        var walker = onFoot.Person.PERSONPUXAR.transform;

        // ------------------------------------------------------------------ the work bike
        var workLook = BikeModels.Showroom[0] with { Name = "Motogas", BodyColor = Color.FromHex(0x1F5FBF), AccentColor = Color.FromHex(0xF2F2F0) };
        var depot = CityPlan.GasDepot;
        // Stands 6 along and 5 in from the depot's front edge, the same numbers as the
        // posicaomotogas marker further down. Change both together, or the bike will start away
        // from the spot that the job and the last guide use.
        var work = BikePrefab.Build(workLook, Spot(depot, 6f, Depth(depot), 5f), depot.Facing, BikeTuning.Default);
        var workGo = work.gameObject;
        workGo.name = "MOTOGAS";
        workGo.tag = WorkBikeTag;
        // Built before the fall rig, which takes it as an argument.
        var workSound = EngineSoundRig.Build(workGo.transform);
        BikeFallRig.Build(work, workGo.GetComponent<Componentes>()?.Player, workSound);
        var workCam = RidingCameraRig.Build(workGo.transform);
        workCam.gameObject.name = "MotogasCamera";
        // On the camera's object, so the ear goes on and off with the view.
        workCam.gameObject.AddComponent<AudioListener>();
        var workCanvas = UiKit.Canvas("MotogasCanvas");
        var workConsole = RidingControls.Build(workCanvas.transform, new[] { work }, work, workCam, touch);
        work.ridingPanel = workCanvas;
        // Ties the screen and camera to the bike: its OnEnable and OnDisable switch whatever is in
        // objetos, so the job needs to switch only the bike.
        var set = workGo.AddComponent<ConjuntoMoto>();
        set.objetos.Add(workCanvas.gameObject);
        set.objetos.Add(workCam.gameObject);
        // Both are turned off by hand because the bike is still active here. The next time it is
        // enabled, ConjuntoMoto turns them on.
        workCanvas.gameObject.SetActive(false);
        workCam.gameObject.SetActive(false);
        var cylinders = WorkRack(workGo.transform, look);

        // ------------------------------------------------------------------ the gas job
        var gas = root.AddComponent<TRABALHOOGAS>();
        // MOTOGAS and MOTOGASPUXAR get the same object, so what the job does to either reaches the
        // whole work bike.
        gas.MOTOGAS = workGo;
        gas.MOTOGASPUXAR = workGo;
        gas.MOTO = bike.gameObject;
        gas.posicaomotogas = Marker(root.transform, "posicaomotogas", depot, 6f, 5f);
        // Mirrors the work bike's spot across the middle of the lot, which leaves 12 between the
        // two bikes.
        gas.posicaomoto = Marker(root.transform, "posicaomoto", depot, -6f, 5f);
        (gas.BOTIJAO1, gas.BOTIJAO2, gas.BOTIJAO3) = (cylinders[0], cylinders[1], cylinders[2]);
        gas.TRABALHOSGERAL = general;
        gas.CANVASMOTO = onFoot.RidingPanel;
        gas.CAMERAMOTO1 = ridingCamera.GetComponent<Camera>();
        // The city's bike has one riding camera with its own views; its vlog camera is the third.
        gas.CAMERAMOTO2 = gas.CAMERAMOTO1;
        gas.CAMERAMOTO3 = onFoot.VlogCamera;

        // The walker first: the own bike stays active, parked, while the player walks.
        var players = new List<Transform> { workGo.transform, walker, bike.transform };
        Depot(depot, look);
        // Centred on the front edge and 16 long, so it reaches 8 into the lot and 8 out to the
        // street. The two bike spots, 5 in from the edge, lie within that length.
        var depotVolume = Volume(root.transform, "DepositoVolume", depot, new Vector3(0f, 0f, Depth(depot) / 2f), new Vector3(Width(depot) - 4f, 2.6f, 16f));
        gas.ROTATEINICIAL = SpinningMarker(root.transform, "ROTATEINICIAL", depot, 0f, Depth(depot) / 2f + 2f, look);

        // Start: from the bike, or on foot (getting on the own bike first, so the swap leaves the walker behind).
        var start = Panel(canvas, "CANVASINICIAL", out var startCanvas);
        gas.CANVASINICIAL = startCanvas;
        var fromBike = Group(start.transform, "DaMoto");
        depotVolume.gameObject.AddComponent<atvcanvasmoto>().Canvas1 = fromBike;
        var startBike = JobButton(fromBike.transform, StartBikeName, "INICIAR ENTREGA DE GÁS (ENTER)", gas.INICIARTRABALHO, UiKit.Go);
        Caption(fromBike.transform, "DEPÓSITO DE GÁS: 3 CASAS, R$ 500 NO FIM");
        var onFootGroup = Group(start.transform, "APe");
        depotVolume.gameObject.AddComponent<atvcanvasperson>().Canvas1 = onFootGroup;
        // Gets no action here because it needs two, added below in the order they must run.
        var startFoot = JobButton(onFootGroup.transform, StartOnFootName, "INICIAR ENTREGA DE GÁS (ENTER)", null, UiKit.Go);
        startFoot.onClick.AddListener(onFoot.Switch.ENTRAR);
        startFoot.onClick.AddListener(gas.INICIARTRABALHO);
        Caption(onFootGroup.transform, "DEPÓSITO DE GÁS: 3 CASAS, R$ 500 NO FIM");
        keys.Add(startBike, JobKey);
        keys.Add(startFoot, JobKey);

        var finish = Panel(canvas, "CANVASFINAL", out var finishCanvas);
        // The panel has two separate switches: the job enables the canvas, and the volume shows
        // the group. Both must be on for the button to be seen, so being at the depot is not
        // enough to show it before the work is done.
        finishCanvas.enabled = false;
        gas.CANVASFINAL = finishCanvas;
        var finishGroup = Group(finish.transform, "NoDeposito");
        depotVolume.gameObject.AddComponent<atvcanvasmotogas>().Canvas1 = finishGroup;
        keys.Add(JobButton(finishGroup.transform, FinishName, "FINALIZAR TRABALHO: R$ 500 (ENTER)", gas.FINALIZARTRABALHO, UiKit.Accent, UiKit.Ink), JobKey);
        Caption(finishGroup.transform, "BOTIJÕES ENTREGUES");

        var houses = CityPlan.GasHouses;
        // Index i must match houses[i], since the loop below gives button i the method of house i
        // + 1.
        Action[] handOver = [gas.FINALIZARCASA1, gas.FINALIZARCASA2, gas.FINALIZARCASA3];
        var gasCanvases = new Canvas[3];
        var gasMarkers = new GameObject[3];
        var gasVolumes = new Transform[3];
        // One more than the houses: the last leads back to the depot.
        var guides = new RouteGuide[4];
        // The job has fields for exactly three houses. The plan must supply at least three lots,
        // and any further ones are ignored.
        for (int i = 0; i < 3; i++)
        {
            House(houses[i], look, look.Wall);
            // Parented to the root, not to the general object, so the gas stops keep working while
            // the ice-cream job is hidden.
            gasVolumes[i] = HouseVolume(root.transform, "CasaGasVolume" + (i + 1), houses[i]);
            var panel = Panel(canvas, "CASA" + (i + 1), out gasCanvases[i]);
            gasCanvases[i].enabled = false;
            var group = Group(panel.transform, "NaCasa");
            gasVolumes[i].gameObject.AddComponent<atvcanvasmotogas>().Canvas1 = group;
            keys.Add(JobButton(group.transform, GasHouseButtonName + (i + 1), "ENTREGAR BOTIJÃO (ENTER)", handOver[i], UiKit.Go), JobKey);
            Caption(group.transform, $"CASA {i + 1} DE 3");
            gasMarkers[i] = SpinningMarker(root.transform, "ROTATECASA" + (i + 1), houses[i], 0f, Depth(houses[i]) / 2f + 2f, look);
            // SpinningMarker returns an active object, so a stop that must wait its turn is hidden
            // here. Guide returns its object hidden already.
            gasMarkers[i].SetActive(false);
            guides[i] = Guide(root.transform, "GPSROTA" + (i + 1), Parking(root.transform, "VagaCasaGas" + (i + 1), houses[i]), players, look);
        }
        // Leads to the work bike's own spot inside the depot's volume, not to a place in the
        // street as the house guides do.
        guides[3] = Guide(root.transform, "GPSROTAFINAL", gas.posicaomotogas, players, look);
        (gas.CASA1, gas.CASA2, gas.CASA3) = (gasCanvases[0], gasCanvases[1], gasCanvases[2]);
        (gas.ROTATECASA1, gas.ROTATECASA2, gas.ROTATECASA3) = (gasMarkers[0], gasMarkers[1], gasMarkers[2]);
        (gas.GPSROTA1, gas.GPSROTA2, gas.GPSROTA3, gas.GPSROTAFINAL) = (guides[0].gameObject, guides[1].gameObject, guides[2].gameObject, guides[3].gameObject);

        // ------------------------------------------------------------------ the ice-cream job
        var ice = root.AddComponent<TRABALHOSORVETERIA>();
        var shop = CityPlan.IceCreamShop;
        IceCreamShop(shop, look);
        // The figure that sits on the player's bike. It may be null, which Backpack accepts.
        var rider = bike.GetComponent<Componentes>()?.Player;
        ice.MOCHILA1 = Backpack(rider, look);
        // A second box for the walking figure, because the rider and the walker are separate
        // figures with their own skeletons.
        ice.MOCHILA2 = Backpack(onFoot.Person.Figure, look);
        // Centred 2 beyond the front edge and 12 long, so it reaches 4 into the lot and 8 out of
        // it.
        var shopVolume = Volume(general.transform, "SorveteriaVolume", shop, new Vector3(0f, 0f, Depth(shop) / 2f + 2f), new Vector3(Width(shop) - 2f, 2.6f, 12f));
        ice.ROTATEINICIO = SpinningMarker(general.transform, "ROTATEINICIO", shop, 0f, Depth(shop) / 2f + 2f, look);

        // The shop's panel and the houses sit with the job's objects, so the gas run hides them all.
        var shopPanel = WorldPanel(general.transform, "CANVASINICIO", out var shopCanvas);
        ice.CANVASINICIO = shopCanvas;
        var pickBike = Group(shopPanel.transform, "DaMoto");
        shopVolume.gameObject.AddComponent<atvcanvasmoto>().Canvas1 = pickBike;
        var pickupBike = JobButton(pickBike.transform, PickupBikeName, "PEGAR SORVETE PARA ENTREGA (ENTER)", ice.REALIZARENTREGA, UiKit.Go);
        Caption(pickBike.transform, "SORVETERIA: R$ 300 POR ENTREGA");
        var pickFoot = Group(shopPanel.transform, "APe");
        shopVolume.gameObject.AddComponent<atvcanvasperson>().Canvas1 = pickFoot;
        var pickupFoot = JobButton(pickFoot.transform, PickupOnFootName, "PEGAR SORVETE PARA ENTREGA (ENTER)", ice.REALIZARENTREGA, UiKit.Go);
        Caption(pickFoot.transform, "SORVETERIA: R$ 300 POR ENTREGA");
        keys.Add(pickupBike, JobKey);
        keys.Add(pickupFoot, JobKey);

        var iceHouses = CityPlan.IceCreamHouses;
        // There are four delivery methods, so further lots are ignored. The plan must still give
        // at least three, because casas[0] to casas[2] are read after the loop.
        int n = Math.Min(iceHouses.Length, 4);
        var casas = new GameObject[n];
        var deliver = new Button[n];
        var iceVolumes = new Transform[n];
        var iceGuides = new RouteGuide[n];
        Action[] deliveries = [ice.ENTREGACASA1, ice.ENTREGACASA2, ice.ENTREGACASA3, ice.ENTREGACASA4];
        var houseLook = new Material(new Color(0.78f, 0.9f, 0.95f), "CasaSorveteParede");
        // The work bike is absent from this list, as these guides belong to the job that a gas run
        // hides. The walker comes first because the guide takes the first active body, and the
        // parked bike stays active while the player walks.
        var icePlayers = new List<Transform> { walker, bike.transform };
        for (int i = 0; i < n; i++)
        {
            House(iceHouses[i], look, houseLook);
            // Holds the stop's volume, panel, marker, parking place and guide, so switching this
            // one object opens or closes the stop. The house itself is built outside it and stays
            // visible.
            var casa = new GameObject("CASA" + (i + 1));
            casa.transform.SetParent(general.transform, false);
            casas[i] = casa;
            iceVolumes[i] = HouseVolume(casa.transform, "CasaSorveteVolume" + (i + 1), iceHouses[i]);
            var panel = WorldPanel(casa.transform, "EntregaCasa" + (i + 1), out _);
            var fromBikeHere = Group(panel.transform, "DaMoto");
            var onFootHere = Group(panel.transform, "APe");
            iceVolumes[i].gameObject.AddComponent<atvcanvasmoto>().Canvas1 = fromBikeHere;
            iceVolumes[i].gameObject.AddComponent<atvcanvasperson>().Canvas1 = onFootHere;
            deliver[i] = JobButton(fromBikeHere.transform, DeliverName + (i + 1), "ENTREGAR SORVETE: R$ 300 (ENTER)", deliveries[i], UiKit.Accent, UiKit.Ink);
            // Calls the same delivery as the bike's button. JobsRig.IceCreamDeliver lists the
            // bike's buttons and not these.
            var deliverFoot = JobButton(onFootHere.transform, DeliverName + "Pe" + (i + 1), "ENTREGAR SORVETE: R$ 300 (ENTER)", deliveries[i], UiKit.Accent, UiKit.Ink);
            Caption(fromBikeHere.transform, "ENTREGA DE SORVETE");
            Caption(onFootHere.transform, "ENTREGA DE SORVETE");
            Gate(fromBikeHere, deliver[i].gameObject, ice.MOCHILA1);
            // The on-foot gate also watches the riding figure's box. The gate reads activeSelf,
            // which does not depend on the parents, so it still works while that figure is hidden.
            Gate(onFootHere, deliverFoot.gameObject, ice.MOCHILA1);
            keys.Add(deliver[i], JobKey);
            keys.Add(deliverFoot, JobKey);
            var marker = SpinningMarker(casa.transform, "Marcador", iceHouses[i], 0f, Depth(iceHouses[i]) / 2f + 2f, look);
            marker.SetActive(true);
            iceGuides[i] = Guide(casa.transform, "Rota", Parking(casa.transform, "Vaga", iceHouses[i]), icePlayers, look);
            // Guide returns its object off. Turned on here, it shows and hides with the house
            // above it and needs no switch of its own.
            iceGuides[i].gameObject.SetActive(true);
            // No house waits until a pickup draws one.
            casa.SetActive(false);
        }
        (ice.CASA1, ice.CASA2, ice.CASA3) = (casas[0], casas[1], casas[2]);
        // With three houses CASA4 is left unset.
        if (n > 3) ice.CASA4 = casas[3];

        // Each pickup draws the house it goes to, from the bike or on foot alike.
        var draw = root.AddComponent<Works>();
        // Works takes a single button, so it is given the bike's pickup and the on-foot one is
        // joined to the draw by hand.
        draw.but = pickupBike;
        draw.works = casas;
        pickupFoot.onClick.AddListener(draw.ActiveRandom);

        // ------------------------------------------------------------------ testing shortcuts
        var gasJump = root.AddComponent<IrParaParada>();
        gasJump.tecla = GasStopKey;
        // The guides go in whatever their state. The shortcut looks for the first active one at
        // the moment the key is pressed, so it follows the job without being told of its progress.
        gasJump.guias.AddRange(guides);
        // Used while no guide shows, before a job starts or after it ends.
        gasJump.inicio = Parking(root.transform, "VagaDeposito", depot);
        gasJump.jogador.AddRange(players);
        var iceJump = root.AddComponent<IrParaParada>();
        iceJump.tecla = IceCreamStopKey;
        iceJump.guias.AddRange(iceGuides);
        iceJump.inicio = Parking(general.transform, "VagaSorveteria", shop);
        iceJump.jogador.AddRange(icePlayers);
        // A disabled component gets no Update and so ignores its key, but Ir can still be called
        // directly, for example by a test.
        gasJump.enabled = iceJump.enabled = GameOptions.TestShortcuts;

        // Comes after the wiring is complete. From here the job decides when the work bike
        // appears, and its screen and camera follow through ConjuntoMoto.
        workGo.SetActive(false);
        return new JobsRig
        {
            Gas = gas, IceCream = ice, Draw = draw, WorkBike = work, WorkCamera = workCam, WorkConsole = workConsole,
            DepotVolume = depotVolume, ShopVolume = shopVolume, GasHouseVolumes = gasVolumes, IceCreamHouseVolumes = iceVolumes,
            IceCreamDeliver = deliver, GasGuides = guides, IceCreamGuides = iceGuides, GasShortcut = gasJump, IceCreamShortcut = iceJump,
        };
    }

    // ---------------------------------------------------------------------- lots

    // A lot's own frame: origin at its centre on the ground, +z out of its front to the street, x along it.
    private static float Width(CityPlan.Lot lot) => MathF.Abs(MathF.Abs(lot.Yaw) - 90f) < 1f ? lot.Max.Y - lot.Min.Y : lot.Max.X - lot.Min.X;
    /// <summary>
    /// Min and Max are measured along the world's axes, so a lot turned a quarter has its two sides
    /// swapped. A lot of 30 by 20 is 20 deep at yaw 0 and 30 deep at yaw 90 or -90. Yaw is expected
    /// between -180 and 180: 270 would be taken as not turned.
    /// </summary>
    private static float Depth(CityPlan.Lot lot) => MathF.Abs(MathF.Abs(lot.Yaw) - 90f) < 1f ? lot.Max.X - lot.Min.X : lot.Max.Y - lot.Min.Y;
    /// <summary>
    /// Turns the point with the lot and then moves it to the lot's centre. With a yaw of 180, the
    /// local point (0, 0, 10) ends up 10 from the centre towards the world's -z.
    /// </summary>
    private static Vector3 At(CityPlan.Lot lot, Vector3 local) => lot.Centre + Vector3.Transform(local, lot.Facing);

    /// <summary>A point of the lot <paramref name="inFromFront"/> metres in from its front edge, <paramref name="along"/> along it.</summary>
    private static Vector3 Spot(CityPlan.Lot lot, float along, float depth, float inFromFront) => At(lot, new Vector3(along, 0f, depth / 2f - inFromFront));

    /// <summary>
    /// An empty object that keeps a pose facing the street. On a lot 30 deep, 5 in from the front
    /// is z = 15 - 5 = 10 in the lot's frame.
    /// </summary>
    private static Transform Marker(Transform parent, string name, CityPlan.Lot lot, float along, float inFromFront)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(Spot(lot, along, Depth(lot), inFromFront), lot.Facing);
        return go.transform;
    }

    /// <summary>Where a rider pulls up for the lot: the near lane in front of it, facing the door.</summary>
    private static Transform Parking(Transform parent, string name, CityPlan.Lot lot)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // Six beyond the front edge, so z = 16 for a lot 20 deep. The half turn faces the
        // building, and it matters because the testing shortcut copies this rotation onto the
        // player's body.
        go.transform.SetPositionAndRotation(At(lot, new Vector3(0f, 0f, Depth(lot) / 2f + 6f)), lot.Facing * Rotation.Euler(0f, 180f, 0f));
        return go.transform;
    }

    private static Transform Volume(Transform parent, string name, CityPlan.Lot lot, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        // The given point is on the ground, so the box is raised by half its height to stand on
        // it: a height of 2.6 puts the centre at 1.3.
        go.transform.SetPositionAndRotation(At(lot, local + new Vector3(0f, size.Y / 2f, 0f)), lot.Facing);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        var body = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so the volume stays where it was placed.
        body.isKinematic = true;
        body.useGravity = false;
        return go.transform;
    }

    /// <summary>The front yard, the sidewalk and the near lane of a house.</summary>
    private static Transform HouseVolume(Transform parent, string name, CityPlan.Lot lot) =>
        Volume(parent, name, lot, new Vector3(0f, 0f, Depth(lot) / 2f + 2f), new Vector3(Width(lot), 2.6f, 10f));

    // ---------------------------------------------------------------------- panels

    private static GameObject Panel(Transform canvas, string name, out Canvas c)
    {
        var go = UIObject.Create(name, canvas);
        go.Rect().Stretch();
        // Gives the panel a canvas of its own, so the job can hide it through enabled without
        // touching the groups' active state, which belongs to the volumes.
        c = go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>A panel carried by a scene object: it goes when the object goes.</summary>
    private static GameObject WorldPanel(Transform owner, string name, out Canvas c)
    {
        // Created as a separate canvas and then moved under its owner, so deactivating the owner
        // hides the panel too.
        c = UiKit.Canvas(name);
        c.transform.SetParent(owner, false);
        return c.gameObject;
    }

    /// <summary>A part of a panel that a context volume shows and hides.</summary>
    private static GameObject Group(Transform panel, string name)
    {
        var go = UIObject.Create(name, panel);
        go.Rect().Stretch();
        // Starts hidden, since the player may not be in the volume that shows it.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Every job button gets the same size and place at the bottom of the screen, so two groups
    /// shown at once would cover each other.
    /// </summary>
    private static Button JobButton(Transform group, string name, string label, Action? onClick, Color color, Color? ink = null) =>
        UiKit.Button(group, name, label, UiKit.Bottom, new Vector2(760, 110), new Vector2(0, 300), color, onClick, 36, ink);

    private static void Caption(Transform group, string text) =>
        UiKit.Label(group, "Titulo", text, 34, UiKit.Bottom, new Vector2(900, 60), new Vector2(0, 395), bold: true);

    /// <summary>
    /// The gate goes on the group and not on the button it hides: a component on an inactive object
    /// gets no Update, so it could not bring the button back. With a null backpack the button stays
    /// hidden.
    /// </summary>
    private static void Gate(GameObject group, GameObject button, GameObject? backpack)
    {
        var gate = group.AddComponent<MostrarComMochila>();
        gate.botao = button;
        gate.mochila = backpack;
        button.SetActive(false);
    }

    // ---------------------------------------------------------------------- markers and guides

    private static GameObject SpinningMarker(Transform parent, string name, CityPlan.Lot lot, float along, float z, Look look)
    {
        // The outer object keeps the marker's place and heading while the inner one turns and
        // bobs. MarcadorGiratorio overwrites its own local pose each frame, so it cannot sit on
        // the object that holds the place.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(At(lot, new Vector3(along, 0f, z)), lot.Facing);
        var spin = new GameObject("Giro");
        spin.transform.SetParent(go.transform, false);
        // Set before the component is added, because its Awake takes the current local position as
        // the centre of the bobbing. Set later, the first Update would drop the marker to the
        // ground.
        spin.transform.localPosition = new Vector3(0f, 3.6f, 0f);
        spin.AddComponent<MarcadorGiratorio>();
        // Turned over so that its tip points down at the stop; the second cone stands upright
        // above it.
        Part(spin.transform, Shapes.Cone(0f), new Vector3(0f, -0.45f, 0f), Rotation.Euler(180f, 0f, 0f), new Vector3(0.45f, 0.9f, 0.45f), look.Marker);
        Part(spin.transform, Shapes.Cone(0f), new Vector3(0f, 0.25f, 0f), Quaternion.Identity, new Vector3(0.45f, 0.5f, 0.45f), look.Marker);
        // The ring hangs on the outer object, so it lies still on the ground.
        Part(go.transform, Shapes.Torus(1f, 0.05f), new Vector3(0f, 0.05f, 0f), Quaternion.Identity, new Vector3(1.3f, 1.3f, 1.3f), look.Marker);
        return go;
    }

    private static RouteGuide Guide(Transform parent, string name, Transform target, List<Transform> players, Look look)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var guide = go.AddComponent<RouteGuide>();
        guide.alvo = target;
        // Copies the entries, so later changes to the caller's list do not reach this guide.
        guide.seguir.AddRange(players);
        var arrow = new GameObject("Seta");
        arrow.transform.SetParent(go.transform, false);
        // Chunky enough to read from the chase view, which looks at it from just above.
        Part(arrow.transform, Shapes.Box, new Vector3(0f, 0f, -0.3f), Quaternion.Identity, new Vector3(0.26f, 0.2f, 0.8f), look.Arrow);
        // The quarter turn about x lays the cone's tip along +z, the direction RouteGuide turns
        // towards the target. Without it the arrow would point up.
        Part(arrow.transform, Shapes.Cone(0f), new Vector3(0f, 0f, 0.35f), Rotation.Euler(90f, 0f, 0f), new Vector3(0.4f, 0.5f, 0.22f), look.Arrow);
        guide.seta = arrow.transform;
        // Returned hidden, and RouteGuide places the arrow only while active; whoever owns the
        // stop turns the guide on.
        go.SetActive(false);
        return guide;
    }

    // ---------------------------------------------------------------------- buildings

    private static void Depot(CityPlan.Lot lot, Look look)
    {
        var root = new SiteParts("DepositoDeGas", lot);
        float w = Width(lot), d = Depth(lot);
        // The shed at the back, the forecourt in front for the bikes.
        root.Solid(new Vector3(0f, 2.2f, -d / 2f + 7f), new Vector3(w - 8f, 4.4f, 12f), look.Shed);
        // The roof is 1 larger than the walls both ways, an overhang of 0.5 on every side. Its
        // underside, 4.55 - 0.15, rests on the walls' top at 4.4.
        root.Add(Shapes.Box, new Vector3(0f, 4.55f, -d / 2f + 7f), Quaternion.Identity, new Vector3(w - 7f, 0.3f, 13f), look.ShedRoof);
        // The shed's front is 13 from the back edge, so a sign 0.2 thick centred at 13.1 stands
        // against it.
        root.Add(Shapes.Box, new Vector3(0f, 5.4f, -d / 2f + 13.1f), Quaternion.Identity, new Vector3(8f, 1.4f, 0.2f), look.GasSign);
        root.Add(Shapes.Box, new Vector3(-2.6f, 5.4f, -d / 2f + 13.25f), Quaternion.Identity, new Vector3(1.2f, 0.9f, 0.1f), look.Cylinder);
        // Cylinders stacked on pallets by the shed's front: rows of five, a row of four on top, then three.
        foreach (float x in new[] { -w / 2f + 7f, w / 2f - 7f })
        {
            // Two in front of the shed's face, so the stacks stand clear of the wall.
            var pallet = new Vector3(x, 0f, -d / 2f + 15f);
            root.Solid(pallet + new Vector3(0f, 0.07f, 0f), new Vector3(3.4f, 0.14f, 1.2f), look.Pallet);
            for (int row = 0; row < 3; row++)
            {
                int count = 5 - row;
                for (int k = 0; k < count; k++)
                {
                    // The first term centres a row: five cylinders run from -1.24 to 1.24 and four
                    // from -0.93 to 0.93, over the gaps of the row below. Heights start from the
                    // pallet's top at 0.14 and give centres at 0.42, 0.98 and 1.54. The middle row
                    // sits forward at z = 0, between the two lines of the bottom row.
                    var at = pallet + new Vector3((k - (count - 1) / 2f) * 0.62f, 0.14f + 0.28f + row * 0.56f, row % 2 == 0 ? -0.25f : 0f);
                    root.Cylinder(at, look);
                    // The bottom row is doubled, with a second line at z = 0.3, so each pallet
                    // holds 10 + 4 + 3 = 17 cylinders.
                    if (row == 0) root.Cylinder(at + new Vector3(0f, 0f, 0.55f), look);
                }
            }
        }
        // Must come after the last part. Until then the parts are only collected, and without this
        // call the building would have colliders but nothing to see.
        root.Finish();
    }

    private static void IceCreamShop(CityPlan.Lot lot, Look look)
    {
        var root = new SiteParts("Sorveteria", lot);
        float w = Width(lot), d = Depth(lot);
        // The z of the shop's front wall, 10 in from the back edge. The other parts are placed
        // from it, so changing this number moves the whole shop.
        float front = -d / 2f + 10f;
        root.Solid(new Vector3(0f, 1.8f, front - 5f), new Vector3(w - 6f, 3.6f, 10f), look.Shop);
        root.Add(Shapes.Box, new Vector3(0f, 3.75f, front - 5f), Quaternion.Identity, new Vector3(w - 5f, 0.3f, 11f), look.ShopSign);
        // The sign over the counter, and a cone with its scoop on the roof.
        root.Add(Shapes.Box, new Vector3(0f, 4.5f, front + 0.2f), Quaternion.Identity, new Vector3(7f, 1.2f, 0.2f), look.ShopSign);
        root.Add(Shapes.Box, new Vector3(0f, 1.1f, front + 0.15f), Quaternion.Identity, new Vector3(4f, 1.1f, 0.3f), look.BackpackLid);
        // Turned over, so the tip points down and the wide end carries the scoop.
        root.Add(Shapes.Cone(0f), new Vector3(0f, 5.6f, front - 3f), Rotation.Euler(180f, 0f, 0f), new Vector3(0.7f, 2.2f, 0.7f), look.Cone);
        root.Add(Shapes.Sphere(), new Vector3(0f, 6.9f, front - 3f), Quaternion.Identity, new Vector3(0.85f, 0.85f, 0.85f), look.Scoop);
        root.Finish();
    }

    private static void House(CityPlan.Lot lot, Look look, Material wall)
    {
        var root = new SiteParts(lot.Name, lot);
        float w = Width(lot), d = Depth(lot);
        // The front wall stands 2.5 behind the lot's front edge. On a lot 20 deep that is z = 7.5,
        // and the walls, 7 deep, run back to 0.5. The roof, door and mat have no collider, so the
        // player can stand on the mat.
        float front = d / 2f - 2.5f;
        root.Solid(new Vector3(0f, 1.6f, front - 3.5f), new Vector3(w - 4f, 3.2f, 7f), wall);
        root.Add(Shapes.Box, new Vector3(0f, 3.35f, front - 3.5f), Quaternion.Identity, new Vector3(w - 3.4f, 0.3f, 7.6f), look.Roof);
        root.Add(Shapes.Box, new Vector3(0f, 1.1f, front + 0.03f), Quaternion.Identity, new Vector3(1.1f, 2.2f, 0.1f), look.Door);
        // The door's mat: where the delivery is handed over.
        root.Add(Shapes.Box, new Vector3(0f, 0.02f, front + 0.8f), Quaternion.Identity, new Vector3(1.4f, 0.04f, 0.9f), look.Mat);
        root.Finish();
    }

    /// <summary>A building's static parts in its lot's frame, merged into one mesh per material when finished.</summary>
    private sealed class SiteParts
    {
        /// <summary>
        /// Gets the lot's pose in the constructor, so the parts and colliders can be given in the
        /// lot's frame, whichever way it faces.
        /// </summary>
        private readonly Transform _root;
        private readonly PartSet<Material> _parts = new();

        public SiteParts(string name, CityPlan.Lot lot)
        {
            _root = new GameObject(name).transform;
            _root.SetPositionAndRotation(lot.Centre, lot.Facing);
        }

        /// <summary>
        /// Only records the part with its pose and size; nothing can be seen until Finish.
        /// </summary>
        public void Add(Mesh mesh, Vector3 at, Quaternion rotation, Vector3 scale, Material m) => _parts.Add(m, mesh, Shapes.TRS(at, rotation, scale));

        /// <summary>A part the bikes and the walker run into.</summary>
        public void Solid(Vector3 at, Vector3 size, Material m)
        {
            Add(Shapes.Box, at, Quaternion.Identity, size, m);
            // The merged mesh has no collider, so each solid part gets an object of its own for
            // one. The size goes on the collider and not on the object's scale.
            var wall = new GameObject(m.name + "Solido");
            wall.transform.SetParent(_root, false);
            wall.transform.localPosition = at;
            wall.AddComponent<BoxCollider>().size = size;
        }

        public void Cylinder(Vector3 at, Look look)
        {
            Add(Shapes.Cylinder(), at, Quaternion.Identity, new Vector3(0.15f, 0.5f, 0.15f), look.Cylinder);
            Add(Shapes.Cylinder(), at + new Vector3(0f, 0.29f, 0f), Quaternion.Identity, new Vector3(0.04f, 0.08f, 0.04f), look.Valve);
        }

        public void Finish()
        {
            // One object for each material in use, so a stack of many cylinders costs two meshes,
            // bodies and valves, instead of two for each cylinder.
            foreach (var (m, mesh) in _parts.Build(_root.gameObject.name))
            {
                var go = new GameObject(m.name);
                go.transform.SetParent(_root, false);
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.sharedMaterial = m;
            }
        }
    }

    /// <summary>
    /// Separate parts, unlike the merged cylinders of SiteParts, since these ride on the bike and
    /// are switched one by one. The valve's offset is scaled with its size so that it stays on top:
    /// at 0.8 it sits 0.232 above the centre.
    /// </summary>
    private static void Cylinder(Transform parent, Vector3 at, Look look, float scale)
    {
        Part(parent, Shapes.Cylinder(), at, Quaternion.Identity, new Vector3(0.15f, 0.5f, 0.15f) * scale, look.Cylinder);
        Part(parent, Shapes.Cylinder(), at + new Vector3(0f, 0.29f * scale, 0f), Quaternion.Identity, new Vector3(0.04f, 0.08f, 0.04f) * scale, look.Valve);
    }

    /// <summary>The rack behind the seat and its three cylinders (left, right, on top).</summary>
    private static GameObject[] WorkRack(Transform bike, Look look)
    {
        var rack = new GameObject("Bagageiro");
        rack.transform.SetParent(bike, false);
        // Two in side cages over the rear wheel, one on the rack behind the seat: the rider stays in sight.
        Part(rack.transform, Shapes.Box, new Vector3(0f, 0.82f, -0.95f), Quaternion.Identity, new Vector3(0.36f, 0.04f, 0.36f), look.Rack);
        foreach (float x in new[] { -0.34f, 0.34f })
            Part(rack.transform, Shapes.Box, new Vector3(x, 0.4f, -0.55f), Quaternion.Identity, new Vector3(0.3f, 0.04f, 0.3f), look.Rack);
        // The order sets the numbering: BOTIJAO1 is on the left, BOTIJAO2 on the right and
        // BOTIJAO3 on the rack. The first two share x and z with the side trays above.
        var at = new[] { new Vector3(-0.34f, 0.62f, -0.55f), new Vector3(0.34f, 0.62f, -0.55f), new Vector3(0f, 1.02f, -0.95f) };
        var cylinders = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var c = new GameObject("BOTIJAO" + (i + 1));
            c.transform.SetParent(rack.transform, false);
            c.transform.localPosition = at[i];
            Cylinder(c.transform, Vector3.Zero, look, 0.8f);
            // Hidden until the job shows it. Each has its own object, so one can go while the
            // others stay.
            c.SetActive(false);
            cylinders[i] = c;
        }
        return cylinders;
    }

    /// <summary>An ice-cream box on the back of a figure (on its chest bone), hidden until a pickup.</summary>
    private static GameObject Backpack(GameObject? figure, Look look)
    {
        var sk = figure?.GetComponentInChildren<Skeleton>(true);
        // Falls back from chest to spine to the figure itself. Without a figure this is null, and
        // the box is made with no parent, so the job and the gates still get an object to switch.
        var chest = sk?[HumanBone.Chest] ?? sk?[HumanBone.Spine] ?? figure?.transform;
        var go = new GameObject("Mochila");
        if (chest != null) go.transform.SetParent(chest, false);
        // Negative z is behind the figure. With a box 0.3 deep, it spans -0.39 to -0.09 behind the
        // bone.
        go.transform.localPosition = new Vector3(0f, 0.02f, -0.24f);
        Part(go.transform, Shapes.Box, Vector3.Zero, Quaternion.Identity, new Vector3(0.4f, 0.44f, 0.3f), look.Backpack);
        // The lid goes from 0.21 to 0.25 and the box ends at 0.22, so the two overlap, with the
        // lid's rim 0.01 out on each side.
        Part(go.transform, Shapes.Box, new Vector3(0f, 0.23f, 0f), Quaternion.Identity, new Vector3(0.42f, 0.04f, 0.32f), look.BackpackLid);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes a separate object with its own renderer, for things that move or are switched. Parts
    /// of a building go through SiteParts, which merges them.
    /// </summary>
    private static GameObject Part(Transform parent, Mesh mesh, Vector3 at, Quaternion rotation, Vector3 scale, Material m)
    {
        var go = new GameObject(m.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
        return go;
    }
}
