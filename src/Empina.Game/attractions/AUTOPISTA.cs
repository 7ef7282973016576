/*
 * Swaps the walking character for the player's bumper car and back, through two button handlers
 * that mirror each other. ENTRARAUTOPISTA poses the car before activating it, switches off the
 * person's objects, cameras and canvas, and charges the fee; SAIRAUTOPISTA reverses the switches
 * and pays nothing back. BumperCarsCity.Build assigns the fields after adding this component, and
 * apart from the car's Rigidbody nothing is null-checked, so the wiring must be complete before
 * the first press.
 */
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Attractions;

/// <summary>The bumper cars: the character is swapped for a bumper car with its own camera and panel until leaving.</summary>
public sealed class AUTOPISTA : Behaviour
{
    public const float Fee = 10f;

    public GameObject? PERSONSYSTEM, PERSONPUXAR;
    public Camera? CAMERAPERSON1, CAMERAPERSON2;
    public Canvas? CANVASPERSON;
    public GameObject? CARROBATEBATE;
    public Transform? POSICAOCARRO, POSICAOPERSONAGEM;
    public GameObject? CAMERACARRO, CANVAScarro;
    public Canvas? CANVASENTRAR;

    public void ENTRARAUTOPISTA()
    {
        var body = CARROBATEBATE!.GetComponent<Rigidbody>();
        if (body != null)
        {
            // Placed standing still: a car left spinning on the last ride does not start spinning.
            body.TeleportWithJoined(POSICAOCARRO!.position, POSICAOCARRO.rotation);
            body.velocity = default;
            body.angularVelocity = default;
        }
        else CARROBATEBATE.transform.SetPositionAndRotation(POSICAOCARRO!.position, POSICAOCARRO.rotation);
        CARROBATEBATE.SetActive(true);
        PERSONSYSTEM!.SetActive(false);
        CAMERAPERSON1!.enabled = false;
        CAMERAPERSON2!.enabled = false;
        CANVASPERSON!.enabled = false;
        CAMERACARRO!.SetActive(true);
        CANVAScarro!.SetActive(true);
        CANVASENTRAR!.enabled = false;
        DataGame.Result -= Fee;
    }

    public void SAIRAUTOPISTA()
    {
        // The character is placed before PERSONSYSTEM and the cameras come back on, so the first
        // view is already at the exit marker.
        Placing.Place(PERSONPUXAR!, POSICAOPERSONAGEM!.position, POSICAOPERSONAGEM.rotation);
        CARROBATEBATE!.SetActive(false);
        PERSONSYSTEM!.SetActive(true);
        CAMERAPERSON1!.enabled = true;
        CAMERAPERSON2!.enabled = true;
        CANVASPERSON!.enabled = true;
        CAMERACARRO!.SetActive(false);
        CANVAScarro!.SetActive(false);
        CANVASENTRAR!.enabled = true;
    }
}
