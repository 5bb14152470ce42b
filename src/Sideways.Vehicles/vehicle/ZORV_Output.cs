namespace Sideways.Vehicles;

/// <summary>A torque passed from one drivetrain part to the next (engine to clutch, clutch to gearbox), N·m.</summary>
public sealed class ZORV_Output
{
    public float NM;
}
