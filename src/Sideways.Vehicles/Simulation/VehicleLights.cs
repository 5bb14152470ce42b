namespace Sideways.Vehicles.Simulation;

/// <summary>The car's lamps. Brake and reverse lights follow the car; the rest are switched by the driver or the network.</summary>
public sealed class VehicleLights
{
    private const float BlinkPeriod = 0.7f;
    private float _blinkClock;

    public bool LowBeamHeadLightsOn { get; set; }
    public bool HighBeamHeadLightsOn { get; set; }
    public bool IndicatorsLeft { get; set; }
    public bool IndicatorsRight { get; set; }
    /// <summary>Hazards: all four indicators.</summary>
    public bool IndicatorsAll { get; set; }

    public bool BrakeLightsOn { get; internal set; }
    public bool ReverseLightsOn { get; internal set; }

    /// <summary>True in the lit half of the indicator blink.</summary>
    public bool IndicatorPhaseOn => _blinkClock < BlinkPeriod * 0.5f;

    public bool LeftIndicatorLit => (IndicatorsLeft || IndicatorsAll) && IndicatorPhaseOn;
    public bool RightIndicatorLit => (IndicatorsRight || IndicatorsAll) && IndicatorPhaseOn;

    internal void Advance(float dt)
    {
        _blinkClock += dt;
        if (_blinkClock >= BlinkPeriod) _blinkClock -= BlinkPeriod;
    }
}
