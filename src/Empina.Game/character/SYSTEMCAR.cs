using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>
/// Getting into and out of one car: swaps the walking character, its panel and cameras for the car's
/// panel and camera. The car itself is driven by its controller while its panel is shown.
/// </summary>
public sealed class SYSTEMCAR : Behaviour
{
    public GameObject? PERSON;
    public GameObject? PERSONPUXAR;
    public Transform? posicaoperson;
    public Canvas? canvasplayer;
    public GameObject? canvascarro;
    public Camera? camera1person, CAMERA2person;
    public GameObject? CAMERACARRO;
    public Canvas? canvasentrar;

    /// <summary>Walking → driving: the character vanishes where it stands.</summary>
    public void ENTRARCARRO()
    {
        PERSON!.SetActive(false);
        canvasplayer!.enabled = false;
        canvascarro!.SetActive(true);
        camera1person!.enabled = false;
        CAMERA2person!.enabled = false;
        CAMERACARRO!.SetActive(true);
        canvasentrar!.enabled = false;
    }

    /// <summary>Driving → walking: the character is placed at the exit point before it wakes.</summary>
    public void SAIRCARRO()
    {
        PERSONPUXAR!.transform.position = posicaoperson!.position;
        PERSONPUXAR.transform.rotation = posicaoperson.rotation;
        PERSON!.SetActive(true);
        canvasplayer!.enabled = true;
        canvascarro!.SetActive(false);
        camera1person!.enabled = true;
        CAMERA2person!.enabled = true;
        CAMERACARRO!.SetActive(false);
        canvasentrar!.enabled = true;
    }
}
