using Sideways.Engine.Core;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>Marks one siren part of a car; the siren manager lists the marked parts in the car's order.</summary>
public sealed class ZORV_VehicleUpgrade_Siren : Component;
