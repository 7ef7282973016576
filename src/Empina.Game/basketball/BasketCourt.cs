/*
 * Builds the basketball court in code and hands back its working pieces in a rig. Build makes the
 * hall and basket first, then the ball, the panel, the shooter, the camera and the keys, because
 * later pieces need references to earlier ones. Part makes a visible piece, Solid adds a matching
 * collider to one, and Volume makes an unseen trigger. The finished court is switched off;
 * activating its root later brings the panel up with it through ActiveWith.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Basketball;

/// <summary>What the court is made of, for the café and for tests.</summary>
public sealed class BasketCourtRig
{
    /// <summary>
    /// Switching this object on or off opens or closes the court; the panel follows it.
    /// </summary>
    public required GameObject Root;
    public required ShootAI Ball;
    public required Rigidbody Body;
    public required CameraManager Camera;
    public required UiManager Ui;
    public required ThrowKeys Keys;
    /// <summary>
    /// GameOverPanel is a child of Panel, so it can show only while Panel is active.
    /// </summary>
    public required GameObject GameOverPanel, Panel;
    public required Button Replay, Exit;
    /// <summary>
    /// Triggers above and below the ring: a ball dropping through the ring meets Upper first, then
    /// Lower.
    /// </summary>
    public required Collider Upper, Lower;
}

/// <summary>
/// The basketball court: a lit hall of its own below the avenue (the basket on the world's vertical
/// axis, the ball 14 m short of it at the shooting height), the ball with the shooter, the camera
/// that follows it, the basket with its two volumes, and the court's panel (points, time, power,
/// the game-over panel with its play button, the leave button). Built inactive: the café opens it.
/// </summary>
public static class BasketCourt
{
    public const string RootName = "JOGOBASKET", PanelName = "BasketPanel", ReplayName = "BasketReplay", ExitName = "BasketExit",
        GameOverName = "BasketGameOver", BallName = "Ball", BasketName = "Basket";
    /// <summary>
    /// The button captions spell these keys out as fixed text, (ENTER) and (BACKSPACE), so a
    /// changed key needs a changed caption as well.
    /// </summary>
    public const KeyCode ReplayKey = KeyCode.Return, ExitKey = KeyCode.Backspace;

    /// <summary>The floor's top, the rim's height and radius (tube centre), the ball's radius.</summary>
    public const float FloorY = -50f, RimY = FloorY + 3.05f, RimRadius = 0.3f, RimTube = 0.025f, BallRadius = 0.14f;
    /// <summary>Where the ball stands at every turn (fixed distances).</summary>
    public static readonly Vector3 BallStart = new(0f, Shoot.BallHeight, -14f);
    /// <summary>The hall's inside: x, y and z ranges.</summary>
    public static readonly Vector3 HallMin = new(-8f, FloorY, -22f), HallMax = new(8f, FloorY + 11f, 6f);

    private static readonly Material Wood = new(new Color(0.78f, 0.55f, 0.32f), "CourtWood") { smoothness = 0.5f };
    private static readonly Material Wall = new(new Color(0.82f, 0.84f, 0.88f), "CourtWall");
    private static readonly Material Lines = new(new Color(0.95f, 0.95f, 0.95f), "CourtLines");
    private static readonly Material Orange = new(new Color(0.93f, 0.42f, 0.1f), "BallOrange") { smoothness = 0.3f };
    private static readonly Material Seam = new(new Color(0.12f, 0.07f, 0.04f), "BallSeam");
    private static readonly Material RimPaint = new(new Color(0.9f, 0.25f, 0.08f), "Rim") { smoothness = 0.7f };
    private static readonly Material Board = new(new Color(0.97f, 0.97f, 0.98f), "Backboard") { smoothness = 0.8f };
    private static readonly Material Steel = new(new Color(0.3f, 0.32f, 0.36f), "CourtSteel") { smoothness = 0.6f };
    private static readonly Material Net = new(new Color(0.95f, 0.95f, 0.95f, 0.55f), "Net") { transparent = true };
    private static readonly Material Lamp = new(new Color(1f, 0.98f, 0.9f), "CourtLamp") { emission = new Color(1f, 0.97f, 0.85f), unlit = true };
    /// <summary>
    /// Maximum asks for the bouncier of the two touching surfaces, so the ball's 0.72 counts
    /// against the 0.6 of Hard.
    /// </summary>
    private static readonly PhysicMaterial BallBounce = new("Ball") { bounciness = 0.72f, dynamicFriction = 0.5f, staticFriction = 0.6f, bounceCombine = PhysicMaterialCombine.Maximum };
    private static readonly PhysicMaterial Hard = new("CourtHard") { bounciness = 0.6f, dynamicFriction = 0.4f, staticFriction = 0.5f };

    public static BasketCourtRig Build()
    {
        // The root has to stay at the world's origin: the hall takes HallMin and HallMax as local
        // positions, while the ball, camera and basket are set in world space.
        var root = new GameObject(RootName);
        Hall(root.transform);
        var basket = Basket(root.transform, out var upper, out var lower);

        var parent = new GameObject("BallParent");
        parent.transform.SetParent(root.transform, false);
        var ballGo = new GameObject(BallName);
        ballGo.transform.SetParent(parent.transform, false);
        ballGo.transform.position = BallStart;
        var sphere = ballGo.AddComponent<SphereCollider>();
        sphere.radius = BallRadius;
        sphere.sharedMaterial = BallBounce;
        var body = ballGo.AddComponent<Rigidbody>();
        body.mass = 0.6f;
        body.drag = 0.05f;
        body.angularDrag = 0.4f;
        // Without gravity the ball hangs at BallStart, with nothing under it, instead of dropping
        // as soon as the court opens.
        body.useGravity = false;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        // The rim and board are only 0.05 m thick, so a fast ball checked once per step could pass
        // through them between two steps.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        Part(ballGo.transform, Vector3.Zero, Primitives.Sphere(BallRadius, 20, 14), Orange);
        // The seam's centre line lies just outside the ball's surface (0.1403 m against 0.14 m),
        // so roughly half of its tube shows. The second ring is turned 90 degrees to cross the
        // first.
        Part(ballGo.transform, Vector3.Zero, Primitives.Torus(BallRadius * 1.002f, 0.006f, 28, 4), Seam);
        Part(ballGo.transform, Vector3.Zero, Primitives.Torus(BallRadius * 1.002f, 0.006f, 28, 4), Seam).transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        var ui = ballGo.AddComponent<UiManager>();

        // The court's panel: a root canvas of its own, kept active with the court.
        var panel = UiKit.Canvas(PanelName, 12);
        var pt = panel.transform;
        var points = UiKit.Label(pt, "Points", UiManager.PointsPrefix + "0", 52, UiKit.TopLeft, new Vector2(420, 80), new Vector2(40, -150), TextAnchor.MiddleLeft, bold: true);
        // With the pivot in the top-left corner, the offset (40, -150) is measured to that corner,
        // so a longer score grows to the right.
        points.rectTransform.pivot = new Vector2(0, 1);
        // The bar's maximum and the shooter's starting time below are both ShootAI.GameSeconds, so
        // the bar starts full and its scale fits the clock.
        var timeBar = Bar(pt, "TimeBar", UiKit.Top, new Vector2(640, 34), new Vector2(0, -60), UiKit.Accent, ShootAI.GameSeconds);
        UiKit.Label(pt, "TimeLabel", "TEMPO", 26, UiKit.Top, new Vector2(640, 30), new Vector2(0, -100));
        var powerBar = Bar(pt, "PowerBar", UiKit.BottomLeft, new Vector2(360, 28), new Vector2(220, 60), UiKit.Go, 1f);
        UiKit.Label(pt, "PowerLabel", "ESPAÇO: FORÇA  ←→: MIRA", 24, UiKit.BottomLeft, new Vector2(520, 30), new Vector2(300, 100));
        // Built without an action, because leaving also concerns whatever opened the court; the
        // holder of the rig adds the listener to Exit.
        var exit = UiKit.Button(pt, ExitName, "SAIR (BACKSPACE)", UiKit.TopRight, new Vector2(360, 80), new Vector2(-36, -150), UiKit.PanelTint, null, 28);
        exit.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);

        var over = UIObject.Create(GameOverName, pt);
        over.Rect().Stretch();
        UiKit.Panel(over.transform, "GameOverBack", UiKit.Centre, new Vector2(760, 420), Vector2.Zero, UiKit.PanelTint, 28);
        UiKit.Label(over.transform, "GameOverTitle", "BASQUETE", 64, UiKit.Centre, new Vector2(700, 90), new Vector2(0, 120), bold: true);
        UiKit.Label(over.transform, "GameOverHint", "Arraste para cima para arremessar", 30, UiKit.Centre, new Vector2(700, 60), new Vector2(0, 40));
        // Added before the replay button, which needs this instance for its click action.
        var shootAI = ballGo.AddComponent<ShootAI>();
        var replay = UiKit.Button(over.transform, ReplayName, "JOGAR (ENTER)", UiKit.Centre, new Vector2(420, 110), new Vector2(0, -90), UiKit.Go, shootAI.replay, 40);

        shootAI._ball = body;
        shootAI.gameover = over;
        shootAI.IsTimed = true;
        shootAI.time = ShootAI.GameSeconds;
        // A shorter, higher arc than the default top speed gives: the ball drops into the rim.
        shootAI._speedMax = 8f;
        shootAI._ballControlLimit = 5f;
        // UiManager gets the points, the time bar and the game-over panel, which ShootAI also
        // holds; the power bar goes to ThrowKeys below.
        ui.Scores = points;
        ui.slider = timeBar;
        ui.GAMEROVER = over;

        var camGo = new GameObject(CameraManager.ObjectName);
        camGo.transform.SetParent(root.transform, false);
        // Starts 2.6 m behind the ball and 0.9 m above it, looking along +Z to the basket. That is
        // z = -16.6, still inside the hall, whose south wall is at -22.
        camGo.transform.position = BallStart + new Vector3(0f, 0.9f, -2.6f);
        var cam = camGo.AddComponent<Camera>();
        cam.depth = 20f;
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.1f;
        // From the starting place the far end of the hall is under 30 m away, so 40 m takes in the
        // whole room.
        cam.farClipPlane = 40f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
        var manager = camGo.AddComponent<CameraManager>();
        manager.ball = ballGo;
        manager.basket = basket;

        var keys = root.AddComponent<ThrowKeys>();
        keys.shoot = shootAI;
        keys.powerBar = powerBar;

        // The panel is a root canvas and not a child of the court, so it would not follow the
        // court's active state by itself. The target is set after the component is added; an
        // OnEnable that runs before then finds null and does nothing.
        root.AddComponent<ActiveWith>().other = panel.gameObject;
        panel.gameObject.SetActive(false);
        root.SetActive(false);
        return new BasketCourtRig
        {
            Root = root, Ball = shootAI, Body = body, Camera = manager, Ui = ui, Keys = keys, GameOverPanel = over, Panel = panel.gameObject,
            Replay = replay, Exit = exit, Upper = upper, Lower = lower,
        };
    }

    /// <summary>
    /// Makes a display-only bar that starts full. Neither image takes the pointer, so a throwing
    /// drag that begins over a bar is not caught by it.
    /// </summary>
    private static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color fill, float max)
    {
        var back = UiKit.Panel(parent, name, anchor, size, offset, UiKit.PanelTint, size.Y / 2f);
        back.raycastTarget = false;
        var fillImg = UiKit.Panel(back.transform, "Fill", UiKit.Centre, size, Vector2.Zero, fill, size.Y / 2f);
        fillImg.raycastTarget = false;
        // The fill is stretched over its parent so that the slider can size it by value through
        // fillRect.
        fillImg.rectTransform.Stretch();
        var s = back.gameObject.AddComponent<Slider>();
        s.interactable = false;
        s.fillRect = fillImg.rectTransform;
        s.minValue = 0f;
        s.maxValue = max;
        s.value = max;
        return s;
    }

    /// <summary>The hall: floor, four walls and a ceiling with lamps, all solid.</summary>
    private static void Hall(Transform root)
    {
        var hall = new GameObject("Hall");
        hall.transform.SetParent(root, false);
        Vector3 min = HallMin, max = HallMax, mid = (min + max) / 2f, size = max - min;
        // Each slab is moved outwards by half its thickness, which puts its inner face exactly on
        // the hall's range. The floor's centre is at -50.25 and its top at -50, the height that
        // the rim and the court lines are measured from.
        const float t = 0.5f;
        Solid(hall.transform, "Floor", new Vector3(mid.X, min.Y - t / 2f, mid.Z), new Vector3(size.X, t, size.Z), Wood);
        Solid(hall.transform, "Ceiling", new Vector3(mid.X, max.Y + t / 2f, mid.Z), new Vector3(size.X, t, size.Z), Wall);
        Solid(hall.transform, "WallWest", new Vector3(min.X - t / 2f, mid.Y, mid.Z), new Vector3(t, size.Y, size.Z), Wall);
        Solid(hall.transform, "WallEast", new Vector3(max.X + t / 2f, mid.Y, mid.Z), new Vector3(t, size.Y, size.Z), Wall);
        Solid(hall.transform, "WallSouth", new Vector3(mid.X, mid.Y, min.Z - t / 2f), new Vector3(size.X, size.Y, t), Wall);
        Solid(hall.transform, "WallNorth", new Vector3(mid.X, mid.Y, max.Z + t / 2f), new Vector3(size.X, size.Y, t), Wall);
        // Court lines: the key under the basket and the shooting line.
        Part(hall.transform, new Vector3(0f, min.Y + 0.005f, -14f), Primitives.Box(new Vector3(4f, 0.01f, 0.08f)), Lines);
        // The side lines run from under the rim at z = 0 to z = -5.8, hence the centre at -2.9.
        // The cross line is 3.68 m wide, 3.6 between their centres plus one line width, so the
        // corners close.
        Part(hall.transform, new Vector3(-1.8f, min.Y + 0.005f, -2.9f), Primitives.Box(new Vector3(0.08f, 0.01f, 5.8f)), Lines);
        Part(hall.transform, new Vector3(1.8f, min.Y + 0.005f, -2.9f), Primitives.Box(new Vector3(0.08f, 0.01f, 5.8f)), Lines);
        Part(hall.transform, new Vector3(0f, min.Y + 0.005f, -5.8f), Primitives.Box(new Vector3(3.68f, 0.01f, 0.08f)), Lines);
        // Six lamps: two rows at x = -4 and 4, each with lamps at z = -16, -8 and 0.
        for (int i = 0; i < 3; i++)
            for (int s = -1; s <= 1; s += 2)
                Part(hall.transform, new Vector3(s * 4f, max.Y - 0.05f, -16f + i * 8f), Primitives.Box(new Vector3(1.6f, 0.08f, 3f)), Lamp);
    }

    /// <summary>Pole, board, rim (a ring of short solid pieces), net, and the volumes above and below the rim.</summary>
    private static GameObject Basket(Transform root, out Collider upper, out Collider lower)
    {
        var basket = new GameObject(BasketName);
        basket.transform.SetParent(root, false);
        // The basket's origin is the centre of the ring, so heights below are relative to the rim
        // and the floor is at -3.05.
        basket.transform.position = new Vector3(0f, RimY, 0f);
        var bt = basket.transform;
        // The board's front face, 0.485 m behind the ring's centre; the bracket further down fills
        // the 0.16 m between ring and board.
        float boardZ = RimRadius + RimTube + 0.16f;
        Solid(bt, "Backboard", new Vector3(0f, 0.3f, boardZ + 0.025f), new Vector3(1.8f, 1.05f, 0.05f), Board);
        // The target frame is two thin boxes: a white one 0.06 m smaller each way stands 2 mm in
        // front of the red one, leaving a red border 0.03 m wide.
        Part(bt, new Vector3(0f, 0.18f, boardZ - 0.004f), Primitives.Box(new Vector3(0.59f, 0.45f, 0.01f)), RimPaint);
        Part(bt, new Vector3(0f, 0.18f, boardZ - 0.006f), Primitives.Box(new Vector3(0.53f, 0.39f, 0.01f)), Board);
        // The pole is 3.65 m high with its centre at -1.225, so it reaches from the floor at -3.05
        // to 0.6 above the rim.
        Solid(bt, "Pole", new Vector3(0f, (FloorY - RimY) / 2f + 0.3f, boardZ + 0.9f), new Vector3(0.2f, RimY - FloorY + 0.6f, 0.2f), Steel);
        Part(bt, new Vector3(0f, 0.3f, boardZ + 0.45f), Primitives.Box(new Vector3(0.12f, 0.12f, 0.9f)), Steel);
        Part(bt, new Vector3(0f, 0f, RimRadius + RimTube + 0.08f), Primitives.Box(new Vector3(0.12f, 0.03f, 0.16f)), RimPaint);

        // Only the picture of the ring; the pieces below carry the contact. They are separate
        // boxes so that the middle stays open for the ball.
        Part(bt, Vector3.Zero, Primitives.Torus(RimRadius, RimTube, 32, 8), RimPaint);
        const int pieces = 20;
        float piece = MathF.Tau * RimRadius / pieces * 1.15f;
        for (int i = 0; i < pieces; i++)
        {
            // Twenty pieces stand 18 degrees apart, starting on the board's side at +Z.
            float a = MathF.Tau * i / pieces;
            var go = new GameObject("RimPiece" + i);
            go.transform.SetParent(bt, false);
            go.transform.localPosition = new Vector3(MathF.Sin(a) * RimRadius, 0f, MathF.Cos(a) * RimRadius);
            go.transform.localRotation = Rotation.Euler(0f, a * 180f / MathF.PI + 90f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(piece, RimTube * 2f, RimTube * 2f);
            box.sharedMaterial = Hard;
        }
        // The net has no collider, so the ball falls through it unhindered.
        Part(bt, new Vector3(0f, -0.4f, 0f), Primitives.Cone(RimRadius, RimRadius * 0.6f, 0.4f, 16), Net);

        // The upper volume spans 0.07 to 0.17 above the rim and the lower one 0.23 to 0.33 below
        // it. The 0.3 m gap is wider than the ball's 0.28 m, so the ball cannot touch both at
        // once. Keep that in mind when resizing either. The names come from ShootAI, so both sides
        // use the same ones.
        upper = Volume(bt, ShootAI.UpperVolume, new Vector3(0f, 0.12f, 0f), new Vector3(0.42f, 0.1f, 0.42f));
        lower = Volume(bt, ShootAI.LowerVolume, new Vector3(0f, -0.28f, 0f), new Vector3(0.34f, 0.1f, 0.34f));
        return basket;
    }

    private static BoxCollider Volume(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // A trigger reports the ball's overlap without pushing it off course.
        box.isTrigger = true;
        return box;
    }

    /// <summary>
    /// One size feeds both the mesh and the collider, so what is seen and what is hit stay the
    /// same. Part names the object after its material, hence the renaming.
    /// </summary>
    private static void Solid(Transform parent, string name, Vector3 at, Vector3 size, Material mat)
    {
        var go = Part(parent, at, Primitives.Box(size), mat);
        go.name = name;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.sharedMaterial = Hard;
    }

    /// <summary>
    /// Makes a visible piece without a collider, placed relative to its parent; the ball passes
    /// through it unless the caller adds one.
    /// </summary>
    private static GameObject Part(Transform parent, Vector3 at, Mesh mesh, Material mat)
    {
        var go = new GameObject(mat.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }
}
