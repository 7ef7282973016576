using Empina.Engine.Core;
using Empina.Engine.UI;

namespace Empina.Game.Attractions;

/// <summary>The map view: its camera and panel in place of the player's panel, free of charge.</summary>
public sealed class MINIMAPA : Behaviour
{
    public GameObject? CAMERAMINIMAPA;
    public Canvas? CANVASJOGADOR, CANVASMINIMAPA;

    public void ABRIRMINIMAPA()
    {
        CAMERAMINIMAPA!.SetActive(true);
        CANVASJOGADOR!.enabled = false;
        CANVASMINIMAPA!.enabled = true;
    }

    public void FECHARMINIMAPA()
    {
        CAMERAMINIMAPA!.SetActive(false);
        CANVASJOGADOR!.enabled = true;
        CANVASMINIMAPA!.enabled = false;
    }
}
