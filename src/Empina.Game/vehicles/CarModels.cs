/*
 * Holds the fixed list of cars, each entry pairing a body style and paint with its tuning and
 * price. CarPrefab turns an entry into objects, taking its sizes from the style and its mass from
 * the tuning. The small cars get their tuning from one helper, while the others spell theirs out.
 * The array's order carries meaning: prices rise from 0 to 300000 over the first nine entries, and
 * the taxi closes the list.
 */
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;

namespace Empina.Game.Vehicles;

/// <summary>
/// Taxi shares the sedan's sizes in CarPrefab. Coupe has no case of its own there and takes the
/// default one, so a style added here without a case is built with coupe sizes.
/// </summary>
public enum CarStyle { Hatch, Sedan, Pickup, Van, Suv, Coupe, Taxi }

/// <summary>One car: its body style, paint, how it drives, and its price at the dealership.</summary>
public sealed record CarModel(string Name, CarStyle Style, Color Paint, CarTuning Tuning, float Price);

/// <summary>The cars of the game in the dealership's order (car 1 first, owned from the first run); the
/// last, the taxi, is not for sale: it is the city's own car.</summary>
public static class CarModels
{
    /// <summary>
    /// Only top speed, torque and mass differ between these cars. Fields not set here, such as
    /// AirDrag, keep CarTuning's own defaults.
    /// </summary>
    private static CarTuning Small(float topKph, float torque, float mass) => new()
    {
        Mass = mass, PeakTorque = torque, TopSpeedKph = topKph, Drive = CarDrive.Front,
        Gears = [3.5f, 2.05f, 1.4f, 1.05f, 0.84f], FinalDrive = 4.1f, RedlineRpm = 6500f, PeakRpm = 4300f,
    };

    /// <summary>
    /// Keep each Name and Style pair unique, because CarPrefab caches meshes and paint under the
    /// two joined: a second "Gol" hatch in red would come out in the first one's colour. A new car
    /// for sale goes before the taxi, with ForSale raised to match.
    /// </summary>
    public static readonly CarModel[] All =
    [
        new("Gol", CarStyle.Hatch, new Color(0.85f, 0.86f, 0.88f), Small(165f, 140f, 1000f), 0f),
        new("Uno", CarStyle.Hatch, new Color(0.78f, 0.1f, 0.1f), Small(155f, 125f, 930f), 15000f),
        new("Corsa", CarStyle.Sedan, new Color(0.12f, 0.22f, 0.5f), Small(170f, 150f, 1080f), 25000f),
        new("Strada", CarStyle.Pickup, new Color(0.2f, 0.2f, 0.22f), new CarTuning
        {
            Mass = 1250f, PeakTorque = 185f, TopSpeedKph = 165f, Drive = CarDrive.Front,
            Gears = [3.6f, 2.1f, 1.4f, 1.05f, 0.82f], FinalDrive = 4.1f,
        }, 45000f),
        new("Kombi", CarStyle.Van, new Color(0.26f, 0.55f, 0.75f), new CarTuning
        {
            Mass = 1400f, PeakTorque = 190f, TopSpeedKph = 135f, Drive = CarDrive.Rear, AirDrag = 0.7f,
            Gears = [3.8f, 2.2f, 1.45f, 1.04f], FinalDrive = 4.4f, SteerHigh = 8f, AntiRoll = 14000f,
        }, 60000f),
        new("Hilux", CarStyle.Pickup, new Color(0.7f, 0.62f, 0.45f), new CarTuning
        {
            Mass = 1700f, PeakTorque = 265f, TopSpeedKph = 175f, Drive = CarDrive.All, AirDrag = 0.6f,
            Gears = [3.5f, 2.1f, 1.4f, 1.0f, 0.8f], FinalDrive = 3.9f, RedlineRpm = 5200f, PeakRpm = 2800f, AntiRoll = 16000f,
        }, 95000f),
        new("SW4", CarStyle.Suv, new Color(0.1f, 0.1f, 0.11f), new CarTuning
        {
            Mass = 1800f, PeakTorque = 285f, TopSpeedKph = 180f, Drive = CarDrive.All, AirDrag = 0.6f,
            Gears = [3.5f, 2.1f, 1.4f, 1.0f, 0.8f], FinalDrive = 3.9f, RedlineRpm = 5200f, PeakRpm = 2800f, AntiRoll = 18000f,
        }, 140000f),
        new("Civic", CarStyle.Sedan, new Color(0.55f, 0.56f, 0.6f), new CarTuning
        {
            Mass = 1250f, PeakTorque = 200f, TopSpeedKph = 200f, Drive = CarDrive.Front,
            Gears = [3.3f, 2.0f, 1.4f, 1.06f, 0.85f, 0.7f], FinalDrive = 4.0f, RedlineRpm = 6800f,
        }, 180000f),
        new("Camaro", CarStyle.Coupe, new Color(0.95f, 0.75f, 0.05f), new CarTuning
        {
            Mass = 1500f, PeakTorque = 330f, TopSpeedKph = 240f, Drive = CarDrive.Rear, AirDrag = 0.36f,
            Gears = [2.9f, 1.95f, 1.4f, 1.1f, 0.87f, 0.7f], FinalDrive = 3.5f, RedlineRpm = 6600f, SteerHigh = 7f,
        }, 300000f),
        new("Taxi", CarStyle.Taxi, new Color(0.95f, 0.95f, 0.95f), Small(170f, 155f, 1120f), 32000f),
    ];

    /// <summary>How many of the cars the dealership sells: the first nine.</summary>
    public const int ForSale = 9;
}
