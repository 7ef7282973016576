/*
 * Switches between walking and a car or motorbike by flipping a fixed set of panels, cameras and
 * objects. Each exit method reverts what its enter method set, after placing the character at that
 * vehicle's exit point. No method checks the current form, so calls must be paired: SAIRCARRO
 * after ENTRARMOTO would leave the riding panel on.
 */
using Empina.Engine.Core;
using Empina.Engine.UI;

namespace Empina.Game.Character;

/// <summary>
/// One car and the motorbike from one switcher: walking ↔ driving and walking ↔ riding, the bike's
/// sound switched with its form. The exits set the character's position only: it keeps the way it
/// last faced.
/// </summary>
public sealed class Saircar : Behaviour
{
    /// <summary>
    /// The fields a method uses must be assigned before it is called; the ! operators check nothing
    /// at run time, so a null one throws with the form half switched.
    /// </summary>
    public Transform? posicaosaidamoto;
    public Transform? posicaoSaidacarro;
    public GameObject? PERSONPUXAR;
    public GameObject? PERSONMOTO;
    public Canvas? CANVASCARRO;
    public Canvas? CANVASMOTO;
    public Canvas? CANVASPERSON;
    public GameObject? CAMERACAR;
    public GameObject? CAMERAMOTO;
    public GameObject? PERSONSYSTEM;
    public GameObject? SONSMOTO;
    public Canvas? CANVASSAIRCAR;
    public Canvas? CANVASSAIRMOTO;

    public void ENTRARCARRO()
    {
        CANVASCARRO!.enabled = true;
        CANVASPERSON!.enabled = false;
        CANVASSAIRCAR!.enabled = false;
        PERSONSYSTEM!.SetActive(false);
        CAMERACAR!.SetActive(true);
    }

    public void SAIRCARRO()
    {
        // Moved before PERSONSYSTEM is activated, so the character wakes at the exit point.
        PERSONPUXAR!.transform.position = posicaoSaidacarro!.position;
        CANVASCARRO!.enabled = false;
        CANVASPERSON!.enabled = true;
        CANVASSAIRCAR!.enabled = true;
        PERSONSYSTEM!.SetActive(true);
        CAMERACAR!.SetActive(false);
    }

    public void ENTRARMOTO()
    {
        CANVASMOTO!.enabled = true;
        CANVASPERSON!.enabled = false;
        CANVASSAIRMOTO!.enabled = false;
        PERSONSYSTEM!.SetActive(false);
        CAMERAMOTO!.SetActive(true);
        SONSMOTO!.SetActive(true);
        PERSONMOTO!.SetActive(true);
    }

    public void SAIRMOTO()
    {
        PERSONPUXAR!.transform.position = posicaosaidamoto!.position;
        CANVASMOTO!.enabled = false;
        CANVASPERSON!.enabled = true;
        CANVASSAIRMOTO!.enabled = true;
        PERSONSYSTEM!.SetActive(true);
        CAMERAMOTO!.SetActive(false);
        SONSMOTO!.SetActive(false);
        PERSONMOTO!.SetActive(false);
    }
}
