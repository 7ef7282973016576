using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>Cycles the bike's three cameras; the swipe area that turns the camera goes with the first.</summary>
public sealed class TrocaCam : Behaviour
{
    public GameObject? Camera1, Camera2, Camera3;
    public GameObject? DESLIZETELA;
    public int CamAtiva;

    /// <summary>Steps the camera index; the next frame shows it (3 and beyond wrap to the first).</summary>
    public void TrocarCam(int Um) => CamAtiva += Um;

    public override void Update()
    {
        if (CamAtiva >= 3) { CamAtiva = 0; View(0); }
        else if (CamAtiva == 0) View(0);
        if (CamAtiva == 1) View(1);
        if (CamAtiva == 2) View(2);
    }

    private void View(int v)
    {
        Camera1?.SetActive(v == 0);
        Camera2?.SetActive(v == 1);
        Camera3?.SetActive(v == 2);
        DESLIZETELA?.SetActive(v == 0);
    }
}

/// <summary>Cycles the walking character's two cameras.</summary>
public sealed class TrocaCamPERSON : Behaviour
{
    public GameObject? Camera1, Camera2;
    public int CamAtiva;

    public void TrocarCam(int Um) => CamAtiva += Um;

    public override void Update()
    {
        if (CamAtiva >= 2) { CamAtiva = 0; View(0); }
        else if (CamAtiva == 0) View(0);
        if (CamAtiva == 1) View(1);
    }

    private void View(int v)
    {
        Camera1?.SetActive(v == 0);
        Camera2?.SetActive(v == 1);
    }
}

/// <summary>Moves the menu camera to the shop view.</summary>
public sealed class MENUCAM : Behaviour
{
    public Transform? posicaoloja;
    public GameObject? CAMERA;

    public void IRLOJA()
    {
        CAMERA!.transform.position = posicaoloja!.position;
        CAMERA.transform.rotation = posicaoloja.rotation;
    }
}

/// <summary>
/// Pans a parallel-projection camera in its own axes with four buttons (one step a click) and zooms it
/// with a slider.
/// </summary>
#pragma warning disable CS8981 // the scenes know this component by its all-lower-case name
public sealed class controllerdecamera : Behaviour
#pragma warning restore CS8981
{
    public Button? moveRightButton, moveLeftButton, moveForwardButton, moveBackwardButton;
    public Slider? zoomSlider;
    public float moveSpeed = 10f;
    public float minZoom = 1f;
    public float maxZoom = 20f;
    private Camera? cameraComponent;

    public override void Start()
    {
        cameraComponent = GetComponent<Camera>();
        if (cameraComponent == null || !cameraComponent.orthographic)
        {
            Debug.LogError("The camera is not set to orthographic mode.");
            return;
        }
        moveRightButton?.onClick.AddListener(() => Move(Vector3.UnitX));
        moveLeftButton?.onClick.AddListener(() => Move(-Vector3.UnitX));
        moveForwardButton?.onClick.AddListener(() => Move(Vector3.UnitY));
        moveBackwardButton?.onClick.AddListener(() => Move(-Vector3.UnitY));
        if (zoomSlider != null)
        {
            zoomSlider.minValue = minZoom;
            zoomSlider.maxValue = maxZoom;
            zoomSlider.SetValueWithoutNotify(cameraComponent.orthographicSize);
            zoomSlider.onValueChanged.AddListener(v => cameraComponent.orthographicSize = v);
        }
    }

    private void Move(Vector3 axis) => transform.position += transform.TransformDirection(axis) * (moveSpeed * Time.deltaTime);
}
