/*
 * Compares the starting values of bare components with the settings their scene builders use, so
 * the two cannot drift apart unnoticed. For each behaviour name, Pairs adds the component to an
 * empty object and yields name, actual and expected values. The test runs them through Same and
 * gathers every mismatch, written out by Show, into one failure message. A new tuned field is
 * covered only once it has a line in Pairs.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Game.Riding;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Riding;

/// <summary>
/// A behaviour made without its scene builder must carry the numbers of the record the builder uses:
/// a test (or a scene) that adds the bare component rides the same bike the game does.
/// </summary>
public class TuningDefaultsTests
{
    /// <summary>
    /// Two curves count as equal when they agree at these twelve inputs. The points lie closer
    /// together near zero and run from -1 to 40.
    /// </summary>
    private static readonly float[] CurveSamples = { -1f, -0.5f, 0f, 0.25f, 0.5f, 1f, 2f, 4f, 8f, 14f, 25f, 40f };

    /// <summary>Each case: the values a bare behaviour starts with, and the record's, by name.</summary>
    private static IEnumerable<(string name, object actual, object expected)> Pairs(string behaviour, GameObject host)
    {
        // This is an iterator, so nothing here runs until the caller loops over it. The loop must
        // therefore sit inside the Load callback, where components are added to the scene.
        switch (behaviour)
        {
            case nameof(MotoController):
            {
                // The values are read straight after the component is added, before a frame is
                // stepped, so they are its own starting values.
                var m = host.AddComponent<MotoController>();
                var t = BikeTuning.Default;
                yield return ("numOfGears", m.engineSettings.numOfGears, t.Gears);
                yield return ("torque", m.engineSettings.torque, t.Torque);
                yield return ("accelerationCurve", m.engineSettings.accelerationCurve, t.Acceleration);
                yield return ("topSpeed", m.engineSettings.topSpeed, t.TopSpeed);
                yield return ("reversingSpeed", m.engineSettings.reversingSpeed, t.ReversingSpeed);
                yield return ("steerAngle", m.steerAngle, t.SteerAngle);
                yield return ("leanCurve", m.leanCurve, t.Lean);
                yield return ("centerOfMassOffset", m.centerOfMassOffset, t.CenterOfMass);
                yield return ("fFriction", m.wheelFrictionSettings.fFriction, t.FrontFriction);
                yield return ("rFriction", m.wheelFrictionSettings.rFriction, t.RearFriction);
                yield return ("freestyle", m.airTimeSettings.freestyle, t.Freestyle);
                yield return ("airTimeRotationSensitivity", m.airTimeSettings.airTimeRotationSensitivity, t.AirTimeRotationSensitivity);
                yield return ("heightThreshold", m.airTimeSettings.heightThreshold, t.HeightThreshold);
                yield return ("groundSnapSensitivity", m.airTimeSettings.groundSnapSensitivity, t.GroundSnapSensitivity);
                yield return ("wheelieAngularMultiplier", m.dsCONFIG.wheelieAngularMultiplier, t.WheelieAngularMultiplier);
                yield return ("multiplier", m.multiplier, t.Multiplier);
                yield return ("pointerSpeedMax", m.pointerSpeedMax, t.PointerSpeedMax);
                yield return ("wheelieBalanceBand", m.wheelieBalanceBand, t.WheelieBalanceBand);
                break;
            }
            case nameof(MotoStatus):
            {
                var s = host.AddComponent<MotoStatus>();
                yield return ("impactThreshold", s.impactThreshold, FallTuning.Default.ImpactThreshold);
                break;
            }
            case nameof(BikeCamera):
            {
                var c = host.AddComponent<BikeCamera>();
                var s = RidingCameraSettings.Default;
                yield return ("distance", c.distance, s.Distance);
                yield return ("height", c.height, s.Height);
                yield return ("Angle", c.Angle, s.Angle);
                yield return ("Cinematica", c.Cinematica, s.Cinematica);
                yield return ("lineOfSightMask", c.lineOfSightMask, s.LineOfSightMask);
                break;
            }
            case nameof(Painel):
            {
                var p = host.AddComponent<Painel>();
                // The expected angles here come from a dashboard built on the spot, not from a
                // settings record, so a canvas object is needed to hold it.
                var canvas = new GameObject("Canvas");
                var parts = Dashboard.Build(canvas.transform, BikeTuning.Default.PointerSpeedMax);
                yield return ("AnguloVelocidade", p.AnguloVelocidade, parts.SpeedZeroAngle);
                yield return ("AnguloRPM", p.AnguloRPM, parts.RevZeroAngle);
                break;
            }
            // An unknown name throws when the loop asks for the first item, not at the call to
            // Pairs.
            default: throw new ArgumentException(behaviour);
        }
    }

    [Theory]
    [InlineData(nameof(MotoController))]
    [InlineData(nameof(MotoStatus))]
    [InlineData(nameof(BikeCamera))]
    [InlineData(nameof(Painel))]
    public void ABareBehaviourStartsWithItsSettingsRecord(string behaviour)
    {
        using var game = new GameFixture();
        // Collects all differences before asserting, so one run names each field that is off
        // instead of stopping at the first.
        var wrong = new List<string>();
        game.Load(_ =>
        {
            foreach (var (name, actual, expected) in Pairs(behaviour, new GameObject("Bare " + behaviour)))
                if (!Same(actual, expected)) wrong.Add($"{name}: {Show(actual)} instead of {Show(expected)}");
        });
        Assert.True(wrong.Count == 0, $"{behaviour} declares its own numbers: " + string.Join("; ", wrong));
    }

    /// <summary>
    /// Curves are compared by value at the sample points, within 0.0001. Other values go through
    /// Equals on boxed objects, which allows no tolerance and needs matching types: a boxed int 5
    /// is not equal to a boxed float 5.
    /// </summary>
    private static bool Same(object a, object b) => (a, b) switch
    {
        (Curve ca, Curve cb) => CurveSamples.All(x => MathF.Abs(ca.Evaluate(x) - cb.Evaluate(x)) < 1e-4f),
        _ => Equals(a, b),
    };

    /// <summary>
    /// Prints a curve as its sampled values with up to two decimals. Smaller differences can look
    /// the same in the message: 0.121 and 0.123 both print as 0.12, although Same tells them apart.
    /// </summary>
    private static string Show(object o) => o is Curve c ? "curve(" + string.Join(", ", CurveSamples.Select(x => c.Evaluate(x).ToString("0.##"))) + ")" : o.ToString()!;
}
