using Empina.Engine.Core;
using Empina.Engine.UI;

namespace Empina.Engine.Rendering;

/// <summary>What the backend draws with. The engine decides what and in which order.</summary>
public interface IGraphicsDevice
{
    int Width { get; }
    int Height { get; }
    void BeginFrame(RenderRegistry registry);
    /// <summary>Draws every visible renderer of the registry through one camera.</summary>
    void DrawCamera(Camera camera, RenderRegistry registry);
    void DrawCanvas(UIDrawList list);
    void EndFrame();
}

/// <summary>Step 7 of the frame: cameras by depth with their hooks, then canvases by sort order.</summary>
internal static class FrameDrawer
{
    public static void Draw(World world, IGraphicsDevice device)
    {
        var reg = world.Render;
        world.ScreenWidth = device.Width;
        world.ScreenHeight = device.Height;
        device.BeginFrame(reg);

        var cams = reg.cameras;
        // Insertion sort: stable, allocation-free, and the list is tiny and almost always sorted.
        for (int i = 1; i < cams.Count; i++)
        {
            var c = cams[i];
            int j = i - 1;
            while (j >= 0 && cams[j].depth > c.depth) { cams[j + 1] = cams[j]; j--; }
            cams[j + 1] = c;
        }
        // A later camera that clears the whole screen to sky or colour hides everything drawn before it.
        int first = 0;
        for (int i = cams.Count - 1; i > 0; i--)
        {
            var c = cams[i];
            if (c.isActiveAndEnabled && CoversScreen(c)) { first = i; break; }
        }
        for (int i = first; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            CallHooks(cam.gameObject, pre: true);
            device.DrawCamera(cam, reg);
            CallHooks(cam.gameObject, pre: false);
        }

        // Photos are read here: the scene whole, the interface not yet on it.
        world.PeekState<SceneShots>()?.Take(device);
        world.UI.Draw(device);
        device.EndFrame();
    }

    private static bool CoversScreen(Camera c) =>
        c.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor
        && c.rect.x <= 0f && c.rect.y <= 0f && c.rect.x + c.rect.width >= 1f && c.rect.y + c.rect.height >= 1f;

    private static void CallHooks(GameObject go, bool pre)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.running) continue;
            try
            {
                if (pre && b.traits.PreRender) b.OnPreRender();
                else if (!pre && b.traits.PostRender) b.OnPostRender();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
