using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;

namespace Empina.Game.Shops;

/// <summary>
/// Opens and closes the dealership screen from the kiosk, and starts a chosen car: the car is placed
/// at the bay beside the kiosk and the player gets in.
/// </summary>
public sealed class Concessionaria : Behaviour
{
    public Canvas? CANVASCONCESSIONARIA;
    public Canvas? canvasperson;
    public Canvas? canvasentrar;
    public GameObject? CAMERALOJA;
    public Transform? vaga;
    public List<CarSeat> carros = new();

    public void ABRIR()
    {
        CANVASCONCESSIONARIA!.enabled = true;
        canvasperson!.enabled = false;
        canvasentrar!.enabled = false;
        CAMERALOJA!.SetActive(true);
    }

    public void FECHAR()
    {
        CANVASCONCESSIONARIA!.enabled = false;
        canvasperson!.enabled = true;
        canvasentrar!.enabled = true;
        CAMERALOJA!.SetActive(false);
    }

    /// <summary>Closes the screen, brings car <paramref name="index"/> (0-based) to the bay, parked, and gets in.</summary>
    public void COMECAR(int index)
    {
        FECHAR();
        var seat = carros[index];
        var root = seat.Car.Root;
        root.SetActive(true);
        var body = seat.Car.Body;
        root.transform.SetPositionAndRotation(vaga!.position, vaga.rotation);
        body.position = vaga.position;
        body.rotation = vaga.rotation;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        seat.Switch.ENTRARCARRO();
    }
}
