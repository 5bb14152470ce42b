using Sideways.Engine.Core;
using Sideways.Engine.Hosting;

namespace Sideways.Vehicles.Components;

/// <summary>The touch-screen steering a mobile controller offers, by the index the dropdowns and the options use.</summary>
public enum MobileControllerType { TouchScreen = 0, Tilt = 1, SteeringWheel = 2, Joystick = 3 }

/// <summary>The package's settings of one host: mobile controller on/off and type, the behaviour preset, the demo cars.</summary>
public sealed class VehicleSettingsState
{
    public bool MobileController { get; set; } = true;
    public Bindable<MobileControllerType> MobileControllerType { get; } = new(Components.MobileControllerType.TouchScreen);
    public bool OverrideBehavior { get; set; }
    public int BehaviorSelectedIndex { get; set; }
    public IReadOnlyList<Engine.Assets.Template> DemoVehicles { get; set; } = [];
    public Signal<Action<VehicleBehavior?>> BehaviorChanged { get; } = new();
}

/// <summary>
/// The package's settings: whether the mobile controller (on-screen controls and drag areas) is enabled and which type
/// it is, and the driving behaviour preset. They belong to the running host (<see cref="VehicleSettingsState"/>); with
/// no host, reads give the defaults and changes go nowhere.
/// </summary>
public static class VehicleSettings
{
    /// <summary>The running host's settings.</summary>
    public static VehicleSettingsState State => Host.CurrentOrNull?.Services.Get<VehicleSettingsState>() ?? new VehicleSettingsState();

    public static bool MobileController { get => State.MobileController; set => State.MobileController = value; }
    public static MobileControllerType MobileControllerType => State.MobileControllerType.Value;
    /// <summary>When off, cars drive with their own tuning's aids and grip (preset 0).</summary>
    public static bool OverrideBehavior => State.OverrideBehavior;
    public static int BehaviorSelectedIndex => State.BehaviorSelectedIndex;
    public static IReadOnlyList<VehicleBehavior> Behaviors => VehicleBehavior.Presets;
    /// <summary>The cars the package's demo spawner offers.</summary>
    public static IReadOnlyList<Engine.Assets.Template> DemoVehicles { get => State.DemoVehicles; set => State.DemoVehicles = value; }

    /// <summary>The preset cars drive with, or null for their own tuning.</summary>
    public static VehicleBehavior? SelectedBehavior => SelectedIn(State);

    private static VehicleBehavior? SelectedIn(VehicleSettingsState state) =>
        state.OverrideBehavior ? Behaviors[state.BehaviorSelectedIndex] : null;

    /// <summary>Selects the mobile controller type 0 to 3; any other index is ignored.</summary>
    public static void SetMobileController(int index)
    {
        if (index is < 0 or > 3) return;
        var state = State;
        var type = (MobileControllerType)index;
        // Listeners hear every selection, the same one again included (a dropdown re-picked refreshes the controls).
        if (state.MobileControllerType.Value == type) state.MobileControllerType.Changed.Handlers?.Invoke(type);
        else state.MobileControllerType.Value = type;
    }

    /// <summary>Selects a behaviour preset; 0 gives the cars back their own tuning, an unknown index is ignored.</summary>
    public static void SetBehavior(int index)
    {
        if (index < 0 || index >= Behaviors.Count) return;
        var state = State;
        state.BehaviorSelectedIndex = index;
        state.OverrideBehavior = index > 0;
        state.BehaviorChanged.Handlers?.Invoke(SelectedIn(state));
    }

    /// <summary>Back to the state of a fresh run (tests).</summary>
    public static void Reset()
    {
        var state = State;
        state.MobileController = true;
        state.MobileControllerType.Value = MobileControllerType.TouchScreen;
        state.OverrideBehavior = false;
        state.BehaviorSelectedIndex = 0;
    }
}
