using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Physics;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;
using Empina.Game.Shops;

namespace Empina.Game.Vehicles;

/// <summary>What the city's cars, cart and dealership are, for tests.</summary>
public sealed class CityVehiclesRig
{
    public required CarRig Taxi;
    public required Saircar TaxiSwitch;
    public required GameObject TaxiPanel, TaxiCamera;
    public required Canvas TaxiEntry;
    public required Button TaxiGetIn, TaxiGetOut;
    public required CartSeat Cart;
    public required DealershipRig Dealership;
}

/// <summary>
/// Places the city's vehicles: the taxi on the avenue (switched with <see cref="Saircar"/>, which also
/// knows the bike), the horse cart in the square, and the dealership in the square's corner by the avenue with
/// the cars it sells.
/// </summary>
public static class CityVehicles
{
    public static readonly Vector3 TaxiAt = new(-4f, 0.1f, 0f), CartAt = new(14f, 0.1f, 6f), DealershipAt = new(17f, 0f, -28.5f);

    public static CityVehiclesRig Build(Transform canvas, OnFootRig onFoot, Transform ridingCamera, bool touch)
    {
        var person = onFoot.Person;
        var keys = new GameObject("VehicleKeys").AddComponent<KeyShortcuts>();

        var taxi = CarPrefab.Build(CarModels.All[^1], TaxiAt, Quaternion.Identity, "Taxi");
        var (sw, panel, cam, entry, getIn, getOut) = TaxiSeat(canvas, onFoot, taxi, ridingCamera, touch, keys);

        var cart = HorseCart.Build(CartAt, Quaternion.Identity);
        var cartSeat = DrivingCity.Cart(canvas, person, cart, touch, keys);

        var dealership = DealershipBuilder.Build(canvas, person, DealershipAt, Quaternion.Identity, touch);
        return new CityVehiclesRig
        {
            Taxi = taxi, TaxiSwitch = sw, TaxiPanel = panel, TaxiCamera = cam, TaxiEntry = entry, TaxiGetIn = getIn, TaxiGetOut = getOut,
            Cart = cartSeat, Dealership = dealership,
        };
    }

    /// <summary>The taxi's panels and camera, switched by a <see cref="Saircar"/> whose bike side is the city's bike.</summary>
    private static (Saircar, GameObject, GameObject, Canvas, Button, Button) TaxiSeat(Transform canvas, OnFootRig onFoot, CarRig taxi,
        Transform ridingCamera, bool touch, KeyShortcuts keys)
    {
        // Reuse a car seat for the panel, camera, entry volume and pedals; the taxi's switcher is Saircar, so
        // its panel follows the canvas flag and its camera object the active flag, as Saircar sets them.
        var seat = DrivingCity.Seat(canvas, onFoot.Person, taxi, touch, keys);
        var sw = taxi.Root.AddComponent<Saircar>();
        EngineObject.Destroy(seat.Switch);
        seat.ControlPanel.SetActive(true);
        var panelCanvas = seat.ControlPanel.GetComponent<Canvas>()!;
        panelCanvas.enabled = false;
        Rewire(seat.GetIn, sw.ENTRARCARRO);
        Rewire(seat.GetOut, sw.SAIRCARRO);

        var bike = onFoot.Switch;
        sw.posicaosaidamoto = onFoot.ExitPoint;
        sw.posicaoSaidacarro = taxi.ExitPoint;
        sw.PERSONPUXAR = onFoot.Person.PERSONPUXAR;
        sw.PERSONMOTO = bike.PERSONMOTO2;
        sw.CANVASCARRO = panelCanvas;
        sw.CANVASMOTO = onFoot.RidingPanel;
        sw.CANVASPERSON = onFoot.Person.canvasperson;
        sw.CAMERACAR = seat.Camera;
        sw.CAMERAMOTO = ridingCamera.gameObject;
        sw.PERSONSYSTEM = onFoot.Person.PERSONSYSTEM;
        sw.SONSMOTO = bike.transform.FindDeep("SoundHandle")?.gameObject;
        sw.CANVASSAIRCAR = seat.EntryPanel;
        sw.CANVASSAIRMOTO = onFoot.GetOnPanel;
        return (sw, seat.ControlPanel, seat.Camera, seat.EntryPanel, seat.GetIn, seat.GetOut);
    }

    private static void Rewire(Button b, Action action)
    {
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(action);
    }
}
