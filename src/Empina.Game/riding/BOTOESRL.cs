using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>The two front-wheel-stand buttons, shown one at a time.</summary>
public sealed class BOTOESRL : Behaviour
{
    public GameObject? BOTAOATVRL, BOTAODSTRL;

    public void ATVBOTAO1()
    {
        BOTAOATVRL?.SetActive(true);
        BOTAODSTRL?.SetActive(false);
    }

    public void ATVBOTAO2()
    {
        BOTAOATVRL?.SetActive(false);
        BOTAODSTRL?.SetActive(true);
    }
}
