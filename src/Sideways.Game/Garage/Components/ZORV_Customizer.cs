using System.Collections;
using System.Text.Json;
using Sideways.Engine.Core;
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Rendering;
using Sideways.Engine.Routines;
using Sideways.Game.Online;
using Sideways.Net;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Components.Customization;
using Sideways.Vehicles.Saving;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>When a customizer applies its loadout to the car.</summary>
public enum InitializeMethod
{
    AtCreation = 0,
    WhenEnabled = 1,
    AtFirstFrame = 2,
    AfterFirstPhysicsStep = 3,
}

/// <summary>
/// Owns a car's loadout: loads it from the store under the car's save name, hands it to the car's customization
/// managers, saves it after their changes, and online sends it to (or applies it from) the other players.
/// </summary>
public sealed class ZORV_Customizer : Component, IVehicleCustomizer, IFrameCallback
{
    /// <summary>Values this component puts into one serialization.</summary>
    /// <summary>How long a remote car keeps applying what it receives after the first stream.</summary>
    public const float SetupSeconds = 1f;

    private CarController? _carController;

    public string saveFileName = "";
    public bool autoLoadLoadout = true;
    public bool autoSave = true;
    public InitializeMethod initializeMethod = InitializeMethod.AfterFirstPhysicsStep;
    public ZORV_CustomizationLoadout? loadout = new();
    public PaintManager? _paintManager;
    public WheelManager? _wheelManager;
    public UpgradeManager? _upgradeManager;
    public SpoilerManager? _spoilerManager;
    public SirenManager? _sirenManager;
    public CustomizationManager? _customizationManager;
    public DecalManager? _decalManager;
    public NeonManager? _neonManager;
    public NetworkView? netView;
    public bool setupReceiving;
    public bool setupReceived;

    public CarController? CarController
    {
        get
        {
            if (_carController is null || !_carController.IsAlive) _carController = SceneObject.GetComponentInParent<CarController>(includeInactive: true);
            return _carController;
        }
    }

    private T? Find<T>(ref T? cache) where T : Component
    {
        if (cache is null || !cache.IsAlive) cache = SceneObject.GetComponentInChildren<T>(includeInactive: true);
        return cache;
    }

    public PaintManager? PaintManager => Find(ref _paintManager);
    public WheelManager? WheelManager => Find(ref _wheelManager);
    public UpgradeManager? UpgradeManager => Find(ref _upgradeManager);
    public SpoilerManager? SpoilerManager => Find(ref _spoilerManager);
    public SirenManager? SirenManager => Find(ref _sirenManager);
    public CustomizationManager? CustomizationManager => Find(ref _customizationManager);
    public DecalManager? DecalManager => Find(ref _decalManager);
    public NeonManager? NeonManager => Find(ref _neonManager);

    bool IVehicleCustomizer.AutoSave => autoSave;
    IVehicleLoadout IVehicleCustomizer.GetLoadout() => GetLoadout();

    /// <summary>A car whose networked view belongs to another player.</summary>
    public bool IsRemote => netView is { IsAlive: true, IsRemoteCopy: true };

    private IEnumerable<CustomizationManagerBase?> Managers =>
        [PaintManager, WheelManager, UpgradeManager, SpoilerManager, SirenManager, CustomizationManager, DecalManager, NeonManager];

    private void FindNetView() => netView = CarController?.GetComponent<NetworkView>() ?? SceneObject.GetComponentInParent<NetworkView>();

    private bool _creationDeferred;

    protected override void OnCreated()
    {
        _ = CarController;
        FindNetView();
        // A car made through the network gets its live view just after it is built; until then nobody can tell a
        // remote copy from the player's own car, so loading waits for the first frame rather than take the local
        // player's loadout onto someone else's car.
        if (netView is { View: null })
        {
            _creationDeferred = true;
            return;
        }
        CreationSteps();
    }

    private void CreationSteps()
    {
        if (autoLoadLoadout) Load();
        if (initializeMethod == InitializeMethod.AtCreation) Initialize();
    }

    protected override void OnEnabled()
    {
        if (initializeMethod == InitializeMethod.WhenEnabled) Initialize();
        Reload();
    }

    protected override void OnDisabled() => Reload();

    protected override void OnStart()
    {
        if (_creationDeferred)
        {
            _creationDeferred = false;
            FindNetView();
            CreationSteps();
        }
        if (initializeMethod == InitializeMethod.AtFirstFrame) Initialize();
        else if (initializeMethod == InitializeMethod.AfterFirstPhysicsStep) StartRoutine(InitializeAfterPhysicsStep());
    }

    private IEnumerator InitializeAfterPhysicsStep()
    {
        yield return WaitForPhysicsStep.Instance;
        Initialize();
    }

    public void Initialize()
    {
        FindNetView();
        if (IsRemote)
        {
            HideAll();
            return;
        }
        loadout ??= new ZORV_CustomizationLoadout();
        foreach (var m in Managers) m?.Initialize();
    }

    public ZORV_CustomizationLoadout GetLoadout() => loadout ??= new ZORV_CustomizationLoadout();

    public void Save()
    {
        if (IsRemote) return;
        string text;
        try
        {
            text = GetLoadout().ToJson();
        }
        catch (Exception e) when (e is ArgumentException or JsonException or NotSupportedException)
        {
            Log.Error($"The loadout of {saveFileName} could not be written ({e.Message}); nothing saved.");
            return;
        }
        Host.Store.SetString(saveFileName, text);
    }

    public void Load()
    {
        if (netView is null) FindNetView();
        if (IsRemote) return;
        var store = Host.Store;
        if (!store.HasKey(saveFileName)) return;
        string text = KeyValueHelper.GetString(store, saveFileName, "");
        try
        {
            loadout = ZORV_CustomizationLoadout.FromJson(text, saveFileName);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            Log.Error($"The saved loadout of {saveFileName} is not a loadout ({e.Message}); keeping the current one.");
        }
    }

    public void Delete()
    {
        if (IsRemote) return;
        var store = Host.Store;
        if (store.HasKey(saveFileName)) store.DeleteKey(saveFileName);
        loadout = new ZORV_CustomizationLoadout();
        foreach (var m in Managers) m?.Restore();
        // The chassis settings live in the loadout's own record: hand the fresh one over, filled from the car.
        CustomizationManager?.Initialize();
    }

    public void HideAll()
    {
        SpoilerManager?.HideAll();
        SirenManager?.HideAll();
        DecalManager?.HideAll();
        NeonManager?.HideAll();
    }

    public void ShowAll()
    {
        SpoilerManager?.ShowAll();
        SirenManager?.ShowAll();
        DecalManager?.ShowAll();
        NeonManager?.ShowAll();
    }

    /// <summary>Called when the component is enabled or disabled; nothing to do.</summary>
    public void Reload() { }

    public void OnFrame()
    {
        if (IsRemote && !setupReceived) ApplyReceived();
    }

    /// <summary>Shows a remote car's received loadout; indexes outside a manager's list are skipped by the manager.</summary>
    public void ApplyReceived()
    {
        var l = GetLoadout();
        if (SpoilerManager is { } sp && l.spoiler != -1) sp.Choose(l.spoiler);
        if (SirenManager is { } si && l.siren != -1) si.Choose(l.siren);
        if (DecalManager is { } d)
        {
            int[] idx = [l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight];
            for (int k = 0; k < 4; k++)
                if (idx[k] >= 0 && idx[k] < d.decals.Count) d.SetDecal(k, d.decals[idx[k]]);
        }
        if (PaintManager is { } p && !PaintManager.IsUnpainted(l.paint)) p.Paint(l.paint);
        if (NeonManager is { } n && l.neonIndex >= 0 && l.neonIndex < n.neons.Count) n.SetNeon(n.neons[l.neonIndex]);
        if (WheelManager is { } w && l.wheel != -1) w.ChangeWheels(l.wheel);
        if (UpgradeManager is { } u)
        {
            if (u.hasEngine && l.engineLevel != -1) u.SetLevel(UpgradeKind.Engine, l.engineLevel);
            if (u.hasHandling && l.handlingLevel != -1) u.SetLevel(UpgradeKind.Handling, l.handlingLevel);
            if (u.hasBrake && l.brakeLevel != -1) u.SetLevel(UpgradeKind.Brake, l.brakeLevel);
        }
        if (CustomizationManager is { record: { } } c)
        {
            var data = l.customizationData;
            c.SetHeadlightColor(data.headlightColor);
            c.SetSmokeColor(data.wheelSmokeColor);
            c.SetFrontCamber(data.cambersFront);
            c.SetRearCamber(data.cambersRear);
            c.SetFrontSuspensionDistance(data.suspensionDistanceFront);
            c.SetRearSuspensionDistance(data.suspensionDistanceRear);
        }
    }

    /// <summary>
    /// A copy's loadout was just received (see <see cref="CarLoadoutSync"/>): it shows now, and keeps being applied for
    /// <see cref="SetupSeconds"/> while parts that are built late come in.
    /// </summary>
    public void ShowReceived()
    {
        if (!IsRemote) return;
        ApplyReceived();
        setupReceived = false;
        if (setupReceiving) return;
        setupReceiving = true;
        StartRoutine(EndSetup());
    }

    private IEnumerator EndSetup()
    {
        yield return new Delay(SetupSeconds);
        setupReceived = true;
        setupReceiving = false;
    }
}
