using Empina.Engine.Core;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Jobs;

/// <summary>
/// The ice-cream job: a pickup at the shop puts the backpacks on, a delivery at a house pays and takes
/// them off. Which house waits is decided by the shop's button (<see cref="Works"/> draws one on each
/// pickup); this class only closes the house it delivered to.
/// </summary>
public sealed class TRABALHOSORVETERIA : Behaviour
{
    /// <summary>What each delivery pays.</summary>
    public const float Pagamento = 300f;

    public GameObject? MOCHILA1, MOCHILA2;
    public GameObject? ROTATEINICIO;
    public Canvas? CANVASINICIO;
    public GameObject? CASA1, CASA2, CASA3, CASA4;

    /// <summary>Picks up a delivery: the backpacks go on and the shop's panel and marker rest.</summary>
    public void REALIZARENTREGA()
    {
        CANVASINICIO!.enabled = false;
        MOCHILA1!.SetActive(true);
        MOCHILA2!.SetActive(true);
        ROTATEINICIO!.SetActive(false);
    }

    public void ENTREGACASA1() => Entregar(CASA1);
    public void ENTREGACASA2() => Entregar(CASA2);
    public void ENTREGACASA3() => Entregar(CASA3);
    public void ENTREGACASA4() => Entregar(CASA4);

    private void Entregar(GameObject? casa)
    {
        DataGame.Result += Pagamento;
        MOCHILA1!.SetActive(false);
        MOCHILA2!.SetActive(false);
        casa!.SetActive(false);
        ROTATEINICIO!.SetActive(true);
        CANVASINICIO!.enabled = true;
    }
}
