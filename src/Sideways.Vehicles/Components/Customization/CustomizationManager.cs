using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>
/// Chassis, headlight and smoke settings. It works on the loadout's own record, so a change here is a change of the
/// loadout; a record that was never filled is filled from the car first.
/// </summary>
public sealed class CustomizationManager : CustomizationManagerBase
{
    private Color4? _defaultHeadlight;

    public ICustomizationRecord? record;
    /// <summary>The car's tyre smoke colour as the game sees it (the game's effects read it).</summary>
    public Color4 SmokeColor { get; private set; } = Color4.White;

    private IEnumerable<LightSource> Headlights =>
        CarController?.SceneObject.GetComponentsInChildren<LightSource>(includeInactive: true).Where(l => l.Kind == LightKind.Spot) ?? [];

    public override void Initialize()
    {
        if (Customizer?.GetLoadout() is not { } l) return;
        record = l.Record;
        if (!record.Initialized) FillFromCar(record);
        Apply();
    }

    private void FillFromCar(ICustomizationRecord r)
    {
        _defaultHeadlight ??= Headlights.Select(h => (Color4?)h.Color).FirstOrDefault() ?? Color4.White;
        r.HeadlightColor = _defaultHeadlight.Value;
        r.WheelSmokeColor = Color4.White;
        if (CarController is { } car)
        {
            r.SuspensionDistanceFront = r.SuspensionDistanceRear = car.Definition.Suspension.RestLength;
            r.Abs = car.Definition.Aids.Abs;
            r.Esp = car.Definition.Aids.Esp;
            r.Tcs = car.Definition.Aids.Tcs;
        }
        r.Initialized = true;
    }

    /// <summary>Applies the record to the car.</summary>
    public void Apply()
    {
        if (record is null) return;
        SetHeadlightColor(record.HeadlightColor);
        SetSmokeColor(record.WheelSmokeColor);
        if (CarController is { HasSimulation: true } car)
        {
            car.Simulation.AbsEnabled = record.Abs;
            car.Simulation.EspEnabled = record.Esp;
            car.Simulation.TcsEnabled = record.Tcs;
        }
    }

    public void SetHeadlightColor(Color4 c)
    {
        _defaultHeadlight ??= Headlights.Select(h => (Color4?)h.Color).FirstOrDefault() ?? Color4.White;
        if (record is not null) record.HeadlightColor = c;
        foreach (var h in Headlights) h.Color = c;
    }

    public void SetSmokeColor(Color4 c)
    {
        if (record is not null) record.WheelSmokeColor = c;
        SmokeColor = c;
    }

    public void SetFrontCamber(float v) { if (record is not null) record.CambersFront = v; }
    public void SetRearCamber(float v) { if (record is not null) record.CambersRear = v; }
    public void SetFrontSuspensionDistance(float v) { if (record is not null) record.SuspensionDistanceFront = v; }
    public void SetRearSuspensionDistance(float v) { if (record is not null) record.SuspensionDistanceRear = v; }

    /// <summary>The saving variant of a chassis change: change, then the loadout and the store follow.</summary>
    public void ChangeAndSave(Action<CustomizationManager> change)
    {
        change(this);
        Apply();
        Saved();
    }

    public override void Restore()
    {
        if (_defaultHeadlight is { } h) foreach (var l in Headlights) l.Color = h;
        SmokeColor = Color4.White;
        if (CarController is { HasSimulation: true } car)
        {
            car.Simulation.AbsEnabled = car.Definition.Aids.Abs;
            car.Simulation.EspEnabled = car.Definition.Aids.Esp;
            car.Simulation.TcsEnabled = car.Definition.Aids.Tcs;
        }
        record = null;
    }
}
