using Empina.Engine.Core;
using Empina.Engine.Storage;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.City;

/// <summary>
/// On the menu: a few frames after it shows, starts making the city's meshes in the background, so the tap on
/// Play only places them. Started late so the menu's own first frames do not share the machine with it. Where the
/// game asks for it (<see cref="GameOptions.WarmUpCity"/>), the same thread then builds the whole city once in a
/// world of its own and runs it a few frames: the city the player enters finds its code compiled and its shared
/// pieces (bikes, sounds, templates' meshes) made, which was most of the first entry's time.
/// </summary>
public sealed class CityPrewarm : Behaviour
{
    /// <summary>Frames the menu draws before the city's meshes are started.</summary>
    public int afterFrames = 3;
    /// <summary>Frames the background city runs once built (its first frames start, step and spawn everything).</summary>
    public const int WarmFrames = 3;
    private int _frames;
    private Thread? _thread;
    // Once per process: what it warms (compiled code, the shared pieces) outlives the world, so a second visit to the menu has nothing to gain.
    private static int _warmedUp;

    public override void Update()
    {
        if (++_frames < afterFrames) return;
        enabled = false;
        if (!GameOptions.WarmUpCity || Interlocked.Exchange(ref _warmedUp, 1) == 1)
        {
            CityGeometry.PrepareInBackground();
            return;
        }
        var settings = World.Current.GetState<GameSettings>();
        var (touch, cap, noAds) = (settings.TouchControls, settings.TrafficCap, settings.DisableAds);
        var render = World.Current.Render;
        _thread = new Thread(() =>
        {
            CityGeometry.Prepare();
            CityGeometry.QueueUploads(render);
            _ = WarmUp(touch, cap, noAds);
        })
        { IsBackground = true, Name = "City warm-up", Priority = ThreadPriority.BelowNormal };
        _thread.Start();
    }

    /// <summary>
    /// The menu going while the warm-up still runs (a quick tap on Play) waits for it: the city built beside it
    /// would share the machine with it for nothing, and the load's collection would miss the warm-up's garbage,
    /// which then stays for the whole ride. Quitting does not wait.
    /// </summary>
    public override void OnDestroy()
    {
        if (_thread is { IsAlive: true } t && !World.Current.QuitRequested) t.Join(TimeSpan.FromSeconds(10));
        _thread = null;
    }

    /// <summary>
    /// Builds the city in a world of its own on this thread, runs it a few frames and lets it go; false if that failed
    /// (the same failure shows again where the player's city is built).
    /// </summary>
    public static bool WarmUp(bool touch, int trafficCap, bool noAds)
    {
        var world = new World(new MemoryStore()) { LogsQuietly = true };
        try
        {
            using (world.MakeCurrentOnThisThread())
            {
                GameOptions.TouchControls = touch;
                GameOptions.TrafficCap = trafficCap;
                GameOptions.DisableAds = noAds;
                GameScenes.Register(world);
                world.LoadSceneNow(CityScene.BuildIndex);
                new HeadlessHost(world).RunFrames(WarmFrames);
                return GameObject.Find("City") != null;
            }
        }
        catch (Exception)
        {
            // Only a head start: whatever failed here fails again, and is shown, where the player's city is built.
            return false;
        }
        finally { world.Dispose(); }
    }
}
