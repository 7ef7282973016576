/*
 * Writes each model's acceleration, top speed and braking distance to the test output and asserts
 * nothing, so only an exception can fail it.
 */
using Empina.Game.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Empina.Game.Tests.Vehicles;

public class CarProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        foreach (var m in CarModels.All)
        {
            using var f = new CarFixture(m);
            f.Command(throttle: 1f);
            double t100 = f.Until(() => f.Kph >= 100f, 30);
            f.Host.RunSeconds(60);
            float top = f.Kph; output.WriteLine($"  gear {f.Car.Controller.gear} rpm {f.Car.Controller.engineRpm:0} fwdSpeed {f.Car.Controller.forwardSpeed:0.0} wheelrpm {f.Car.Wheels[0].rpm:0}/{f.Car.Wheels[3].rpm:0} mt {f.Car.Wheels[0].motorTorque:0} load {f.Car.Wheels[0].sprungMass:0}");
            f.Command(brake: 1f);
            // Waits until the speed has dropped to 100 before the braking distance starts; a car
            // already slower is measured from its own speed.
            f.Host.RunUntil(() => f.Kph <= 100f, 20);
            var p0 = f.Position;
            f.Until(() => f.Kph < 0.5f, 20);
            float stop = (f.Position - p0).Length();
            output.WriteLine($"{m.Name}: 0-100 {t100:0.0}s top {top:0.0}/{m.Spec.TopSpeedKph} brake {stop:0.0}m gear {f.Car.Controller.gear} y {f.Position.Y:0.00}");
        }
    }
}
