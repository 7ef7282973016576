using Empina.Engine.Core;
using Empina.Engine.Rendering;

namespace Empina.Game.Shell;

/// <summary>On a camera: fog is off while this camera draws and back as it was for the others.</summary>
public sealed class DisableFogForCamera : Behaviour
{
    private bool originalFogState;

    public override void OnPreRender()
    {
        originalFogState = RenderSettings.fog;
        RenderSettings.fog = false;
    }

    public override void OnPostRender() => RenderSettings.fog = originalFogState;
}
