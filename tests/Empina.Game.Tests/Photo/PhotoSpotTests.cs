using System.Numerics;
using Empina.Engine.Animation;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Rendering;
using Empina.Engine.Storage;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Photo;
using Empina.Game.Scenes;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Photo;

/// <summary>The city as the game builds it, got off, with the drone and the phone bought.</summary>
public sealed class PhotoSpotTests
{
    private sealed class City : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly POSESPRINTS Poses;
        public readonly Transform Person;
        public readonly DRONESYSTEM Drone;

        public City()
        {
            Prefs.SetInt(SavedKeys.LojaDeDrone, 1);
            Prefs.SetInt(SavedKeys.LojaDeCelularEstado, 1);
            GameScenes.Register(F.World);
            F.World.LoadSceneNow(CityScene.BuildIndex);
            F.Frames(30);
            Tap(OnFootCity.GetOnOffKey);
            Poses = GameObject.Find("PhotoSpot")!.GetComponent<POSESPRINTS>()!;
            Person = GameObject.Find(PersonSystemPrefab.RootName)!.transform;
            Drone = GameObject.Find("GADGETS")!.GetComponent<DRONESYSTEM>()!;
        }

        public void Tap(KeyCode key)
        {
            F.Host.Input.Press(key);
            F.Frames(2);
        }

        public void Hold(KeyCode key, int frames)
        {
            F.Host.Input.Hold(key);
            F.Frames(frames);
            F.Host.Input.Release(key);
            F.Frames(1);
        }

        /// <summary>Puts the walking character at <paramref name="at"/> and lets the volumes see it.</summary>
        public void PlaceAt(Vector3 at)
        {
            Person.position = at;
            F.Frames(10);
        }

        public Button ButtonNamed(string name) => Any(name).GetComponent<Button>()!;

        public bool OnFoot => Poses.CANVASJOGADOR!.enabled && Poses.CAMERA1PERSON!.enabled && Poses.CAMERA2PERSON!.enabled &&
                              !Poses.CAMERAPRINTPOSE!.enabled && !Poses.CANVASPRINT!.enabled;
        public bool Posing => !Poses.CANVASJOGADOR!.enabled && !Poses.CAMERA1PERSON!.enabled && !Poses.CAMERA2PERSON!.enabled &&
                              Poses.CAMERAPRINTPOSE!.enabled && Poses.CANVASPRINT!.enabled;
        public AnimationSet? Set => Poses.animatorperson!.runtimeAnimatorController;

        public void Dispose() => F.Dispose();
    }

    /// <summary>A scene object by name, active or not.</summary>
    private static GameObject Any(string name)
    {
        foreach (var t in EngineObject.FindObjectsOfType<Transform>(includeInactive: true))
            if (t.gameObject.name == name) return t.gameObject;
        throw new InvalidOperationException($"no {name} in the scene");
    }

    [Fact]
    public void PosesFromTheEntryPanelPlaceTheCharacterSwapCameraAndPanelsAndLeavingRestoresThem()
    {
        using var c = new City();
        var spot = c.Poses.POSICAOPOSES!;
        var back = c.Poses.POSICAOPERSONORMAL!;
        // The spot is on its lot in the park.
        Assert.True(CityPlan.PhotoSpot.Covers(new Vector2(spot.position.X, spot.position.Z)));
        var enter = c.ButtonNamed(PhotoSpotBuilder.EnterName);
        Assert.False(enter.IsShown(), "the poses' entry shows far from the spot");
        c.PlaceAt(back.position + new Vector3(0f, 0.05f, 0f));
        Assert.True(enter.IsShown(), "no entry panel at the deck's front");
        Assert.True(c.OnFoot);

        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        c.Tap(PhotoSpotBuilder.PoseKey);
        Assert.True(c.Posing, "the pose did not swap cameras and panels");
        // The pointer is free for the photo screen's buttons and slider.
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.Same(PoseAnimations.Pose(1), c.Set);
        Assert.True(Vector3.Distance(c.Person.position, spot.position) < 0.05f, $"character at {c.Person.position}, spot {spot.position}");
        Assert.True(Quaternion.Dot(c.Person.rotation, spot.rotation) > 0.999f || Quaternion.Dot(c.Person.rotation, spot.rotation) < -0.999f);
        Assert.False(c.Poses.BANCOPOSE!.activeSelf);
        c.F.Frames(5);
        // Facing the photo camera, and in its view.
        var camAt = c.Poses.CAMERAPRINTPOSE!.transform.position;
        var toCam = Vector3.Normalize(new Vector3(camAt.X - c.Person.position.X, 0f, camAt.Z - c.Person.position.Z));
        var figure = c.Poses.animatorperson!.GetComponent<Skeleton>()![HumanBone.Head]!;
        Assert.True(Vector3.Dot(figure.forward, toCam) > 0.9f, $"the character faces {figure.forward}, the camera is {toCam} of it");
        var seen = c.Poses.CAMERAPRINTPOSE.WorldToScreenPoint(figure.position);
        Assert.True(seen.Z > 0 && seen.X > 0 && seen.X < c.F.World.ScreenWidth && seen.Y > 0 && seen.Y < c.F.World.ScreenHeight, $"head at {seen} on the photo");
        Assert.False(enter.IsShown(), "the entry panel shows over the photo screen");

        // Every other form's entry panel rests while posing (the character is far from them, but the rest must not hang on that).
        var entries = EngineObject.FindObjectsOfType<atvcanvasperson>(includeInactive: true);
        Assert.True(entries.Count >= 6, $"only {entries.Count} entry volumes in the city");
        foreach (var v in entries)
        {
            Assert.True(v.Resting, $"{v.Canvas1!.name} is not resting while posing");
            Assert.False(v.Canvas1.GetComponent<Canvas>()?.enabled ?? false, $"{v.Canvas1.name}'s canvas shows while posing");
        }

        // The walking keys, the drone and the phone all rest while posing; the character stays on the deck.
        c.Hold(KeyCode.W, 40);
        c.Tap(DroneCity.DroneKey);
        c.Tap(DroneCity.PhoneKey);
        Assert.True(Vector3.Distance(c.Person.position, spot.position) < 0.05f, $"the character moved to {c.Person.position} while posing");
        Assert.False(c.Drone.DRONEPUXAR!.activeSelf, "the drone launched while posing");
        Assert.False(Any("CELULAR").activeSelf, "the phone opened while posing");

        // Pose 3 brings the bench; it stays through the other poses until leaving.
        (KeyCode key, int pose, bool bench)[] steps =
            [(KeyCode.Alpha2, 2, false), (KeyCode.Alpha3, 3, true), (KeyCode.Alpha1, 1, true), (KeyCode.Alpha4, 4, true)];
        foreach (var (key, pose, bench) in steps)
        {
            c.Tap(key);
            Assert.Same(PoseAnimations.Pose(pose), c.Set);
            Assert.Equal(bench, c.Poses.BANCOPOSE!.activeSelf);
            Assert.True(c.Posing);
        }

        // Holding a pose (the slider saved every frame, the rests watching the photo screen) allocates nothing.
        c.F.Host.RunSeconds(2);
        long before = Empina.Testing.AllocationMeter.Start();
        c.F.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        c.Tap(PhotoSpotBuilder.PoseKey);
        Assert.True(c.OnFoot, "leaving did not give back the on-foot cameras and panel");
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.False(c.Poses.BANCOPOSE!.activeSelf);
        Assert.Same(WalkingAnimations.Walking, c.Set);
        Assert.True(OnSpot(c.Person.position, back.position), $"left at {c.Person.position}, return point {back.position}");
        foreach (var v in entries)
        {
            Assert.False(v.Resting, $"{v.Canvas1!.name} still rests after leaving");
            Assert.True(v.Canvas1.GetComponent<Canvas>()?.enabled ?? true, $"{v.Canvas1.name}'s canvas still rests after leaving");
        }
        Vector3 at = c.Person.position;
        c.Hold(KeyCode.W, 30);
        Assert.True(Vector3.Distance(c.Person.position, at) > 0.3f, "walking keys dead after leaving the poses");

        // Struck from anywhere in the city, leaving still puts the character at the fixed return point.
        c.PlaceAt(new Vector3(3.5f, 0.1f, -20f));
        c.Poses.ATIVARPOSE2();
        c.F.Frames(3);
        c.Poses.SAIRPOSES();
        c.F.Frames(3);
        Assert.True(OnSpot(c.Person.position, back.position), $"left at {c.Person.position}");
    }

    [Fact]
    public void PhotosFromF12ThePhoneAndThePhotoScreenAreTheSceneAloneAndAFailureIsANotice()
    {
        using var c = new City();
        var device = new OffscreenDevice(640, 360);
        c.F.World.Graphics = device;
        string dir = Path.Combine(Path.GetTempPath(), "empina-photos-" + Guid.NewGuid().ToString("N")[..8]);
        c.F.World.GetState<PhotoSettings>().folder = Path.Combine(dir, "Empina");
        var desk = c.F.World.GetState<PhotoSettings>().desk!;
        var notice = Any(PhotoDesk.NoticeName);
        var text = notice.GetComponentInChildren<Text>(true)!;
        try
        {
            string Take(Action press)
            {
                int before = Directory.Exists(Path.Combine(dir, "Empina")) ? Directory.GetFiles(Path.Combine(dir, "Empina")).Length : 0;
                press();
                // Written on the thread pool, which a busy test run can keep waiting for a while.
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!(desk.lastShot is { isDone: true } && notice.activeSelf) && clock.Elapsed.TotalSeconds < 30)
                {
                    c.F.Frames(1);
                    Thread.Sleep(5);
                }
                c.F.Frames(1);
                Assert.True(desk.lastShot!.saved, desk.lastShot.error);
                Assert.Equal(before + 1, Directory.GetFiles(Path.Combine(dir, "Empina")).Length);
                Assert.StartsWith("Foto salva em ", text.text);
                Assert.Contains(desk.lastShot.path, text.text);
                return desk.lastShot.path;
            }

            // Each camera of the offscreen device fills its view with its background; the interface fills its rectangles over it.
            void SceneOnly(string path)
            {
                var skies = new HashSet<(byte, byte, byte)>();
                foreach (var cam in EngineObject.FindObjectsOfType<Camera>())
                    if (cam.isActiveAndEnabled) skies.Add(Rgb(cam.backgroundColor));
                var (w, h, rgb) = ReadPng(path);
                Assert.Equal((640, 360), (w, h));
                for (int i = 0; i < w * h; i++)
                    Assert.True(skies.Contains((rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2])), $"pixel {i % w},{i / w} of the photo is not the scene's");
                bool uiOnScreen = false;
                for (int y = 0; y < h && !uiOnScreen; y += 4)
                    for (int x = 0; x < w && !uiOnScreen; x += 4)
                        uiOnScreen = !skies.Contains(device.Pixel(x, y));
                Assert.True(uiOnScreen, "the frame had no interface to leave out");
            }

            SceneOnly(Take(() => c.Tap(PhotoDesk.PhotoKey)));

            // The phone's camera page.
            c.Tap(DroneCity.PhoneKey);
            c.ButtonNamed("OpenMENUCAMERA").Press();
            c.F.Frames(1);
            var phoneShot = c.ButtonNamed(PhotoSpotBuilder.PhoneButtonName);
            Assert.True(phoneShot.IsShown());
            SceneOnly(Take(phoneShot.Press));
            c.Tap(DroneCity.PhoneKey);

            // The photo screen's button, seen through the photo camera.
            c.Poses.ATIVARPOSE4();
            c.F.Frames(2);
            SceneOnly(Take(c.ButtonNamed(PhotoSpotBuilder.PhotoButtonName).Press));
            c.Poses.SAIRPOSES();

            // The notice goes after a few seconds.
            c.F.Host.RunSeconds(PhotoDesk.NoticeSeconds + 0.5);
            Assert.False(notice.activeSelf);

            // A folder that cannot be made: a notice and a log line, and the game goes on.
            File.WriteAllText(Path.Combine(dir, "blocked"), "");
            c.F.World.GetState<PhotoSettings>().folder = Path.Combine(dir, "blocked", "Empina");
            c.Tap(PhotoDesk.PhotoKey);
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!notice.activeSelf && wait.Elapsed.TotalSeconds < 30) { c.F.Frames(1); Thread.Sleep(5); }
            Assert.StartsWith("Não foi possível salvar a foto", text.text);
            Assert.Contains(c.F.World.LogLines, l => l.Contains("not saved"));
            Assert.DoesNotContain(c.F.World.LogLines, l => l.Contains("Exception"));
            c.F.Frames(30);

            // No display to read: the same.
            c.F.World.GetState<PhotoSettings>().folder = Path.Combine(dir, "Empina");
            c.F.World.Graphics = null;
            c.F.Host.RunSeconds(PhotoDesk.NoticeSeconds + 0.5);
            c.Tap(PhotoDesk.PhotoKey);
            c.F.Frames(2);
            Assert.True(notice.activeSelf && text.text.StartsWith("Não foi possível salvar a foto", StringComparison.Ordinal), text.text);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static (byte, byte, byte) Rgb(Engine.Mathematics.Color c) =>
        ((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
         (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255));

    private static (int w, int h, byte[] rgb) ReadPng(string path)
    {
        var png = File.ReadAllBytes(path);
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                w = (png[pos + 8] << 24) | (png[pos + 9] << 16) | (png[pos + 10] << 8) | png[pos + 11];
                h = (png[pos + 12] << 24) | (png[pos + 13] << 16) | (png[pos + 14] << 8) | png[pos + 15];
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * 3;
        var rgb = new byte[stride * h];
        // The game writes every row with the "up" filter.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < stride; x++)
                rgb[y * stride + x] = (byte)(data[y * (stride + 1) + 1 + x] + (y > 0 ? rgb[(y - 1) * stride + x] : 0));
        return (w, h, rgb);
    }

    // Beside a car, the cart or the dealership, their keys do nothing while the drone flies or the phone shows.
    [Theory]
    // Beside the vehicles, clear of their bodies (the character would shove a car it stood in).
    [InlineData("CarEntryVolume", KeyCode.K, "CarCameraTaxi", 2.1f)]
    [InlineData("CartEntryVolume", KeyCode.H, "CameraCarroca", 1.9f)]
    [InlineData("LojaVolume", KeyCode.L, "CAMERALOJA", 0f)]
    public void OtherFormsKeysRestWhileTheDroneFliesOrThePhoneShows(string volume, KeyCode key, string cameraOfThatForm, float aside)
    {
        using var c = new City();
        var v = Any(volume);
        var at = v.transform.position + v.transform.right * aside;
        var taken = Any(cameraOfThatForm);
        c.PlaceAt(new Vector3(at.X, 0.1f, at.Z));
        Assert.True(v.GetComponent<atvcanvasperson>()!.Canvas1!.activeSelf, $"no entry panel beside {volume}");
        c.Tap(DroneCity.DroneKey);
        Assert.True(c.Drone.DRONEPUXAR!.activeSelf);
        c.Tap(key);
        Assert.False(taken.activeSelf, $"{key} worked with the drone in the air");
        c.Tap(DroneCity.DroneKey);
        c.Tap(DroneCity.PhoneKey);
        Assert.True(Any("CELULAR").activeSelf);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        c.Tap(key);
        Assert.False(taken.activeSelf, $"{key} worked with the phone open");
        Vector3 standing = c.Person.position;
        c.Hold(KeyCode.W, 20);
        Assert.True(Vector3.Distance(c.Person.position, standing) < 0.05f, "the walking keys moved the character with the phone open");
        c.Tap(DroneCity.PhoneKey);
        // Back on foot the key works again, so the rests were what held it.
        c.Tap(key);
        Assert.True(taken.activeSelf, $"{key} does nothing even on foot");
    }

    // At the point across the ground, standing on whatever is under it (a kerb or the park's paths).
    private static bool OnSpot(Vector3 at, Vector3 point) =>
        new Vector2(at.X - point.X, at.Z - point.Z).Length() < 0.1f && MathF.Abs(at.Y - point.Y) < 0.3f;
}
