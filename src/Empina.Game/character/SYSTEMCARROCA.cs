using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>Getting onto and off the horse cart: as for a car, and the seated driver shows while driving.</summary>
public sealed class SYSTEMCARROCA : Behaviour
{
    public GameObject? PERSON;
    public GameObject? PERSONPUXAR;
    public Transform? posicaoperson;
    public Canvas? canvasplayer;
    public GameObject? canvascarroca;
    public Camera? camera1person, CAMERA2person;
    public GameObject? CAMERACARROCA;
    public Canvas? canvasentrar;
    public GameObject? PERSONSENTADO;

    /// <summary>Walking → driving the cart.</summary>
    public void ENTRARCARROÇA()
    {
        PERSON!.SetActive(false);
        canvasplayer!.enabled = false;
        canvascarroca!.SetActive(true);
        camera1person!.enabled = false;
        CAMERA2person!.enabled = false;
        CAMERACARROCA!.SetActive(true);
        canvasentrar!.enabled = false;
        PERSONSENTADO!.SetActive(true);
    }

    /// <summary>Driving the cart → walking, placed at the exit point before the character wakes.</summary>
    public void SAIRCARROCA()
    {
        PERSONPUXAR!.transform.position = posicaoperson!.position;
        PERSONPUXAR.transform.rotation = posicaoperson.rotation;
        PERSON!.SetActive(true);
        canvasplayer!.enabled = true;
        canvascarroca!.SetActive(false);
        camera1person!.enabled = true;
        CAMERA2person!.enabled = true;
        CAMERACARROCA!.SetActive(false);
        canvasentrar!.enabled = true;
        PERSONSENTADO!.SetActive(false);
    }
}
