using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>
/// Getting off and on the motorbike: swaps the seated rider, the riding panel and the bike's cameras
/// for the walking character and its panels. The bike itself is left as it is.
/// </summary>
public sealed class SAIRENTRARMOTO : Behaviour
{
    public GameObject? PERSONSYSTEM;
    public GameObject? PERSONMOTO2;
    public GameObject? PERSONPUXAR;
    public Transform? posicaosair;
    public Canvas? canvasmoto;
    public Camera? Camera1, Camera2, Cameramotovlog;
    public Canvas? canvassair;
    public Canvas? canvasperson;

    /// <summary>Walking → riding: the character vanishes where it stands.</summary>
    public void ENTRAR()
    {
        PERSONSYSTEM!.SetActive(false);
        canvasmoto!.enabled = true;
        Camera1!.enabled = true;
        Camera2!.enabled = true;
        Cameramotovlog!.enabled = true;
        canvassair!.enabled = false;
        canvasperson!.enabled = false;
        PERSONMOTO2!.SetActive(true);
    }

    /// <summary>Riding → walking: the character is placed at the exit point before it wakes.</summary>
    public void SAIR()
    {
        PERSONPUXAR!.transform.position = posicaosair!.position;
        PERSONPUXAR.transform.rotation = posicaosair.rotation;
        PERSONSYSTEM!.SetActive(true);
        canvasmoto!.enabled = false;
        Camera1!.enabled = false;
        Camera2!.enabled = false;
        Cameramotovlog!.enabled = false;
        canvassair!.enabled = true;
        canvasperson!.enabled = true;
        PERSONMOTO2!.SetActive(false);
    }
}
