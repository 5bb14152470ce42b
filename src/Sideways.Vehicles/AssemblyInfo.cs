namespace Sideways.Vehicles;
