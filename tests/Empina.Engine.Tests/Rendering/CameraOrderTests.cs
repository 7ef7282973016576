/*
 * Checks which cameras are drawn, and in what order, when several share the screen. The test hooks
 * a recording device into a TestWorld, creates three cameras, runs frames and compares the
 * recorded names with the expected list.
 */
using Empina.Engine.Core;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Xunit;

namespace Empina.Engine.Tests.Rendering;

public class CameraOrderTests
{
    private sealed class Recorder : IGraphicsDevice
    {
        public readonly List<string> Drawn = new();
        public int Width => 1280;
        public int Height => 720;
        /// <summary>
        /// Starting afresh with each frame means the list holds the last frame only, so running two
        /// frames does not double the names.
        /// </summary>
        public void BeginFrame(RenderRegistry registry) => Drawn.Clear();
        public void DrawCamera(Camera camera, RenderRegistry registry) => Drawn.Add(camera.gameObject.name);
        public void DrawCanvas(UIDrawList list) { }
        public void EndFrame() { }
    }

    private static Camera Cam(string name, float depth, CameraClearFlags clear, ViewRect rect)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.depth = depth;
        c.clearFlags = clear;
        c.rect = rect;
        return c;
    }

    [Theory]
    // The last full-screen camera that clears to sky or colour hides the ones under it.
    [InlineData(CameraClearFlags.Skybox, 0f, 0f, 1f, 1f, "top")]
    [InlineData(CameraClearFlags.SolidColor, 0f, 0f, 1f, 1f, "top")]
    // Clearing only depth, or covering part of the screen, leaves them to be seen.
    [InlineData(CameraClearFlags.Depth, 0f, 0f, 1f, 1f, "low,middle,top")]
    [InlineData(CameraClearFlags.Skybox, 0.7f, 0.7f, 0.3f, 0.3f, "low,middle,top")]
    public void CamerasHiddenUnderAFullScreenClearAreNotDrawn(CameraClearFlags topClear, float x, float y, float w, float h, string expected)
    {
        using var t = new TestWorld();
        var device = new Recorder();
        t.World.Graphics = device;
        // Created in the order middle, top, low, so "low,middle,top" can only come from sorting by
        // depth. This one clears depth alone and therefore does not hide "low" itself.
        Cam("middle", 1, CameraClearFlags.Depth, ViewRect.Full);
        Cam("top", 2, topClear, new ViewRect(x, y, w, h));
        Cam("low", 0, CameraClearFlags.Skybox, ViewRect.Full);
        t.Host.RunFrames(2);
        Assert.Equal(expected, string.Join(",", device.Drawn));
    }
}
