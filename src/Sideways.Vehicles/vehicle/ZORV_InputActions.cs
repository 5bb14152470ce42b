/*
 * Wraps one parsed input asset so that callers reach its maps and actions through typed members
 * instead of name strings. The constructor parses the JSON text, attaches the device source, then
 * resolves the maps and actions into readonly fields, so a name missing from the text fails there
 * and not during play. The Vehicle, Camera and Optional views are small structs that point back at
 * the wrapper and read those fields. Receivers registered through a view go to that map's
 * ActionReceivers, which gets its action and handler pairs from the matching Handlers method.
 * After construction, a caller enables the asset or a single map and then calls Update once per
 * frame.
 */
using System.Collections;
using Sideways.Input;

namespace Sideways.Vehicles;

/// <summary>
/// Typed access to the "ZORV_InputActions" asset: one view per map, one accessor per action, receiver
/// interfaces for the phase callbacks, the control schemes, and the asset-wide operations forwarded.
/// Construction fails with an <see cref="InputAssetException"/> naming the map or action the text lacks.
/// </summary>
public sealed class ZORV_InputActions : IEnumerable<InputAction>, IDisposable
{
    /// <summary>
    /// Built in the constructor and never replaced. The wrapper's asset-wide members forward to it
    /// and keep no copy of its state, so a change made directly on this object shows through them
    /// too.
    /// </summary>
    public InputActionAsset asset { get; }

    // Vehicle
    private readonly InputActionMap _vehicle;
    /// <summary>
    /// Typed by the map's own interface, so a camera receiver cannot be registered for vehicle
    /// actions by mistake. The views reach this one object through the wrapper, which is why
    /// registrations outlive the short-lived view structs.
    /// </summary>
    private readonly ActionReceivers<IVehicleActions> _vehicleReceivers;
    /// <summary>
    /// Resolved once in the constructor and readonly, so the accessors cost a field read instead of
    /// a name search.
    /// </summary>
    private readonly InputAction _vehicleThrottle;
    private readonly InputAction _vehicleBrake;
    private readonly InputAction _vehicleSteering;
    private readonly InputAction _vehicleHandbrake;
    private readonly InputAction _vehicleStartStopEngine;
    private readonly InputAction _vehicleLowBeamLights;
    private readonly InputAction _vehicleHighBeamLights;
    private readonly InputAction _vehicleIndicatorRight;
    private readonly InputAction _vehicleIndicatorLeft;
    private readonly InputAction _vehicleIndicatorHazard;
    private readonly InputAction _vehicleGearShiftUp;
    private readonly InputAction _vehicleGearShiftDown;
    private readonly InputAction _vehicleNOS;
    private readonly InputAction _vehicleTrailerDetach;
    private readonly InputAction _vehicleNGear;
    private readonly InputAction _vehicle1stGear;
    private readonly InputAction _vehicle2ndGear;
    private readonly InputAction _vehicle3rdGear;
    private readonly InputAction _vehicle4thGear;
    private readonly InputAction _vehicle5thGear;
    private readonly InputAction _vehicle6thGear;
    private readonly InputAction _vehicleRGear;
    private readonly InputAction _vehicleClutch;

    // Camera
    private readonly InputActionMap _camera;
    /// <summary>
    /// Kept apart from the vehicle receivers, so replacing or clearing the camera's receivers
    /// leaves the other maps' registrations alone.
    /// </summary>
    private readonly ActionReceivers<ICameraActions> _cameraReceivers;
    private readonly InputAction _cameraOrbit;
    private readonly InputAction _cameraChangeCamera;
    private readonly InputAction _cameraLookBack;
    private readonly InputAction _cameraZoom;
    private readonly InputAction _cameraHold;

    // Optional
    private readonly InputActionMap _optional;
    private readonly ActionReceivers<IOptionalActions> _optionalReceivers;
    private readonly InputAction _optionalRecord;
    private readonly InputAction _optionalReplay;

    /// <summary>
    /// -1 means the scheme has not been found yet. The four index fields start there because
    /// schemes, unlike maps and actions, are looked up on first use by Scheme.
    /// </summary>
    private int _keyboardMouseSchemeIndex = -1;
    private int _gamepadSchemeIndex = -1;
    private int _g920SchemeIndex = -1;
    private int _oculusQuestSchemeIndex = -1;

    /// <summary>
    /// Has to equal the name the resource is embedded under, including case; a mismatch makes
    /// ReadAsset throw.
    /// </summary>
    private const string AssetResource = "ZORV_InputActions.json";
    /// <summary>
    /// Static, so the text is read from the assembly once and reused by later wrappers. Each
    /// wrapper still parses it into its own asset. A failed read throws before the assignment,
    /// leaving this null, and the next access tries again.
    /// </summary>
    private static string? _assetJson;

    /// <summary>The "ZORV_InputActions" asset: 3 maps, 30 actions, their bindings and 4 control schemes.</summary>
    public static string AssetJson => _assetJson ??= ReadAsset();

    /// <summary>
    /// Loads the text from the assembly that holds this class, not from disk or from the calling
    /// assembly.
    /// </summary>
    private static string ReadAsset()
    {
        // GetManifestResourceStream returns null for an unknown name instead of throwing, so the
        // null case is turned into an error that names the resource and the assembly.
        using var stream = typeof(ZORV_InputActions).Assembly.GetManifestResourceStream(AssetResource)
            ?? throw new InputAssetException($"the input action asset '{AssetResource}' is missing from {typeof(ZORV_InputActions).Assembly.GetName().Name}");
        // Without an explicit encoding StreamReader assumes UTF-8 unless a byte order mark says
        // otherwise. The text is fully read before both using declarations dispose at the return.
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// AssetJson is evaluated before the other constructor's body runs, so a missing resource
    /// throws before any parsing starts.
    /// </summary>
    public ZORV_InputActions(IInputDevices? devices = null) : this(AssetJson, devices)
    {
    }

    /// <summary>Builds the wrapper over another asset text with the same maps and actions (tests use broken ones).</summary>
    public ZORV_InputActions(string assetJson, IInputDevices? devices = null)
    {
        // These pass the Handlers methods as delegates and do not call them. The action fields are
        // still null at this point and are read when a receiver's pairs are requested, which has
        // to be after the lookups below.
        _vehicleReceivers = new(VehicleHandlers);
        _cameraReceivers = new(CameraHandlers);
        _optionalReceivers = new(OptionalHandlers);
        // Must come before the lines below, since the device source, maps and actions all belong
        // to the parsed asset.
        asset = InputActionAsset.FromJson(assetJson);
        // Set before the caller gets the wrapper, so no Enable or Update made through it can
        // precede this choice. Null is passed on as it is.
        asset.DeviceSource = devices;
        // With throwIfNotFound set, a missing map raises an exception instead of returning null;
        // that is what justifies the null-forgiving mark here and on the lookups that follow.
        _vehicle = asset.FindActionMap("Vehicle", throwIfNotFound: true)!;
        _vehicleThrottle = _vehicle.FindAction("Throttle", throwIfNotFound: true)!;
        _vehicleBrake = _vehicle.FindAction("Brake", throwIfNotFound: true)!;
        _vehicleSteering = _vehicle.FindAction("Steering", throwIfNotFound: true)!;
        _vehicleHandbrake = _vehicle.FindAction("Handbrake", throwIfNotFound: true)!;
        // The string is the action's name in the asset text, while the field and the receiver
        // method use a form that is legal in C#. Renaming the action in the asset means changing
        // this string as well.
        _vehicleStartStopEngine = _vehicle.FindAction("Start/Stop Engine", throwIfNotFound: true)!;
        _vehicleLowBeamLights = _vehicle.FindAction("Low Beam Lights", throwIfNotFound: true)!;
        _vehicleHighBeamLights = _vehicle.FindAction("High Beam Lights", throwIfNotFound: true)!;
        _vehicleIndicatorRight = _vehicle.FindAction("Indicator Right", throwIfNotFound: true)!;
        _vehicleIndicatorLeft = _vehicle.FindAction("Indicator Left", throwIfNotFound: true)!;
        _vehicleIndicatorHazard = _vehicle.FindAction("Indicator Hazard", throwIfNotFound: true)!;
        _vehicleGearShiftUp = _vehicle.FindAction("Gear Shift Up", throwIfNotFound: true)!;
        _vehicleGearShiftDown = _vehicle.FindAction("Gear Shift Down", throwIfNotFound: true)!;
        _vehicleNOS = _vehicle.FindAction("NOS", throwIfNotFound: true)!;
        _vehicleTrailerDetach = _vehicle.FindAction("Trailer Detach", throwIfNotFound: true)!;
        _vehicleNGear = _vehicle.FindAction("N Gear", throwIfNotFound: true)!;
        // Spacing differs between the gear names: "N Gear" has a space, "1stGear" to "6thGear" and
        // "RGear" have none. Each string must match the asset text, so evening them out here alone
        // would make construction throw.
        _vehicle1stGear = _vehicle.FindAction("1stGear", throwIfNotFound: true)!;
        _vehicle2ndGear = _vehicle.FindAction("2ndGear", throwIfNotFound: true)!;
        _vehicle3rdGear = _vehicle.FindAction("3rdGear", throwIfNotFound: true)!;
        _vehicle4thGear = _vehicle.FindAction("4thGear", throwIfNotFound: true)!;
        _vehicle5thGear = _vehicle.FindAction("5thGear", throwIfNotFound: true)!;
        _vehicle6thGear = _vehicle.FindAction("6thGear", throwIfNotFound: true)!;
        _vehicleRGear = _vehicle.FindAction("RGear", throwIfNotFound: true)!;
        _vehicleClutch = _vehicle.FindAction("Clutch", throwIfNotFound: true)!;
        // Camera actions are searched within their own map, so a name also used in another map
        // could not be picked up here.
        _camera = asset.FindActionMap("Camera", throwIfNotFound: true)!;
        _cameraOrbit = _camera.FindAction("Orbit", throwIfNotFound: true)!;
        _cameraChangeCamera = _camera.FindAction("Change Camera", throwIfNotFound: true)!;
        _cameraLookBack = _camera.FindAction("Look Back", throwIfNotFound: true)!;
        _cameraZoom = _camera.FindAction("Zoom", throwIfNotFound: true)!;
        _cameraHold = _camera.FindAction("Hold", throwIfNotFound: true)!;
        _optional = asset.FindActionMap("Optional", throwIfNotFound: true)!;
        _optionalRecord = _optional.FindAction("Record", throwIfNotFound: true)!;
        _optionalReplay = _optional.FindAction("Replay", throwIfNotFound: true)!;
    }

    /// <summary>Where the actions read controls; the engine's devices, or a scripted set in tests.</summary>
    public IInputDevices? DeviceSource
    {
        get => asset.DeviceSource;
        set => asset.DeviceSource = value;
    }

    /// <summary>
    /// Applies to the whole asset, not to a single map.
    /// </summary>
    public InputBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    /// <summary>
    /// A separate setting from DeviceSource: this is a nullable list of device descriptions,
    /// whereas DeviceSource is the object that controls are read from.
    /// </summary>
    public IReadOnlyList<InputDeviceInfo>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;
    public IReadOnlyList<InputBinding> bindings => asset.Bindings;

    public bool Contains(InputAction action) => asset.Contains(action);
    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    /// <summary>
    /// Calls the public generic GetEnumerator above, not itself, because an explicit interface
    /// implementation cannot be reached by its simple name.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Acts on all maps together; use Enable on the Vehicle, Camera or Optional view to switch one
    /// map by itself.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>Runs the actions against the devices; once per frame.</summary>
    public void Update() => asset.Update();
    /// <summary>
    /// Unlike the constructor's lookups this does not throw by default, so callers that leave the
    /// flag off must check the result for null.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);
    /// <summary>
    /// The parameter hides the bindingMask property: it is the pattern for this one search, and the
    /// property is neither read nor changed.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);
    /// <summary>
    /// The wrapper created the asset and ends its life here. Actions and maps handed out earlier
    /// belong to that same asset, so stop using them too.
    /// </summary>
    public void Dispose() => asset.Dispose();

    /// <summary>
    /// Can throw on read: a scheme absent from the asset text goes unnoticed at construction and
    /// surfaces at the first access.
    /// </summary>
    public InputControlScheme KeyboardMouseScheme => Scheme(ref _keyboardMouseSchemeIndex, "Keyboard Mouse");

    public InputControlScheme GamepadScheme => Scheme(ref _gamepadSchemeIndex, "Gamepad");

    public InputControlScheme G920Scheme => Scheme(ref _g920SchemeIndex, "G920");

    public InputControlScheme OculusQuestScheme => Scheme(ref _oculusQuestSchemeIndex, "Oculus Quest");

    /// <summary>
    /// Takes the index field by reference so that one method can fill the cache of whichever scheme
    /// property called it. If the search gives 1, the field becomes 1 and later reads skip the
    /// search and go straight to ControlSchemes[1].
    /// </summary>
    private InputControlScheme Scheme(ref int cachedIndex, string name)
    {
        if (cachedIndex == -1) cachedIndex = asset.FindControlSchemeIndex(name);
        // The search also reports failure as -1, so a miss leaves the field in its initial state;
        // the next read searches again and throws again if the scheme is still absent.
        if (cachedIndex == -1) throw new InputAssetException($"control scheme '{name}' not found in asset '{asset.Name}'");
        // Caches the position and not the scheme, so the value comes from the asset's current
        // list. The index stays right as long as that list is not reordered.
        return asset.ControlSchemes[cachedIndex];
    }

    // Each map's actions, in asset order, with the receiver's operation for each.
    private (InputAction Action, Action<CallbackContext> Handler)[] VehicleHandlers(IVehicleActions receiver) =>
    [
        (_vehicleThrottle, receiver.OnThrottle),
        (_vehicleBrake, receiver.OnBrake),
        (_vehicleSteering, receiver.OnSteering),
        (_vehicleHandbrake, receiver.OnHandbrake),
        (_vehicleStartStopEngine, receiver.OnStartStopEngine),
        (_vehicleLowBeamLights, receiver.OnLowBeamLights),
        (_vehicleHighBeamLights, receiver.OnHighBeamLights),
        (_vehicleIndicatorRight, receiver.OnIndicatorRight),
        (_vehicleIndicatorLeft, receiver.OnIndicatorLeft),
        (_vehicleIndicatorHazard, receiver.OnIndicatorHazard),
        (_vehicleGearShiftUp, receiver.OnGearShiftUp),
        (_vehicleGearShiftDown, receiver.OnGearShiftDown),
        (_vehicleNOS, receiver.OnNOS),
        (_vehicleTrailerDetach, receiver.OnTrailerDetach),
        (_vehicleNGear, receiver.OnNGear),
        (_vehicle1stGear, receiver.On_1stGear),
        (_vehicle2ndGear, receiver.On_2ndGear),
        (_vehicle3rdGear, receiver.On_3rdGear),
        (_vehicle4thGear, receiver.On_4thGear),
        (_vehicle5thGear, receiver.On_5thGear),
        (_vehicle6thGear, receiver.On_6thGear),
        (_vehicleRGear, receiver.OnRGear),
        (_vehicleClutch, receiver.OnClutch),
    ];

    /// <summary>
    /// Each call builds a new array with new delegates. Delegates compare equal when target and
    /// method match, so a handler made for removal equals the one made earlier for the same
    /// receiver. Taking a method from a null receiver throws, so null has to be stopped before this
    /// call.
    /// </summary>
    private (InputAction Action, Action<CallbackContext> Handler)[] CameraHandlers(ICameraActions receiver) =>
    [
        (_cameraOrbit, receiver.OnOrbit),
        (_cameraChangeCamera, receiver.OnChangeCamera),
        (_cameraLookBack, receiver.OnLookBack),
        (_cameraZoom, receiver.OnZoom),
        (_cameraHold, receiver.OnHold),
    ];

    /// <summary>
    /// All handlers share one signature, so the compiler accepts a swapped pair; check that the
    /// action and the method on each row belong together.
    /// </summary>
    private (InputAction Action, Action<CallbackContext> Handler)[] OptionalHandlers(IOptionalActions receiver) =>
    [
        (_optionalRecord, receiver.OnRecord),
        (_optionalReplay, receiver.OnReplay),
    ];

    /// <summary>
    /// Returns a new struct on each read. It holds just the wrapper reference, so copies are
    /// interchangeable and need no caching.
    /// </summary>
    public VehicleActions Vehicle => new(this);

    /// <summary>The "Vehicle" map's actions and callback registration.</summary>
    public readonly struct VehicleActions
    {
        /// <summary>
        /// Null in a default(VehicleActions) value, whose members then throw; get the view from the
        /// Vehicle property.
        /// </summary>
        private readonly ZORV_InputActions _wrapper;

        public VehicleActions(ZORV_InputActions wrapper) => _wrapper = wrapper;

        public InputAction Throttle => _wrapper._vehicleThrottle;
        public InputAction Brake => _wrapper._vehicleBrake;
        public InputAction Steering => _wrapper._vehicleSteering;
        public InputAction Handbrake => _wrapper._vehicleHandbrake;
        public InputAction StartStopEngine => _wrapper._vehicleStartStopEngine;
        public InputAction LowBeamLights => _wrapper._vehicleLowBeamLights;
        public InputAction HighBeamLights => _wrapper._vehicleHighBeamLights;
        public InputAction IndicatorRight => _wrapper._vehicleIndicatorRight;
        public InputAction IndicatorLeft => _wrapper._vehicleIndicatorLeft;
        public InputAction IndicatorHazard => _wrapper._vehicleIndicatorHazard;
        public InputAction GearShiftUp => _wrapper._vehicleGearShiftUp;
        public InputAction GearShiftDown => _wrapper._vehicleGearShiftDown;
        public InputAction NOS => _wrapper._vehicleNOS;
        public InputAction TrailerDetach => _wrapper._vehicleTrailerDetach;
        public InputAction NGear => _wrapper._vehicleNGear;
        /// <summary>
        /// The leading underscore is there because a C# identifier cannot start with a digit.
        /// </summary>
        public InputAction _1stGear => _wrapper._vehicle1stGear;
        public InputAction _2ndGear => _wrapper._vehicle2ndGear;
        public InputAction _3rdGear => _wrapper._vehicle3rdGear;
        public InputAction _4thGear => _wrapper._vehicle4thGear;
        public InputAction _5thGear => _wrapper._vehicle5thGear;
        public InputAction _6thGear => _wrapper._vehicle6thGear;
        public InputAction RGear => _wrapper._vehicleRGear;
        public InputAction Clutch => _wrapper._vehicleClutch;

        /// <summary>
        /// Hands out the live map itself, so enabling or disabling it directly has the same effect
        /// as doing so through this view.
        /// </summary>
        public InputActionMap Get() => _wrapper._vehicle;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        /// <summary>
        /// Lets a view be passed where an InputActionMap is expected; the result is the wrapper's
        /// own map, not a copy.
        /// </summary>
        public static implicit operator InputActionMap(VehicleActions set) => set.Get();

        /// <summary>Registers a receiver once; null or an already registered one is ignored.</summary>
        public void AddCallbacks(IVehicleActions? instance) => _wrapper._vehicleReceivers.Add(instance);
        /// <summary>
        /// Internal, so code in other assemblies has to go through RemoveCallbacks.
        /// </summary>
        internal void UnregisterCallbacks(IVehicleActions instance) => _wrapper._vehicleReceivers.Unregister(instance);
        /// <summary>
        /// Takes a non-null receiver, unlike AddCallbacks and SetCallbacks. To drop all of them
        /// without naming any, call SetCallbacks with null.
        /// </summary>
        public void RemoveCallbacks(IVehicleActions instance) => _wrapper._vehicleReceivers.Remove(instance);
        /// <summary>Replaces every receiver with this one; null leaves the map with none.</summary>
        public void SetCallbacks(IVehicleActions? instance) => _wrapper._vehicleReceivers.Set(instance);
    }

    /// <summary>
    /// A receiver added through one Camera value can be removed through another, since both lead to
    /// the same _cameraReceivers.
    /// </summary>
    public CameraActions Camera => new(this);

    /// <summary>The "Camera" map's actions and callback registration.</summary>
    public readonly struct CameraActions
    {
        private readonly ZORV_InputActions _wrapper;

        public CameraActions(ZORV_InputActions wrapper) => _wrapper = wrapper;

        public InputAction Orbit => _wrapper._cameraOrbit;
        public InputAction ChangeCamera => _wrapper._cameraChangeCamera;
        public InputAction LookBack => _wrapper._cameraLookBack;
        public InputAction Zoom => _wrapper._cameraZoom;
        public InputAction Hold => _wrapper._cameraHold;

        public InputActionMap Get() => _wrapper._camera;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        /// <summary>
        /// Asks the map on each read, so it also reflects changes made through the asset or the map
        /// itself.
        /// </summary>
        public bool enabled => Get().enabled;
        public static implicit operator InputActionMap(CameraActions set) => set.Get();

        /// <summary>Registers a receiver once; null or an already registered one is ignored.</summary>
        public void AddCallbacks(ICameraActions? instance) => _wrapper._cameraReceivers.Add(instance);
        internal void UnregisterCallbacks(ICameraActions instance) => _wrapper._cameraReceivers.Unregister(instance);
        public void RemoveCallbacks(ICameraActions instance) => _wrapper._cameraReceivers.Remove(instance);
        /// <summary>Replaces every receiver with this one; null leaves the map with none.</summary>
        public void SetCallbacks(ICameraActions? instance) => _wrapper._cameraReceivers.Set(instance);
    }

    /// <summary>
    /// Record and Replay sit in their own map, so they can be enabled or disabled without touching
    /// driving or camera input.
    /// </summary>
    public OptionalActions Optional => new(this);

    /// <summary>The "Optional" map's actions and callback registration.</summary>
    public readonly struct OptionalActions
    {
        private readonly ZORV_InputActions _wrapper;

        public OptionalActions(ZORV_InputActions wrapper) => _wrapper = wrapper;

        public InputAction Record => _wrapper._optionalRecord;
        public InputAction Replay => _wrapper._optionalReplay;

        public InputActionMap Get() => _wrapper._optional;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().enabled;
        public static implicit operator InputActionMap(OptionalActions set) => set.Get();

        /// <summary>Registers a receiver once; null or an already registered one is ignored.</summary>
        public void AddCallbacks(IOptionalActions? instance) => _wrapper._optionalReceivers.Add(instance);
        internal void UnregisterCallbacks(IOptionalActions instance) => _wrapper._optionalReceivers.Unregister(instance);
        public void RemoveCallbacks(IOptionalActions instance) => _wrapper._optionalReceivers.Remove(instance);
        /// <summary>Replaces every receiver with this one; null leaves the map with none.</summary>
        public void SetCallbacks(IOptionalActions? instance) => _wrapper._optionalReceivers.Set(instance);
    }

    /// <summary>
    /// Adding an action takes a method here, a field, a constructor lookup, a row in
    /// VehicleHandlers and an accessor on the view. The compiler makes implementers supply the
    /// method but does not notice a missing row, and without that row the receiver's method is
    /// never paired with its action.
    /// </summary>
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

    /// <summary>
    /// Separate from the vehicle interface so that a class can handle the camera alone. One object
    /// may implement several of these interfaces, but it must be registered through each map's
    /// view.
    /// </summary>
    public interface ICameraActions
    {
        void OnOrbit(CallbackContext context);
        void OnChangeCamera(CallbackContext context);
        void OnLookBack(CallbackContext context);
        void OnZoom(CallbackContext context);
        void OnHold(CallbackContext context);
    }

    /// <summary>
    /// Implementers must supply both methods, even when they care about one; an empty body is
    /// enough for the other.
    /// </summary>
    public interface IOptionalActions
    {
        void OnRecord(CallbackContext context);
        void OnReplay(CallbackContext context);
    }
}
