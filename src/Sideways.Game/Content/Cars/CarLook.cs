using Sideways.Engine.Rendering;
using Sideways.Game.Content.Audio;
using Sideways.Vehicles.Definitions;

namespace Sideways.Game.Content.Cars;

/// <summary>One car of the showroom: its name (which the saved keys use), price, tuning, shape, paint and engine voice.</summary>
public sealed record CarLook(string Name, int Price, VehicleDefinition Tuning, CarShape Shape, Color4 Paint, EngineSoundProfile Sound);
