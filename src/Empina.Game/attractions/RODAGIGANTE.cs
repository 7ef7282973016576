/*
 * Swaps two sets of objects to put the player on and off the ride. ENTRARRODAGIGANTE turns the
 * walking character, its two cameras and its panel off, turns the seated figure and the ride's
 * objects on, and takes the fee from DataGame.Result. SAIRRODAGIGANTE undoes each switch and
 * leaves the money alone, so an object added to one method belongs in the other too.
 */
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Attractions;

/// <summary>The Ferris wheel: the character is swapped for a figure seated in a cabin, seen by the ride's camera, until leaving.</summary>
public sealed class RODAGIGANTE : Behaviour
{
    public const float Fee = 10f;

    public GameObject? PERSONSYSTEM, PERSONPUXAR;
    public Camera? CAMERAPERSON1, CAMERAPERSON2;
    public Canvas? CANVASPERSON;
    public Transform? POSICAOPERSONAGEM;
    public Canvas? CANVASRODAGIGANTE, CANVASENTRAR;
    public GameObject? RODAGIGANTEPLAYER, ROTATECAMERA;

    public void ENTRARRODAGIGANTE()
    {
        PERSONSYSTEM!.SetActive(false);
        RODAGIGANTEPLAYER!.SetActive(true);
        ROTATECAMERA!.SetActive(true);
        CAMERAPERSON1!.enabled = false;
        CAMERAPERSON2!.enabled = false;
        CANVASPERSON!.enabled = false;
        CANVASRODAGIGANTE!.enabled = true;
        CANVASENTRAR!.enabled = false;
        DataGame.Result -= Fee;
    }

    public void SAIRRODAGIGANTE()
    {
        // Placed before PERSONSYSTEM wakes, so the character reappears already at the exit point.
        Placing.Place(PERSONPUXAR!, POSICAOPERSONAGEM!.position, POSICAOPERSONAGEM.rotation);
        PERSONSYSTEM!.SetActive(true);
        RODAGIGANTEPLAYER!.SetActive(false);
        ROTATECAMERA!.SetActive(false);
        CAMERAPERSON1!.enabled = true;
        CAMERAPERSON2!.enabled = true;
        CANVASPERSON!.enabled = true;
        CANVASRODAGIGANTE!.enabled = false;
        CANVASENTRAR!.enabled = true;
    }
}
