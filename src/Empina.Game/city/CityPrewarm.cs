using Empina.Engine.Core;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>
/// On the menu: a few frames after it shows, starts making the city's meshes in the background, so the tap on
/// Play only places them. Started late so the menu's own first frames do not share the machine with it.
/// </summary>
public sealed class CityPrewarm : Behaviour
{
    /// <summary>Frames the menu draws before the city's meshes are started.</summary>
    public int afterFrames = 3;
    private int _frames;

    public override void Update()
    {
        if (++_frames < afterFrames) return;
        CityGeometry.PrepareInBackground();
        enabled = false;
    }
}
