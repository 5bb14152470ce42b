using System.Collections;
using Sideways.Input;

namespace Sideways.Vehicles;

/// <summary>
/// Typed access to the "ZORV_InputActions" asset: one view per map, one accessor per action, receiver
/// interfaces for the phase callbacks, the control schemes, and the asset-wide operations forwarded.
/// Construction fails with an <see cref="InputAssetException"/> naming the map or action the text lacks.
/// </summary>
public sealed partial class ZORV_InputActions : IEnumerable<InputAction>, IDisposable
{
    public InputActionAsset asset { get; }

    // Vehicle
    private readonly InputActionMap m_Vehicle;
    private readonly List<IVehicleActions> m_VehicleActionsCallbackInterfaces = [];
    private readonly InputAction m_Vehicle_Throttle;
    private readonly InputAction m_Vehicle_Brake;
    private readonly InputAction m_Vehicle_Steering;
    private readonly InputAction m_Vehicle_Handbrake;
    private readonly InputAction m_Vehicle_StartStopEngine;
    private readonly InputAction m_Vehicle_LowBeamLights;
    private readonly InputAction m_Vehicle_HighBeamLights;
    private readonly InputAction m_Vehicle_IndicatorRight;
    private readonly InputAction m_Vehicle_IndicatorLeft;
    private readonly InputAction m_Vehicle_IndicatorHazard;
    private readonly InputAction m_Vehicle_GearShiftUp;
    private readonly InputAction m_Vehicle_GearShiftDown;
    private readonly InputAction m_Vehicle_NOS;
    private readonly InputAction m_Vehicle_TrailerDetach;
    private readonly InputAction m_Vehicle_NGear;
    private readonly InputAction m_Vehicle__1stGear;
    private readonly InputAction m_Vehicle__2ndGear;
    private readonly InputAction m_Vehicle__3rdGear;
    private readonly InputAction m_Vehicle__4thGear;
    private readonly InputAction m_Vehicle__5thGear;
    private readonly InputAction m_Vehicle__6thGear;
    private readonly InputAction m_Vehicle_RGear;
    private readonly InputAction m_Vehicle_Clutch;

    // Camera
    private readonly InputActionMap m_Camera;
    private readonly List<ICameraActions> m_CameraActionsCallbackInterfaces = [];
    private readonly InputAction m_Camera_Orbit;
    private readonly InputAction m_Camera_ChangeCamera;
    private readonly InputAction m_Camera_LookBack;
    private readonly InputAction m_Camera_Zoom;
    private readonly InputAction m_Camera_Hold;

    // Optional
    private readonly InputActionMap m_Optional;
    private readonly List<IOptionalActions> m_OptionalActionsCallbackInterfaces = [];
    private readonly InputAction m_Optional_Record;
    private readonly InputAction m_Optional_Replay;

    private int m_KeyboardMouseSchemeIndex = -1;
    private int m_GamepadSchemeIndex = -1;
    private int m_G920SchemeIndex = -1;
    private int m_OculusQuestSchemeIndex = -1;

    public ZORV_InputActions(IInputDevices? devices = null) : this(AssetJson, devices)
    {
    }

    /// <summary>Builds the wrapper over another asset text with the same maps and actions (tests use broken ones).</summary>
    public ZORV_InputActions(string assetJson, IInputDevices? devices = null)
    {
        asset = InputActionAsset.FromJson(assetJson);
        asset.DeviceSource = devices;
        m_Vehicle = asset.FindActionMap("Vehicle", throwIfNotFound: true)!;
        m_Vehicle_Throttle = m_Vehicle.FindAction("Throttle", throwIfNotFound: true)!;
        m_Vehicle_Brake = m_Vehicle.FindAction("Brake", throwIfNotFound: true)!;
        m_Vehicle_Steering = m_Vehicle.FindAction("Steering", throwIfNotFound: true)!;
        m_Vehicle_Handbrake = m_Vehicle.FindAction("Handbrake", throwIfNotFound: true)!;
        m_Vehicle_StartStopEngine = m_Vehicle.FindAction("Start/Stop Engine", throwIfNotFound: true)!;
        m_Vehicle_LowBeamLights = m_Vehicle.FindAction("Low Beam Lights", throwIfNotFound: true)!;
        m_Vehicle_HighBeamLights = m_Vehicle.FindAction("High Beam Lights", throwIfNotFound: true)!;
        m_Vehicle_IndicatorRight = m_Vehicle.FindAction("Indicator Right", throwIfNotFound: true)!;
        m_Vehicle_IndicatorLeft = m_Vehicle.FindAction("Indicator Left", throwIfNotFound: true)!;
        m_Vehicle_IndicatorHazard = m_Vehicle.FindAction("Indicator Hazard", throwIfNotFound: true)!;
        m_Vehicle_GearShiftUp = m_Vehicle.FindAction("Gear Shift Up", throwIfNotFound: true)!;
        m_Vehicle_GearShiftDown = m_Vehicle.FindAction("Gear Shift Down", throwIfNotFound: true)!;
        m_Vehicle_NOS = m_Vehicle.FindAction("NOS", throwIfNotFound: true)!;
        m_Vehicle_TrailerDetach = m_Vehicle.FindAction("Trailer Detach", throwIfNotFound: true)!;
        m_Vehicle_NGear = m_Vehicle.FindAction("N Gear", throwIfNotFound: true)!;
        m_Vehicle__1stGear = m_Vehicle.FindAction("1stGear", throwIfNotFound: true)!;
        m_Vehicle__2ndGear = m_Vehicle.FindAction("2ndGear", throwIfNotFound: true)!;
        m_Vehicle__3rdGear = m_Vehicle.FindAction("3rdGear", throwIfNotFound: true)!;
        m_Vehicle__4thGear = m_Vehicle.FindAction("4thGear", throwIfNotFound: true)!;
        m_Vehicle__5thGear = m_Vehicle.FindAction("5thGear", throwIfNotFound: true)!;
        m_Vehicle__6thGear = m_Vehicle.FindAction("6thGear", throwIfNotFound: true)!;
        m_Vehicle_RGear = m_Vehicle.FindAction("RGear", throwIfNotFound: true)!;
        m_Vehicle_Clutch = m_Vehicle.FindAction("Clutch", throwIfNotFound: true)!;
        m_Camera = asset.FindActionMap("Camera", throwIfNotFound: true)!;
        m_Camera_Orbit = m_Camera.FindAction("Orbit", throwIfNotFound: true)!;
        m_Camera_ChangeCamera = m_Camera.FindAction("Change Camera", throwIfNotFound: true)!;
        m_Camera_LookBack = m_Camera.FindAction("Look Back", throwIfNotFound: true)!;
        m_Camera_Zoom = m_Camera.FindAction("Zoom", throwIfNotFound: true)!;
        m_Camera_Hold = m_Camera.FindAction("Hold", throwIfNotFound: true)!;
        m_Optional = asset.FindActionMap("Optional", throwIfNotFound: true)!;
        m_Optional_Record = m_Optional.FindAction("Record", throwIfNotFound: true)!;
        m_Optional_Replay = m_Optional.FindAction("Replay", throwIfNotFound: true)!;
    }

    /// <summary>Where the actions read controls; the engine's devices, or a scripted set in tests.</summary>
    public IInputDevices? DeviceSource
    {
        get => asset.DeviceSource;
        set => asset.DeviceSource = value;
    }

    public InputBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    public IReadOnlyList<InputDeviceInfo>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;
    public IReadOnlyList<InputBinding> bindings => asset.Bindings;

    public bool Contains(InputAction action) => asset.Contains(action);
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>Runs the actions against the devices; once per frame.</summary>
    public void Update() => asset.Update();
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);
    public void Dispose() => asset.Dispose();

    public InputControlScheme KeyboardMouseScheme => Scheme(ref m_KeyboardMouseSchemeIndex, "Keyboard Mouse");

    public InputControlScheme GamepadScheme => Scheme(ref m_GamepadSchemeIndex, "Gamepad");

    public InputControlScheme G920Scheme => Scheme(ref m_G920SchemeIndex, "G920");

    public InputControlScheme OculusQuestScheme => Scheme(ref m_OculusQuestSchemeIndex, "Oculus Quest");

    private InputControlScheme Scheme(ref int cachedIndex, string name)
    {
        if (cachedIndex == -1) cachedIndex = asset.FindControlSchemeIndex(name);
        if (cachedIndex == -1) throw new InputAssetException($"control scheme '{name}' not found in asset '{asset.Name}'");
        return asset.ControlSchemes[cachedIndex];
    }

    public VehicleActions Vehicle => new(this);

    /// <summary>The "Vehicle" map's actions and callback registration.</summary>
    public readonly struct VehicleActions
    {
        private readonly ZORV_InputActions m_Wrapper;

        public VehicleActions(ZORV_InputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Throttle => m_Wrapper.m_Vehicle_Throttle;
        public InputAction Brake => m_Wrapper.m_Vehicle_Brake;
        public InputAction Steering => m_Wrapper.m_Vehicle_Steering;
        public InputAction Handbrake => m_Wrapper.m_Vehicle_Handbrake;
        public InputAction StartStopEngine => m_Wrapper.m_Vehicle_StartStopEngine;
        public InputAction LowBeamLights => m_Wrapper.m_Vehicle_LowBeamLights;
        public InputAction HighBeamLights => m_Wrapper.m_Vehicle_HighBeamLights;
        public InputAction IndicatorRight => m_Wrapper.m_Vehicle_IndicatorRight;
        public InputAction IndicatorLeft => m_Wrapper.m_Vehicle_IndicatorLeft;
        public InputAction IndicatorHazard => m_Wrapper.m_Vehicle_IndicatorHazard;
        public InputAction GearShiftUp => m_Wrapper.m_Vehicle_GearShiftUp;
        public InputAction GearShiftDown => m_Wrapper.m_Vehicle_GearShiftDown;
        public InputAction NOS => m_Wrapper.m_Vehicle_NOS;
        public InputAction TrailerDetach => m_Wrapper.m_Vehicle_TrailerDetach;
        public InputAction NGear => m_Wrapper.m_Vehicle_NGear;
        public InputAction _1stGear => m_Wrapper.m_Vehicle__1stGear;
        public InputAction _2ndGear => m_Wrapper.m_Vehicle__2ndGear;
        public InputAction _3rdGear => m_Wrapper.m_Vehicle__3rdGear;
        public InputAction _4thGear => m_Wrapper.m_Vehicle__4thGear;
        public InputAction _5thGear => m_Wrapper.m_Vehicle__5thGear;
        public InputAction _6thGear => m_Wrapper.m_Vehicle__6thGear;
        public InputAction RGear => m_Wrapper.m_Vehicle_RGear;
        public InputAction Clutch => m_Wrapper.m_Vehicle_Clutch;

        public InputActionMap Get() => m_Wrapper.m_Vehicle;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public static implicit operator InputActionMap(VehicleActions set) => set.Get();

        /// <summary>Registers a receiver once; null or an already registered one is ignored.</summary>
        public void AddCallbacks(IVehicleActions? instance)
        {
            if (instance is null || m_Wrapper.m_VehicleActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_VehicleActionsCallbackInterfaces.Add(instance);
            Throttle.Started += instance.OnThrottle;
            Throttle.Performed += instance.OnThrottle;
            Throttle.Cancelled += instance.OnThrottle;
            Brake.Started += instance.OnBrake;
            Brake.Performed += instance.OnBrake;
            Brake.Cancelled += instance.OnBrake;
            Steering.Started += instance.OnSteering;
            Steering.Performed += instance.OnSteering;
            Steering.Cancelled += instance.OnSteering;
            Handbrake.Started += instance.OnHandbrake;
            Handbrake.Performed += instance.OnHandbrake;
            Handbrake.Cancelled += instance.OnHandbrake;
            StartStopEngine.Started += instance.OnStartStopEngine;
            StartStopEngine.Performed += instance.OnStartStopEngine;
            StartStopEngine.Cancelled += instance.OnStartStopEngine;
            LowBeamLights.Started += instance.OnLowBeamLights;
            LowBeamLights.Performed += instance.OnLowBeamLights;
            LowBeamLights.Cancelled += instance.OnLowBeamLights;
            HighBeamLights.Started += instance.OnHighBeamLights;
            HighBeamLights.Performed += instance.OnHighBeamLights;
            HighBeamLights.Cancelled += instance.OnHighBeamLights;
            IndicatorRight.Started += instance.OnIndicatorRight;
            IndicatorRight.Performed += instance.OnIndicatorRight;
            IndicatorRight.Cancelled += instance.OnIndicatorRight;
            IndicatorLeft.Started += instance.OnIndicatorLeft;
            IndicatorLeft.Performed += instance.OnIndicatorLeft;
            IndicatorLeft.Cancelled += instance.OnIndicatorLeft;
            IndicatorHazard.Started += instance.OnIndicatorHazard;
            IndicatorHazard.Performed += instance.OnIndicatorHazard;
            IndicatorHazard.Cancelled += instance.OnIndicatorHazard;
            GearShiftUp.Started += instance.OnGearShiftUp;
            GearShiftUp.Performed += instance.OnGearShiftUp;
            GearShiftUp.Cancelled += instance.OnGearShiftUp;
            GearShiftDown.Started += instance.OnGearShiftDown;
            GearShiftDown.Performed += instance.OnGearShiftDown;
            GearShiftDown.Cancelled += instance.OnGearShiftDown;
            NOS.Started += instance.OnNOS;
            NOS.Performed += instance.OnNOS;
            NOS.Cancelled += instance.OnNOS;
            TrailerDetach.Started += instance.OnTrailerDetach;
            TrailerDetach.Performed += instance.OnTrailerDetach;
            TrailerDetach.Cancelled += instance.OnTrailerDetach;
            NGear.Started += instance.OnNGear;
            NGear.Performed += instance.OnNGear;
            NGear.Cancelled += instance.OnNGear;
            _1stGear.Started += instance.On_1stGear;
            _1stGear.Performed += instance.On_1stGear;
            _1stGear.Cancelled += instance.On_1stGear;
            _2ndGear.Started += instance.On_2ndGear;
            _2ndGear.Performed += instance.On_2ndGear;
            _2ndGear.Cancelled += instance.On_2ndGear;
            _3rdGear.Started += instance.On_3rdGear;
            _3rdGear.Performed += instance.On_3rdGear;
            _3rdGear.Cancelled += instance.On_3rdGear;
            _4thGear.Started += instance.On_4thGear;
            _4thGear.Performed += instance.On_4thGear;
            _4thGear.Cancelled += instance.On_4thGear;
            _5thGear.Started += instance.On_5thGear;
            _5thGear.Performed += instance.On_5thGear;
            _5thGear.Cancelled += instance.On_5thGear;
            _6thGear.Started += instance.On_6thGear;
            _6thGear.Performed += instance.On_6thGear;
            _6thGear.Cancelled += instance.On_6thGear;
            RGear.Started += instance.OnRGear;
            RGear.Performed += instance.OnRGear;
            RGear.Cancelled += instance.OnRGear;
            Clutch.Started += instance.OnClutch;
            Clutch.Performed += instance.OnClutch;
            Clutch.Cancelled += instance.OnClutch;
        }

        internal void UnregisterCallbacks(IVehicleActions instance)
        {
            Throttle.Started -= instance.OnThrottle;
            Throttle.Performed -= instance.OnThrottle;
            Throttle.Cancelled -= instance.OnThrottle;
            Brake.Started -= instance.OnBrake;
            Brake.Performed -= instance.OnBrake;
            Brake.Cancelled -= instance.OnBrake;
            Steering.Started -= instance.OnSteering;
            Steering.Performed -= instance.OnSteering;
            Steering.Cancelled -= instance.OnSteering;
            Handbrake.Started -= instance.OnHandbrake;
            Handbrake.Performed -= instance.OnHandbrake;
            Handbrake.Cancelled -= instance.OnHandbrake;
            StartStopEngine.Started -= instance.OnStartStopEngine;
            StartStopEngine.Performed -= instance.OnStartStopEngine;
            StartStopEngine.Cancelled -= instance.OnStartStopEngine;
            LowBeamLights.Started -= instance.OnLowBeamLights;
            LowBeamLights.Performed -= instance.OnLowBeamLights;
            LowBeamLights.Cancelled -= instance.OnLowBeamLights;
            HighBeamLights.Started -= instance.OnHighBeamLights;
            HighBeamLights.Performed -= instance.OnHighBeamLights;
            HighBeamLights.Cancelled -= instance.OnHighBeamLights;
            IndicatorRight.Started -= instance.OnIndicatorRight;
            IndicatorRight.Performed -= instance.OnIndicatorRight;
            IndicatorRight.Cancelled -= instance.OnIndicatorRight;
            IndicatorLeft.Started -= instance.OnIndicatorLeft;
            IndicatorLeft.Performed -= instance.OnIndicatorLeft;
            IndicatorLeft.Cancelled -= instance.OnIndicatorLeft;
            IndicatorHazard.Started -= instance.OnIndicatorHazard;
            IndicatorHazard.Performed -= instance.OnIndicatorHazard;
            IndicatorHazard.Cancelled -= instance.OnIndicatorHazard;
            GearShiftUp.Started -= instance.OnGearShiftUp;
            GearShiftUp.Performed -= instance.OnGearShiftUp;
            GearShiftUp.Cancelled -= instance.OnGearShiftUp;
            GearShiftDown.Started -= instance.OnGearShiftDown;
            GearShiftDown.Performed -= instance.OnGearShiftDown;
            GearShiftDown.Cancelled -= instance.OnGearShiftDown;
            NOS.Started -= instance.OnNOS;
            NOS.Performed -= instance.OnNOS;
            NOS.Cancelled -= instance.OnNOS;
            TrailerDetach.Started -= instance.OnTrailerDetach;
            TrailerDetach.Performed -= instance.OnTrailerDetach;
            TrailerDetach.Cancelled -= instance.OnTrailerDetach;
            NGear.Started -= instance.OnNGear;
            NGear.Performed -= instance.OnNGear;
            NGear.Cancelled -= instance.OnNGear;
            _1stGear.Started -= instance.On_1stGear;
            _1stGear.Performed -= instance.On_1stGear;
            _1stGear.Cancelled -= instance.On_1stGear;
            _2ndGear.Started -= instance.On_2ndGear;
            _2ndGear.Performed -= instance.On_2ndGear;
            _2ndGear.Cancelled -= instance.On_2ndGear;
            _3rdGear.Started -= instance.On_3rdGear;
            _3rdGear.Performed -= instance.On_3rdGear;
            _3rdGear.Cancelled -= instance.On_3rdGear;
            _4thGear.Started -= instance.On_4thGear;
            _4thGear.Performed -= instance.On_4thGear;
            _4thGear.Cancelled -= instance.On_4thGear;
            _5thGear.Started -= instance.On_5thGear;
            _5thGear.Performed -= instance.On_5thGear;
            _5thGear.Cancelled -= instance.On_5thGear;
            _6thGear.Started -= instance.On_6thGear;
            _6thGear.Performed -= instance.On_6thGear;
            _6thGear.Cancelled -= instance.On_6thGear;
            RGear.Started -= instance.OnRGear;
            RGear.Performed -= instance.OnRGear;
            RGear.Cancelled -= instance.OnRGear;
            Clutch.Started -= instance.OnClutch;
            Clutch.Performed -= instance.OnClutch;
            Clutch.Cancelled -= instance.OnClutch;
        }

        public void RemoveCallbacks(IVehicleActions instance)
        {
            if (m_Wrapper.m_VehicleActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every receiver with this one; null leaves the map with none.</summary>
        public void SetCallbacks(IVehicleActions? instance)
        {
            foreach (var item in m_Wrapper.m_VehicleActionsCallbackInterfaces) UnregisterCallbacks(item);
            m_Wrapper.m_VehicleActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }
    }

    public CameraActions Camera => new(this);

    /// <summary>The "Camera" map's actions and callback registration.</summary>
    public readonly struct CameraActions
    {
        private readonly ZORV_InputActions m_Wrapper;

        public CameraActions(ZORV_InputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Orbit => m_Wrapper.m_Camera_Orbit;
        public InputAction ChangeCamera => m_Wrapper.m_Camera_ChangeCamera;
        public InputAction LookBack => m_Wrapper.m_Camera_LookBack;
        public InputAction Zoom => m_Wrapper.m_Camera_Zoom;
        public InputAction Hold => m_Wrapper.m_Camera_Hold;

        public InputActionMap Get() => m_Wrapper.m_Camera;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public static implicit operator InputActionMap(CameraActions set) => set.Get();

        /// <summary>Registers a receiver once; null or an already registered one is ignored.</summary>
        public void AddCallbacks(ICameraActions? instance)
        {
            if (instance is null || m_Wrapper.m_CameraActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_CameraActionsCallbackInterfaces.Add(instance);
            Orbit.Started += instance.OnOrbit;
            Orbit.Performed += instance.OnOrbit;
            Orbit.Cancelled += instance.OnOrbit;
            ChangeCamera.Started += instance.OnChangeCamera;
            ChangeCamera.Performed += instance.OnChangeCamera;
            ChangeCamera.Cancelled += instance.OnChangeCamera;
            LookBack.Started += instance.OnLookBack;
            LookBack.Performed += instance.OnLookBack;
            LookBack.Cancelled += instance.OnLookBack;
            Zoom.Started += instance.OnZoom;
            Zoom.Performed += instance.OnZoom;
            Zoom.Cancelled += instance.OnZoom;
            Hold.Started += instance.OnHold;
            Hold.Performed += instance.OnHold;
            Hold.Cancelled += instance.OnHold;
        }

        internal void UnregisterCallbacks(ICameraActions instance)
        {
            Orbit.Started -= instance.OnOrbit;
            Orbit.Performed -= instance.OnOrbit;
            Orbit.Cancelled -= instance.OnOrbit;
            ChangeCamera.Started -= instance.OnChangeCamera;
            ChangeCamera.Performed -= instance.OnChangeCamera;
            ChangeCamera.Cancelled -= instance.OnChangeCamera;
            LookBack.Started -= instance.OnLookBack;
            LookBack.Performed -= instance.OnLookBack;
            LookBack.Cancelled -= instance.OnLookBack;
            Zoom.Started -= instance.OnZoom;
            Zoom.Performed -= instance.OnZoom;
            Zoom.Cancelled -= instance.OnZoom;
            Hold.Started -= instance.OnHold;
            Hold.Performed -= instance.OnHold;
            Hold.Cancelled -= instance.OnHold;
        }

        public void RemoveCallbacks(ICameraActions instance)
        {
            if (m_Wrapper.m_CameraActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every receiver with this one; null leaves the map with none.</summary>
        public void SetCallbacks(ICameraActions? instance)
        {
            foreach (var item in m_Wrapper.m_CameraActionsCallbackInterfaces) UnregisterCallbacks(item);
            m_Wrapper.m_CameraActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }
    }

    public OptionalActions Optional => new(this);

    /// <summary>The "Optional" map's actions and callback registration.</summary>
    public readonly struct OptionalActions
    {
        private readonly ZORV_InputActions m_Wrapper;

        public OptionalActions(ZORV_InputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Record => m_Wrapper.m_Optional_Record;
        public InputAction Replay => m_Wrapper.m_Optional_Replay;

        public InputActionMap Get() => m_Wrapper.m_Optional;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public static implicit operator InputActionMap(OptionalActions set) => set.Get();

        /// <summary>Registers a receiver once; null or an already registered one is ignored.</summary>
        public void AddCallbacks(IOptionalActions? instance)
        {
            if (instance is null || m_Wrapper.m_OptionalActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_OptionalActionsCallbackInterfaces.Add(instance);
            Record.Started += instance.OnRecord;
            Record.Performed += instance.OnRecord;
            Record.Cancelled += instance.OnRecord;
            Replay.Started += instance.OnReplay;
            Replay.Performed += instance.OnReplay;
            Replay.Cancelled += instance.OnReplay;
        }

        internal void UnregisterCallbacks(IOptionalActions instance)
        {
            Record.Started -= instance.OnRecord;
            Record.Performed -= instance.OnRecord;
            Record.Cancelled -= instance.OnRecord;
            Replay.Started -= instance.OnReplay;
            Replay.Performed -= instance.OnReplay;
            Replay.Cancelled -= instance.OnReplay;
        }

        public void RemoveCallbacks(IOptionalActions instance)
        {
            if (m_Wrapper.m_OptionalActionsCallbackInterfaces.Remove(instance)) UnregisterCallbacks(instance);
        }

        /// <summary>Replaces every receiver with this one; null leaves the map with none.</summary>
        public void SetCallbacks(IOptionalActions? instance)
        {
            foreach (var item in m_Wrapper.m_OptionalActionsCallbackInterfaces) UnregisterCallbacks(item);
            m_Wrapper.m_OptionalActionsCallbackInterfaces.Clear();
            AddCallbacks(instance);
        }
    }

    public interface IVehicleActions
    {
        void OnThrottle(CallbackContext context);
        void OnBrake(CallbackContext context);
        void OnSteering(CallbackContext context);
        void OnHandbrake(CallbackContext context);
        void OnStartStopEngine(CallbackContext context);
        void OnLowBeamLights(CallbackContext context);
        void OnHighBeamLights(CallbackContext context);
        void OnIndicatorRight(CallbackContext context);
        void OnIndicatorLeft(CallbackContext context);
        void OnIndicatorHazard(CallbackContext context);
        void OnGearShiftUp(CallbackContext context);
        void OnGearShiftDown(CallbackContext context);
        void OnNOS(CallbackContext context);
        void OnTrailerDetach(CallbackContext context);
        void OnNGear(CallbackContext context);
        void On_1stGear(CallbackContext context);
        void On_2ndGear(CallbackContext context);
        void On_3rdGear(CallbackContext context);
        void On_4thGear(CallbackContext context);
        void On_5thGear(CallbackContext context);
        void On_6thGear(CallbackContext context);
        void OnRGear(CallbackContext context);
        void OnClutch(CallbackContext context);
    }

    public interface ICameraActions
    {
        void OnOrbit(CallbackContext context);
        void OnChangeCamera(CallbackContext context);
        void OnLookBack(CallbackContext context);
        void OnZoom(CallbackContext context);
        void OnHold(CallbackContext context);
    }

    public interface IOptionalActions
    {
        void OnRecord(CallbackContext context);
        void OnReplay(CallbackContext context);
    }
}
