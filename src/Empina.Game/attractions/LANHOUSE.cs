using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.State;

namespace Empina.Game.Attractions;

/// <summary>
/// The internet café: entering costs the fee and puts the character inside at the basketball
/// panel; the panel opens and closes the court, which brings its own camera.
/// </summary>
public sealed class LANHOUSE : Behaviour
{
    public const float Fee = 10f;

    public GameObject? PERSONPUXAR;
    public Camera? cameraperson1, cameraperson2;
    public Canvas? CANVASPERSON;
    public Canvas? ENTRARLANHOUSE, JOGARBASKET;
    public GameObject? JOGOBASKET;
    public Transform? posicaoEntrada, posicaoSaida;
    public Light? directionalLight;

    private LightShadows _shadowsBefore = LightShadows.Soft;

    public void LANHOUSENTRAR()
    {
        DataGame.Result -= Fee;
        ENTRARLANHOUSE!.enabled = false;
        JOGARBASKET!.enabled = true;
        Placing.Place(PERSONPUXAR!, posicaoEntrada!.position, posicaoEntrada.rotation);
    }

    public void SAIRLANHOUSE()
    {
        ENTRARLANHOUSE!.enabled = true;
        JOGARBASKET!.enabled = false;
        Placing.Place(PERSONPUXAR!, posicaoSaida!.position, null);
    }

    public void ENTRARBASKET()
    {
        JOGOBASKET!.SetActive(true);
        JOGARBASKET!.enabled = false;
        cameraperson1!.enabled = false;
        cameraperson2!.enabled = false;
        CANVASPERSON!.enabled = false;
        // The court is a hall under the street: the sun's shadows would darken it, and cost a map for nothing.
        if (directionalLight != null)
        {
            _shadowsBefore = directionalLight.shadows;
            directionalLight.shadows = LightShadows.None;
        }
    }

    public void SAIRBASKET()
    {
        JOGOBASKET!.SetActive(false);
        JOGARBASKET!.enabled = true;
        cameraperson1!.enabled = true;
        cameraperson2!.enabled = true;
        CANVASPERSON!.enabled = true;
        if (directionalLight != null) directionalLight.shadows = _shadowsBefore;
    }
}
