using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Vehicles.Components.Customization;

/// <summary>Chassis, light and aid settings a car's customization manager works on (the loadout owns the record).</summary>
public interface ICustomizationRecord
{
    bool Initialized { get; set; }
    float SuspensionDistanceFront { get; set; }
    float SuspensionDistanceRear { get; set; }
    float CambersFront { get; set; }
    float CambersRear { get; set; }
    bool Abs { get; set; }
    bool Esp { get; set; }
    bool Tcs { get; set; }
    Color4 HeadlightColor { get; set; }
    Color4 WheelSmokeColor { get; set; }
}

/// <summary>The saved choices of one car as the managers read and update them.</summary>
public interface IVehicleLoadout
{
    Color4 Paint { get; }
    int Spoiler { get; }
    int Siren { get; }
    int Wheel { get; }
    int EngineLevel { get; }
    int HandlingLevel { get; }
    int BrakeLevel { get; }
    /// <summary>Decal material index at location 0 front, 1 back, 2 left, 3 right.</summary>
    int DecalIndex(int location);
    int Neon { get; }
    ICustomizationRecord Record { get; }
    /// <summary>Copies the given manager's current state into the loadout; anything else changes nothing.</summary>
    void UpdateLoadout(Component? component);
}

/// <summary>The car's customizer as the managers see it: the loadout they apply and the store they save to.</summary>
public interface IVehicleCustomizer
{
    IVehicleLoadout GetLoadout();
    bool AutoSave { get; }
    void Save();
}

/// <summary>What every manager shares: the car and customizer it belongs to, and saving after a change.</summary>
public abstract class CustomizationManagerBase : Component
{
    private CarController? _car;
    private IVehicleCustomizer? _customizer;

    public CarController? CarController
    {
        get
        {
            if (_car is null || !_car.IsAlive) _car = SceneObject.GetComponentInParent<CarController>(includeInactive: true);
            return _car;
        }
    }

    public IVehicleCustomizer? Customizer
    {
        get
        {
            if (_customizer is null || _customizer is Component { IsAlive: false })
                _customizer = SceneObject.GetComponentInParent<IVehicleCustomizer>(includeInactive: true)
                    ?? CarController?.SceneObject.GetComponentInChildren<IVehicleCustomizer>(includeInactive: true);
            return _customizer;
        }
    }

    /// <summary>Applies the loadout's choices for this manager.</summary>
    public abstract void Initialize();

    /// <summary>Puts this manager's part of the car back to the car's own set-up, without saving.</summary>
    public abstract void Restore();

    /// <summary>The end of every saving change: the loadout follows, and the store too when the customizer saves automatically.</summary>
    protected void Saved()
    {
        if (Customizer is not { } c) return;
        c.GetLoadout().UpdateLoadout(this);
        if (c.AutoSave) c.Save();
    }

    protected static bool InRange<T>(IReadOnlyList<T> list, int index) => index >= 0 && index < list.Count;
}
