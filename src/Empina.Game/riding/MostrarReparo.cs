using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>Shows the repair button only while the shown bike's tyre is flat.</summary>
public sealed class MostrarReparo : Behaviour
{
    public List<FURARPNEU> pneus = new();
    public GameObject? botao;

    public override void Update()
    {
        bool flat = false;
        for (int i = 0; i < pneus.Count; i++)
            if (pneus[i].isActiveAndEnabled && !pneus[i].isCounting) flat = true;
        if (botao != null && botao.activeSelf != flat) botao.SetActive(flat);
    }
}
