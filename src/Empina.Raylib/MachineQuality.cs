using Empina.Engine.Core;
using Empina.Engine.Rendering;

namespace Empina.Raylib;

/// <summary>Opens the window for the world's quality level, and picks the level for the machine when nobody chose one.</summary>
internal static class MachineQuality
{
    public static DesktopWindow OpenWindow(World world, DesktopOptions options)
    {
        var render = world.Render;
        int fps = options.TargetFps ?? world.TargetFrameRate;
        // Raylib keeps a multisampling request for every later window of the process, so the first window
        // has none: it is reopened with it only where it is wanted (a real GPU, or a level someone chose).
        var window = new DesktopWindow(options.Width, options.Height, options.Fullscreen, fps, false, options.Title);
        bool software = GpuInfo.IsSoftware(window.Renderer);
        Debug.Log($"OpenGL renderer: {(window.Renderer.Length > 0 ? window.Renderer : "unknown")}{(software ? " (software)" : "")}");
        if (software && !render.qualityChosen)
        {
            // A software renderer pays for every pixel: start at the level it can hold at 60 fps.
            render.qualityLevel = QualitySettings.SoftwareLevel;
            Debug.Log($"Quality level {QualitySettings.SoftwareLevel} ({QualitySettings.Level(QualitySettings.SoftwareLevel).Name}) for the software renderer.");
        }
        if (QualitySettings.Level(render.qualityLevel).AntiAliasing == 0) return window;
        window.Dispose();
        return new DesktopWindow(options.Width, options.Height, options.Fullscreen, fps, true, options.Title);
    }
}
