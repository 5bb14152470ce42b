/*
 * Holds three upgrade levels and turns them into multipliers on the car's simulation. SetLevel
 * changes one level, Upgrade steps it up and saves, and Initialize loads all three from the
 * loadout. Each path ends in Apply, so the simulation follows the levels.
 */
namespace Sideways.Vehicles.Components.Customization;

public enum UpgradeKind { Engine, Handling, Brake }

/// <summary>Engine, handling and brake levels 0 … 5, applied as the simulation's torque, grip and brake scales.</summary>
public sealed class UpgradeManager : CustomizationManagerBase
{
    public const int MaxLevel = 5;
    public const float EngineStep = 0.08f, GripStep = 0.04f, BrakeStep = 0.1f;

    public int engineLevel;
    public int handlingLevel;
    public int brakeLevel;
    public bool hasEngine = true, hasHandling = true, hasBrake = true;

    public int EngineLevel => engineLevel;
    public int HandlingLevel => handlingLevel;
    public int BrakeLevel => brakeLevel;

    public bool Has(UpgradeKind kind) => kind switch { UpgradeKind.Engine => hasEngine, UpgradeKind.Handling => hasHandling, _ => hasBrake };
    public int Level(UpgradeKind kind) => kind switch { UpgradeKind.Engine => engineLevel, UpgradeKind.Handling => handlingLevel, _ => brakeLevel };

    /// <summary>Sets a level without saving; clamped to 0 … 5.</summary>
    public void SetLevel(UpgradeKind kind, int level)
    {
        if (!Has(kind)) return;
        level = Math.Clamp(level, 0, MaxLevel);
        switch (kind)
        {
            case UpgradeKind.Engine: engineLevel = level; break;
            case UpgradeKind.Handling: handlingLevel = level; break;
            default: brakeLevel = level; break;
        }
        Apply();
    }

    /// <summary>Raises a level by one while it is below the top, and saves.</summary>
    public void Upgrade(UpgradeKind kind)
    {
        // Returning here at the top level also skips the save, since nothing would change.
        if (!Has(kind) || Level(kind) >= MaxLevel) return;
        SetLevel(kind, Level(kind) + 1);
        Saved();
    }

    private void Apply()
    {
        // With no simulation the levels are still kept, and take effect at the next Apply that
        // finds one.
        if (CarController is not { HasSimulation: true } car) return;
        var sim = car.Simulation;
        // Computed from 1 each time, not from the current multiplier, so repeated calls don't add
        // up. Level 5 gives 1.4 for torque, 1.2 for grip and 1.5 for brakes; level 0 gives 1.
        sim.EngineTorqueMultiplier = 1f + EngineStep * engineLevel;
        sim.GripMultiplier = 1f + GripStep * handlingLevel;
        sim.BrakeTorqueMultiplier = 1f + BrakeStep * brakeLevel;
    }

    public override void Initialize()
    {
        if (Customizer?.GetLoadout() is not { } l) return;
        // Clamped because the loadout's number is not checked elsewhere here: 9 becomes 5 and -1
        // becomes 0.
        engineLevel = Math.Clamp(l.EngineLevel, 0, MaxLevel);
        handlingLevel = Math.Clamp(l.HandlingLevel, 0, MaxLevel);
        brakeLevel = Math.Clamp(l.BrakeLevel, 0, MaxLevel);
        Apply();
    }

    public override void Restore()
    {
        engineLevel = handlingLevel = brakeLevel = 0;
        Apply();
    }
}
