namespace Sideways.Vehicles.Components;

/// <summary>The touch-screen steering a mobile controller offers, by the index the dropdowns and the options use.</summary>
public enum MobileControllerType { TouchScreen = 0, Gyro = 1, SteeringWheel = 2, Joystick = 3 }

/// <summary>
/// The package's settings: whether the mobile controller (on-screen controls and drag areas) is enabled and which type
/// it is, and the driving behaviour preset. Process-wide, like the package's settings asset.
/// </summary>
public static class VehicleSettings
{
    public static bool MobileController { get; set; } = true;
    public static MobileControllerType MobileControllerType { get; private set; } = MobileControllerType.TouchScreen;
    /// <summary>When off, cars drive with their own tuning's aids and grip (preset 0).</summary>
    public static bool OverrideBehavior { get; private set; }
    public static int BehaviorSelectedIndex { get; private set; }
    public static IReadOnlyList<VehicleBehavior> Behaviors => VehicleBehavior.Presets;
    /// <summary>The cars the package's demo spawner offers.</summary>
    public static IReadOnlyList<Engine.Assets.Template> DemoVehicles { get; set; } = [];

    public static event Action<MobileControllerType>? MobileControllerChanged;
    public static event Action<VehicleBehavior?>? BehaviorChanged;

    /// <summary>The preset cars drive with, or null for their own tuning.</summary>
    public static VehicleBehavior? SelectedBehavior => OverrideBehavior ? Behaviors[BehaviorSelectedIndex] : null;

    /// <summary>Selects the mobile controller type 0 to 3; any other index is ignored.</summary>
    public static void SetMobileController(int index)
    {
        if (index is < 0 or > 3) return;
        MobileControllerType = (MobileControllerType)index;
        MobileControllerChanged?.Invoke(MobileControllerType);
    }

    /// <summary>Selects a behaviour preset; 0 gives the cars back their own tuning, an unknown index is ignored.</summary>
    public static void SetBehavior(int index)
    {
        if (index < 0 || index >= Behaviors.Count) return;
        BehaviorSelectedIndex = index;
        OverrideBehavior = index > 0;
        BehaviorChanged?.Invoke(SelectedBehavior);
    }

    /// <summary>Back to the state of a fresh run (tests).</summary>
    public static void Reset()
    {
        MobileController = true;
        MobileControllerType = MobileControllerType.TouchScreen;
        OverrideBehavior = false;
        BehaviorSelectedIndex = 0;
    }
}
