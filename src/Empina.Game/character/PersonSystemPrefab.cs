/*
 * Assembles the walking character and hands back the parts that callers wire to their enter and
 * exit switches. Build makes two separate trees: the system object with the character, its cameras
 * and the pointer capture, and a controls panel under the caller's canvas. The two meet through
 * VirtualInputPERSON: Controls creates sticks and buttons that carry input names, while the walker
 * and both orbit cameras take its Reader. Because the trees are separate, starting or ending a
 * walk takes two steps, activating the system object and enabling the panel.
 */
using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Character;

/// <summary>Tuning of the walking character and its cameras.</summary>
public sealed record WalkingSettings
{
    public float WalkSpeed { get; init; } = 1.6f;
    public float SprintSpeed { get; init; } = 6f;
    public float JumpHeight { get; init; } = 1.0f;
    public float CapsuleRadius { get; init; } = 0.3f;
    public float CapsuleHeight { get; init; } = 1.8f;
    public float StepOffset { get; init; } = 0.35f;
    public float SlopeLimit { get; init; } = 45f;
    public float OrbitDistance { get; init; } = 3.6f;
    public float CloseDistance { get; init; } = 1.7f;
    public static readonly WalkingSettings Default = new();
}

/// <summary>The parts of one walking-character set-up, as the switchers and shops are wired to them.</summary>
public sealed class PersonSystem
{
    public required GameObject PERSONSYSTEM;
    public required GameObject PERSONPUXAR;
    /// <summary>
    /// Sits under the caller's canvas and not under PERSONSYSTEM, so a switcher must set its
    /// enabled flag as well as activate the system.
    /// </summary>
    public required Canvas canvasperson;
    public required Camera camera1person, CAMERA2person;
    public required ThirdPersonWalker Walker;
    public required Animator animator;
    public required GameObject Figure;
    public required TrocaCamPERSON Cameras;
    public required KeyShortcuts Keys;
}

/// <summary>
/// The walking-character set-up: <c>PERSONSYSTEM</c> holding the character (<c>PERSONPUXAR</c>,
/// tagged "PERSONAGEM", a kinematic capsule with the walking controller and the rider's figure and
/// clothes), its two on-foot cameras switched by <see cref="TrocaCamPERSON"/>, and the on-foot
/// controls panel (a canvas of its own under <paramref name="canvasParent"/>). Built asleep; the
/// set-up starts inactive and its panel disabled, as while riding.
/// </summary>
public static class PersonSystemPrefab
{
    public const string Tag = "PERSONAGEM";
    public const string SystemName = "PERSONSYSTEM", RootName = "PERSONPUXAR", PanelName = "CanvasPerson",
        Camera1Name = "CameraPerson1", Camera2Name = "CameraPerson2", FigureName = "PlayerPerson";
    public const string JumpName = "Jump", SprintName = "Sprint", AimName = "Aim", ShoulderName = "Aim Shoulder";
    public const string JumpButton = "JumpButton", SprintButton = "SprintButton", CameraButton = "PersonCameraButton";

    public static PersonSystem Build(Transform canvasParent, bool touch, Vector3 at, WalkingSettings? settings = null, RiderLook? look = null)
    {
        var s = settings ?? WalkingSettings.Default;
        var system = new GameObject(SystemName);

        var root = new GameObject(RootName) { tag = Tag };
        root.transform.SetParent(system.transform, false);
        root.transform.position = at;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = s.CapsuleRadius;
        capsule.height = s.CapsuleHeight;
        // Half the height up puts the capsule's bottom at the root's origin: with a height of 1.8
        // the centre is at 0.9, so the root's position is where the feet stand.
        capsule.center = new Vector3(0f, s.CapsuleHeight / 2f, 0f);
        // Kinematic: it meets trigger volumes and blocks bodies, and nothing pushes it.
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var motor = root.AddComponent<CapsuleMotor>();
        // The motor gets the same radius and height as the collider, from the same settings;
        // change one alone and the character would move with a different shape from the one that
        // triggers and bodies meet.
        motor.radius = s.CapsuleRadius;
        motor.height = s.CapsuleHeight;
        motor.stepOffset = s.StepOffset;
        motor.slopeLimit = s.SlopeLimit;
        motor.ownBody = body;
        var walker = root.AddComponent<ThirdPersonWalker>();
        walker.input = VirtualInputPERSON.Reader;
        walker.motor = motor;
        walker.walkSpeed = s.WalkSpeed;
        walker.sprintSpeed = s.SprintSpeed;
        walker.jumpHeight = s.JumpHeight;

        // The rider's own figure and clothing groups, in a cap instead of the helmet.
        var figure = RiderModel.Build(FigureName, look, helmet: false);
        figure.transform.SetParent(root.transform, false);
        var animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = WalkingAnimations.Walking;
        walker.animator = animator;

        // Both cameras are parented to the system, beside the character and not under it, so they
        // reach it through orbit.target and do not inherit its turns.
        var cam1 = OrbitCameraObject(Camera1Name, system.transform, root.transform, body, s.OrbitDistance, new Vector3(0f, 1.55f, 0f));
        var cam2 = OrbitCameraObject(Camera2Name, system.transform, root.transform, body, s.CloseDistance, new Vector3(0f, 1.65f, 0f));
        // Both camera objects carry the MainCamera tag and an AudioListener, so only the first
        // starts active.
        cam2.gameObject.SetActive(false);
        walker.cameraTransforms.Add(cam1.transform);
        walker.cameraTransforms.Add(cam2.transform);
        var switcher = system.AddComponent<TrocaCamPERSON>();
        switcher.Camera1 = cam1.gameObject;
        switcher.Camera2 = cam2.gameObject;
        // On the system object, the capture takes and frees the pointer as walking starts and
        // ends; with touch it is not added.
        var capture = touch ? null : system.AddComponent<PointerCapture>();

        var panelGo = UIObject.Create(PanelName, canvasParent);
        panelGo.Rect().Stretch();
        var panel = panelGo.AddComponent<Canvas>();
        // The capture is made before the panel exists, so it is linked here; left null, it would
        // count the panel as shown and not free the pointer while the panel rests.
        if (capture != null) capture.panel = panel;
        panel.enabled = false;
        var keys = panelGo.AddComponent<KeyShortcuts>();
        Controls(panelGo.transform, touch, switcher, keys);

        // Puts the character, cameras, switcher and capture to sleep in one step; the panel is
        // outside this tree, which is why it was disabled separately above.
        system.SetActive(false);
        return new PersonSystem
        {
            PERSONSYSTEM = system, PERSONPUXAR = root, canvasperson = panel, camera1person = cam1, CAMERA2person = cam2,
            Walker = walker, animator = animator, Figure = figure, Cameras = switcher, Keys = keys,
        };
    }

    private static Camera OrbitCameraObject(string name, Transform parent, Transform target, Rigidbody body, float distance, Vector3 pivot)
    {
        // The camera in use while walking is the main camera, as the riding camera is while riding.
        var go = new GameObject(name) { tag = "MainCamera" };
        go.transform.SetParent(parent, false);
        var cam = go.AddComponent<Camera>();
        go.AddComponent<AudioListener>();
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 900f;
        cam.fieldOfView = 60f;
        var orbit = go.AddComponent<OrbitCamera>();
        orbit.target = target;
        orbit.input = VirtualInputPERSON.Reader;
        orbit.ignoreBody = body;
        orbit.distance = distance;
        orbit.pivotOffset = pivot;
        return cam;
    }

    private static readonly Color Pad = new(1f, 1f, 1f, 0.22f);

    /// <summary>
    /// The on-foot controls: the move stick and the look stick, and the sprint, jump, aim and shoulder
    /// buttons. With touch they show; without, they are invisible stand-ins the keys, mouse and gamepad
    /// drive, so the walking controller reads the same names either way.
    /// </summary>
    private static void Controls(Transform panel, bool touch, TrocaCamPERSON cameras, KeyShortcuts keys)
    {
        Stick(panel, touch, "MoveStick", "Horizontal", "Vertical", "MoveStickButton", StickKeys.Move,
            UiKit.BottomLeft, new Vector2(400, 80));
        Stick(panel, touch, "LookStick", "Analog X", "Analog Y", "LookStickButton", StickKeys.Look,
            UiKit.BottomRight, new Vector2(-420, 80));
        Hold(panel, touch, SprintButton, SprintName, "CORRER\n(SHIFT)", new Vector2(-240, 420), KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickButton8);
        Hold(panel, touch, JumpButton, JumpName, "PULAR\n(ESPAÇO)", new Vector2(-80, 300), KeyCode.Space, KeyCode.None, KeyCode.JoystickButton0);
        Hold(panel, touch, "AimButton", AimName, "MIRAR\n(BOT. DIR.)", new Vector2(-80, 500), KeyCode.Mouse1, KeyCode.None, KeyCode.JoystickButton10);
        Hold(panel, touch, "ShoulderButton", ShoulderName, "OMBRO\n(TAB)", new Vector2(-240, 600), KeyCode.Tab, KeyCode.None, KeyCode.JoystickButton9);

        var cam = UiKit.Button(panel, CameraButton, "CÂMERA (V)", UiKit.TopRight, new Vector2(260, 70), new Vector2(-36, -150), UiKit.PanelTint,
            () => cameras.TrocarCam(1), 28);
        cam.GetComponent<Image>()!.rectTransform.pivot = new Vector2(1, 1);
        // V is also the vlog key on the riding screen; the two do not clash, as they belong to
        // different panels and a shortcut answers only for a button that is shown.
        keys.Add(cam, KeyCode.V, padButton: KeyCode.JoystickButton3);
    }

    private static void Stick(Transform panel, bool touch, string name, string x, string y, string button, StickKeys source,
        Vector2 anchor, Vector2 offset)
    {
        GameObject go;
        if (touch)
        {
            // VirtualAnalogPERSON turns a local point into 2x/width + 1 and 2y/height - 1, which
            // runs from -1 to +1 only when measured from the lower-right corner. The middle of
            // this 300 by 300 square is then (-150, 150) and gives (0, 0); with a centred pivot
            // the same touch would be (0, 0) and give (1, -1), a hard push to one corner.
            var bg = UiKit.Panel(panel, name, anchor, new Vector2(300, 300), offset, Pad, 150);
            // The stick maps its rectangle from its lower-right corner.
            bg.rectTransform.pivot = new Vector2(1, 0);
            // The knob must stay the first child, since the stick's Start takes child 0 as the
            // image it moves. It ignores raycasts so that a press on it reaches the background,
            // which holds the stick.
            var knob = UiKit.Panel(bg.transform, "Knob", UiKit.Centre, new Vector2(130, 130), Vector2.Zero, new Color(1, 1, 1, 0.55f), 65);
            knob.raycastTarget = false;
            go = bg.gameObject;
        }
        else
        {
            // With no Image there is nothing to touch: the stick's Start finds no child and leaves
            // its knob null, and its Update fills the position from the keys, mouse or gamepad.
            go = new GameObject(name);
            go.transform.SetParent(panel, false);
        }
        var stick = go.AddComponent<VirtualAnalogPERSON>();
        // Set straight after adding, because the stick's Start registers it under these two axis
        // names and the button name; a later change here would not reach the registry.
        stick.inputXAxis = x;
        stick.inputYAxis = y;
        stick.buttonName = button;
        stick.keys = source;
    }

    private static void Hold(Transform panel, bool touch, string objectName, string input, string label, Vector2 offset,
        KeyCode key, KeyCode alt, KeyCode pad)
    {
        GameObject go;
        if (touch)
        {
            var img = UiKit.Panel(panel, objectName, UiKit.BottomRight, new Vector2(150, 150), offset, Pad, 75);
            UiKit.Label(img.transform, "Label", label, 24, UiKit.Centre, new Vector2(150, 150), Vector2.Zero, bold: true);
            go = img.gameObject;
        }
        else
        {
            // Without touch the label and offset go unused; only the input name and the keys
            // matter.
            go = new GameObject(objectName);
            go.transform.SetParent(panel, false);
        }
        var b = go.AddComponent<VirtualButtonPERSON>();
        b.inputName = input;
        b.key = key;
        b.altKey = alt;
        b.padButton = pad;
    }
}
