using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Jobs;

/// <summary>
/// The gas-cylinder job: the player's bike is swapped for the work bike with three cylinders, three
/// houses are served in order and the job is paid at the depot. The job keeps no state of its own:
/// which panel is enabled, and so which one button can be pressed, is where the run stands.
/// </summary>
public sealed class TRABALHOOGAS : Behaviour
{
    /// <summary>What one whole run pays, at the depot; the houses pay nothing.</summary>
    public const float Pagamento = 500f;

    public GameObject? MOTOGAS, MOTOGASPUXAR, MOTO;
    public Transform? posicaomotogas, posicaomoto;
    public GameObject? BOTIJAO1, BOTIJAO2, BOTIJAO3;
    public GameObject? GPSROTA1, GPSROTA2, GPSROTA3, GPSROTAFINAL;
    public GameObject? TRABALHOSGERAL;
    public Canvas? CASA1, CASA2, CASA3;
    public Canvas? CANVASINICIAL, CANVASFINAL, CANVASMOTO;
    public Camera? CAMERAMOTO1, CAMERAMOTO2, CAMERAMOTO3;
    public GameObject? ROTATEINICIAL, ROTATECASA1, ROTATECASA2, ROTATECASA3;

    /// <summary>Swaps to the work bike, loads the three cylinders and guides to house 1.</summary>
    public void INICIARTRABALHO()
    {
        MOTOGASPUXAR!.transform.position = posicaomotogas!.position;
        MOTOGASPUXAR.transform.rotation = posicaomotogas.rotation;
        MOTOGAS!.SetActive(true);
        MOTO!.SetActive(false);
        BOTIJAO1!.SetActive(true);
        BOTIJAO2!.SetActive(true);
        BOTIJAO3!.SetActive(true);
        GPSROTA1!.SetActive(true);
        TRABALHOSGERAL!.SetActive(false);
        CASA1!.enabled = true;
        CANVASINICIAL!.enabled = false;
        CANVASMOTO!.enabled = false;
        CAMERAMOTO1!.enabled = false;
        CAMERAMOTO2!.enabled = false;
        CAMERAMOTO3!.enabled = false;
        ROTATEINICIAL!.SetActive(false);
        ROTATECASA1!.SetActive(true);
    }

    public void FINALIZARCASA1()
    {
        BOTIJAO1!.SetActive(false);
        GPSROTA1!.SetActive(false);
        GPSROTA2!.SetActive(true);
        CASA1!.enabled = false;
        CASA2!.enabled = true;
        ROTATECASA1!.SetActive(false);
        ROTATECASA2!.SetActive(true);
    }

    public void FINALIZARCASA2()
    {
        BOTIJAO2!.SetActive(false);
        GPSROTA2!.SetActive(false);
        GPSROTA3!.SetActive(true);
        CASA2!.enabled = false;
        CASA3!.enabled = true;
        ROTATECASA2!.SetActive(false);
        ROTATECASA3!.SetActive(true);
    }

    /// <summary>The last cylinder: the guide leads back to the depot, where the closing panel waits.</summary>
    public void FINALIZARCASA3()
    {
        BOTIJAO3!.SetActive(false);
        GPSROTA3!.SetActive(false);
        GPSROTAFINAL!.SetActive(true);
        CASA3!.enabled = false;
        CANVASFINAL!.enabled = true;
        ROTATECASA3!.SetActive(false);
    }

    /// <summary>Puts the player's own bike back at its marker, restores the idle set and pays.</summary>
    public void FINALIZARTRABALHO()
    {
        MOTO!.transform.position = posicaomoto!.position;
        MOTO.transform.rotation = posicaomoto.rotation;
        MOTOGAS!.SetActive(false);
        MOTO.SetActive(true);
        BOTIJAO1!.SetActive(false);
        BOTIJAO2!.SetActive(false);
        BOTIJAO3!.SetActive(false);
        GPSROTA1!.SetActive(false);
        GPSROTA2!.SetActive(false);
        GPSROTA3!.SetActive(false);
        GPSROTAFINAL!.SetActive(false);
        TRABALHOSGERAL!.SetActive(true);
        CASA1!.enabled = false;
        CASA2!.enabled = false;
        CASA3!.enabled = false;
        CANVASINICIAL!.enabled = true;
        CANVASFINAL!.enabled = false;
        CANVASMOTO!.enabled = true;
        CAMERAMOTO1!.enabled = true;
        CAMERAMOTO2!.enabled = true;
        CAMERAMOTO3!.enabled = true;
        ROTATEINICIAL!.SetActive(true);
        DataGame.Result += Pagamento;
    }
}
