using Empina.Engine.Core;

namespace Empina.Game.Riding;

/// <summary>Shows the trick buttons only while the bike it sits on is pitched nose-up past a limit.</summary>
public sealed class AtivarDesativarPorRotacao : Behaviour
{
    public GameObject? botaomanobra1, botaomanobra2, botaomanobra3, botaomanobra4;
    /// <summary>Pitch limit in degrees; negative is nose up.</summary>
    public float anguloLimite = -20f;

    public override void Update()
    {
        float pitch = transform.eulerAngles.X;
        if (pitch > 180f) pitch -= 360f;
        bool show = pitch < anguloLimite;
        Set(botaomanobra1, show);
        Set(botaomanobra2, show);
        Set(botaomanobra3, show);
        Set(botaomanobra4, show);
    }

    private static void Set(GameObject? button, bool on)
    {
        if (button != null && button.activeSelf != on) button.SetActive(on);
    }
}
