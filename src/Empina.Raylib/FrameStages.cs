using System.Diagnostics;

namespace Empina.Raylib;

/// <summary>
/// When the device reached each stage of its last frame (Stopwatch ticks), waiting for the driver to finish
/// the stage's work first, so a stage's time is its own: the scene's draw calls sent, the scene drawn, the
/// scaled scene copied to the window, the interface drawn, the frame presented. For benchmarks only: the waits
/// take away the overlap between the driver's threads and ours.
/// </summary>
public sealed class FrameStages
{
    public long Begin, SceneSent, SceneDrawn, Upscaled, InterfaceDrawn, Presented;
    /// <summary>Ticks spent walking, culling and sorting the renderers, over all cameras of the frame (inside the scene's sending).</summary>
    public long Culling;
    /// <summary>Ticks spent in the opaque draws' loop, over all cameras (inside the scene's sending).</summary>
    public long OpaqueDraws;

    internal static long Now() => Stopwatch.GetTimestamp();

    internal static long Finished()
    {
        GpuInfo.Finish();
        return Stopwatch.GetTimestamp();
    }
}
