/*
 * Keeps a car's headlights, tyre smoke and driving aids in step with the customization record of
 * its loadout. Initialize takes the record, completes it from the car where needed and ends in
 * Apply, which pushes it to the lights, emitters and simulation. The setters write the record and,
 * for colours, the car as well. The car's own colours are remembered before they are first
 * overwritten, so Restore can put them back and let go of the record.
 */
using Sideways.Engine.Graphics;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>
/// Chassis, headlight and smoke settings. It works on the loadout's own record, so a change here is a change of the
/// loadout; a record that was never filled is filled from the car first.
/// </summary>
public sealed class CustomizationManager : CustomizationManagerBase
{
    /// <summary>
    /// Null until first needed, then read from the first spot light or emitter found, or white if
    /// there is none. Each is read once and survives Restore, so a later recolour is never mistaken
    /// for the car's own colour.
    /// </summary>
    private Color4? _defaultHeadlight;
    private Color4? _defaultSmoke;

    public ICustomizationRecord? record;
    public Color4 SmokeColor { get; private set; } = Color4.White;

    private IEnumerable<SmokeEmitter> Smoke => CarController?.SceneObject.GetComponentsInChildren<SmokeEmitter>(includeInactive: true) ?? [];

    private IEnumerable<LightSource> Headlights =>
        CarController?.SceneObject.GetComponentsInChildren<LightSource>(includeInactive: true).Where(l => l.Kind == LightKind.Spot) ?? [];

    public override void Initialize()
    {
        if (Customizer?.GetLoadout() is not { } l) return;
        record = l.Record;
        // Filling comes first: it sets both colours, so the checks below mainly serve records that
        // were initialized earlier but lack one.
        if (!record.Initialized) FillFromCar(record);
        // A colour the record lacks (all zero: never stored, or refused when loaded) is the car's own.
        if (record.HeadlightColor == default) record.HeadlightColor = _defaultHeadlight ??= Headlights.Select(h => (Color4?)h.Color).FirstOrDefault() ?? Color4.White;
        if (record.WheelSmokeColor == default)
        {
            _defaultSmoke ??= Smoke.Select(e => (Color4?)e.Color).FirstOrDefault() ?? Color4.White;
            // Full alpha keeps the stored colour from being all zero, which would read as missing
            // on the next Initialize; the remembered default keeps its own alpha.
            record.WheelSmokeColor = _defaultSmoke.Value with { A = 1f };
        }
        Apply();
    }

    private void FillFromCar(ICustomizationRecord r)
    {
        _defaultHeadlight ??= Headlights.Select(h => (Color4?)h.Color).FirstOrDefault() ?? Color4.White;
        r.HeadlightColor = _defaultHeadlight.Value;
        _defaultSmoke ??= Smoke.Select(e => (Color4?)e.Color).FirstOrDefault() ?? Color4.White;
        r.WheelSmokeColor = _defaultSmoke.Value with { A = 1f };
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
        // Without a simulation the aids stay in the record only, and a later Apply has to carry
        // them over.
        if (CarController is { HasSimulation: true } car)
        {
            car.Simulation.AbsEnabled = record.Abs;
            car.Simulation.EspEnabled = record.Esp;
            car.Simulation.TcsEnabled = record.Tcs;
        }
    }

    public void SetHeadlightColor(Color4 c)
    {
        // Must run before the loop below, or the new colour would be remembered as the car's own.
        _defaultHeadlight ??= Headlights.Select(h => (Color4?)h.Color).FirstOrDefault() ?? Color4.White;
        if (record is not null) record.HeadlightColor = c;
        foreach (var h in Headlights) h.Color = c;
    }

    public void SetSmokeColor(Color4 c)
    {
        _defaultSmoke ??= Smoke.Select(e => (Color4?)e.Color).FirstOrDefault() ?? Color4.White;
        if (record is not null) record.WheelSmokeColor = c;
        SmokeColor = c;
        // The puffs keep their own transparency; only the tint changes.
        foreach (var e in Smoke) e.Color = c with { A = e.Color.A };
    }

    public void SetFrontCamber(float v) { if (record is not null) record.CambersFront = v; }
    public void SetRearCamber(float v) { if (record is not null) record.CambersRear = v; }
    public void SetFrontSuspensionDistance(float v) { if (record is not null) record.SuspensionDistanceFront = v; }
    public void SetRearSuspensionDistance(float v) { if (record is not null) record.SuspensionDistanceRear = v; }

    /// <summary>The saving variant of a chassis change: change, then the loadout and the store follow.</summary>
    public void ChangeAndSave(Action<CustomizationManager> change)
    {
        change(this);
        // The callback may have written the record directly, so the car is brought in line before
        // saving.
        Apply();
        Saved();
    }

    public override void Restore()
    {
        // Written straight to the lights and emitters, because the setters would also store these
        // defaults in the loadout's record.
        if (_defaultHeadlight is { } h) foreach (var l in Headlights) l.Color = h;
        if (_defaultSmoke is { } smoke) foreach (var e in Smoke) e.Color = smoke;
        SmokeColor = _defaultSmoke ?? Color4.White;
        if (CarController is { HasSimulation: true } car)
        {
            car.Simulation.AbsEnabled = car.Definition.Aids.Abs;
            car.Simulation.EspEnabled = car.Definition.Aids.Esp;
            car.Simulation.TcsEnabled = car.Definition.Aids.Tcs;
        }
        // From here the setters leave the loadout alone until Initialize takes a record again.
        record = null;
    }
}
