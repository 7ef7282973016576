/*
 * Assembles the city scene in one pass: light and fog, geometry and colliders, the bikes, then the
 * camera, the canvas and the features attached to them. The steps hand their results on through
 * locals, so a call can move up only as far as the values it takes. The spawn point places the
 * bikes, the chosen bike feeds the camera and console, and those feed the on-foot rig that many
 * later builders receive.
 */
using System.Numerics;
using Empina.Engine.Audio;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Riding;
using Empina.Game.Shell;
using Empina.Game.Shops;
using Empina.Game.State;
using Empina.Game.Vehicles;

namespace Empina.Game.Scenes;

/// <summary>Scene 1: the city, with the bike chosen in the menu among the city's bikes.</summary>
public static class CityScene
{
    public const int BuildIndex = 1;
    public const string Name = "City";

    public static void Build(Scene scene)
    {
        SceneCommon.DataHolder();
        SceneCommon.Sun(48f, -40f);
        RenderSettings.ambientLight = new Color(0.48f, 0.50f, 0.56f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Linear fog is half strength at 385 m and full at 650 m. From the spawn at z = -10 the
        // avenue's north end, z = -175 + 12 × 70 = 665, is 675 m off and so fully fogged.
        RenderSettings.fogStartDistance = 120f;
        RenderSettings.fogEndDistance = 650f;
        RenderSettings.fogColor = new Color(0.76f, 0.83f, 0.90f);

        var city = CityGeometry.BuildCityBlockArea();
        RidingArea.AddCityColliders(city);
        RidingArea.Build(CityGeometry.PlazaMin, CityGeometry.PlazaMax);
        Traffic.TrafficNetwork.Build();
        // Falls back to the city root, so a missing marker puts the bikes at the root's position
        // instead of failing.
        var spawn = city.transform.FindDeep("BikeSpawn") ?? city.transform;

        var loader = new GameObject("BikeLoader").AddComponent<CarregarMoto>();
        var looks = BikeModels.Showroom;
        var bikes = new List<MotoController>();
        for (int i = 0; i < looks.Length; i++)
        {
            // Every showroom bike is built on the same spot, and index i selects both its look and
            // its tuning.
            var moto = BikePrefab.Build(looks[i], spawn.position, spawn.rotation, BikeTuning.ForShowroom(i));
            var bike = moto.gameObject;
            bike.name = "CityBike" + i;
            var sound = EngineSoundRig.Build(bike.transform);
            BikeFallRig.Build(moto, bike.GetComponent<Componentes>()?.Player, sound);
            // Switched off only after the sound and fall rigs are attached, so the overlapping
            // bikes do not all start active.
            bike.SetActive(false);
            // Both lists grow together, so an index means the same bike to the loader and in the
            // choice below.
            loader.bike.Add(bike);
            bikes.Add(moto);
        }
        // The console drives the bike the loader will show: the saved choice, read by the same rule.
        var chosen = bikes[CarregarMoto.ShownIndex(bikes.Count)];

        var cam = RidingCameraRig.Build(chosen.transform);
        cam.gameObject.AddComponent<AudioListener>();

        var canvas = UiKit.Canvas("CityCanvas");
        var console = RidingControls.Build(canvas.transform, bikes, chosen, cam, GameOptions.TouchControls);
        var onFoot = OnFootCity.Build(canvas.transform, chosen, console, cam, GameOptions.TouchControls);
        CityVehicles.Build(canvas.transform, onFoot, cam.transform, GameOptions.TouchControls);
        // The workshop, on the far lane of the avenue ahead of the start.
        OficinaCity.Build(canvas.transform, chosen.gameObject, console.gameObject.GetComponent<Canvas>()!, spawn.position + Vector3.Transform(new Vector3(-6f, 0f, 24f), spawn.rotation), spawn.rotation);
        City.RadarPosts.Build(canvas.transform);
        // Comes after the on-foot rig, whose person it takes, and before the shops, ads and photo
        // spot, which share its result.
        var gadgets = DroneCity.Build(canvas.transform, onFoot.Person, GameOptions.TouchControls, onFoot.GetOnPanel);
        Shops.GadgetShopsBuilder.Build(canvas.transform, gadgets, onFoot.Person.Figure, chosen.GetComponent<Componentes>()?.Player);
        Replay.ReplayRig.Build(canvas.transform, bikes, cam.GetComponent<Camera>()!, console.transform);
        Jobs.JobsCity.Build(canvas.transform, chosen, console, cam, onFoot, GameOptions.TouchControls);
        Ads.AdsScene.BuildCity(canvas.transform, gadgets);
        LojaRoupasCity.Build(canvas.transform, onFoot, chosen.GetComponent<Componentes>()?.Player);
        Attractions.AttractionsCity.Build(canvas.transform, onFoot);
        Photo.PhotoSpotBuilder.Build(canvas.transform, onFoot.Person, gadgets);
        Traffic.TrafficCars.Build(GameOptions.TrafficCap);
        SceneCommon.MoneyDisplay(canvas.transform);
        UiKit.Button(canvas.transform, "MenuButton", "MENU", UiKit.TopLeft, new Vector2(240, 96), new Vector2(36, -32), UiKit.PanelTint, loader.MENU, 40)
            .GetComponent<Image>()!.rectTransform.pivot = new Vector2(0, 1);
        SceneCommon.Pause(offerMenu: true);
    }
}
