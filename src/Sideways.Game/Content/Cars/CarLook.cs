using Sideways.Engine.Rendering;
using Sideways.Game.Content.Audio;
using Sideways.Vehicles.Definitions;

namespace Sideways.Game.Content.Cars;

/// <summary>
/// One car as its content file describes it: its name (which the saved keys use), tuning, body shape, paint, engine
/// voice, lights and part mounts; the price comes from the showroom list.
/// </summary>
public sealed record CarLook(string Name, int Price, VehicleDefinition Tuning, CarShape Shape, Color4 Paint, EngineSoundProfile Sound,
    CarLights Lights, CarMounts Mounts);
