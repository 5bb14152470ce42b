/*
 * Keeps one loadout object per car and moves it between the store, the car's customization
 * managers and the network. On a local car, OnCreated or OnStart loads it, Initialize runs the
 * managers at the moment initializeMethod picks, and Save or Delete act when called. On a remote
 * car, loading, saving and deleting do nothing; Read fills the same loadout from the owner's
 * stream and OnFrame pushes it into the managers until setupReceived is set. IsRemote picks
 * between the two paths, so netView has to be looked up before any of them runs.
 */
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

namespace Sideways.Game;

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
public sealed class ZORV_Customizer : Component, IVehicleCustomizer, INetViewObserver, IFrameCallback
{
    /// <summary>Values this component puts into one serialization.</summary>
    public const int StreamValueCount = 25;
    /// <summary>How long a remote car keeps applying what it receives after the first stream.</summary>
    public const float SetupSeconds = 1f;

    private CarController? _carController;

    public string saveFileName = "";
    public bool autoLoadLoadout = true;
    /// <summary>
    /// Only exposed through IVehicleCustomizer.AutoSave; no method of this class saves because of
    /// it, so Save has to be called from elsewhere.
    /// </summary>
    public bool autoSave = true;
    public InitializeMethod initializeMethod = InitializeMethod.AfterFirstPhysicsStep;
    /// <summary>
    /// May be null until first use: GetLoadout and Initialize put a new one in its place, so read
    /// it through GetLoadout when a value is required.
    /// </summary>
    public ZORV_CustomizationLoadout? loadout = new();
    public PaintManager? _paintManager;
    public WheelManager? _wheelManager;
    public UpgradeManager? _upgradeManager;
    public SpoilerManager? _spoilerManager;
    public SirenManager? _sirenManager;
    public CustomizationManager? _customizationManager;
    public DecalManager? _decalManager;
    public NeonManager? _neonManager;
    /// <summary>
    /// While this is null or no longer alive, IsRemote is false and the car is treated as the local
    /// player's own.
    /// </summary>
    public NetworkView? netView;
    /// <summary>
    /// Set by the first stream that delivers at least one value, so that EndSetup is started once
    /// and not for every update.
    /// </summary>
    public bool setupReceiving;
    /// <summary>
    /// Once true, OnFrame stops applying. Later streams still update the loadout, but the managers
    /// see those values only if ApplyReceived is called again.
    /// </summary>
    public bool setupReceived;

    public CarController? CarController
    {
        get
        {
            if (_carController is null || !_carController.IsAlive) _carController = SceneObject.GetComponentInParent<CarController>(includeInactive: true);
            return _carController;
        }
    }

    /// <summary>
    /// Returns the cached manager while it is alive and otherwise searches the children again,
    /// inactive ones included. A car without that manager gets null and is searched anew on each
    /// access, so callers must handle null.
    /// </summary>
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

    /// <summary>
    /// Built afresh on every enumeration through the properties above, so destroyed managers are
    /// looked up again. Entries are null for managers the car lacks.
    /// </summary>
    private IEnumerable<CustomizationManagerBase?> Managers =>
        [PaintManager, WheelManager, UpgradeManager, SpoilerManager, SirenManager, CustomizationManager, DecalManager, NeonManager];

    /// <summary>
    /// Prefers the view on the car controller's own object and falls back to the nearest one found
    /// through the parents.
    /// </summary>
    private void FindNetView() => netView = CarController?.GetComponent<NetworkView>() ?? SceneObject.GetComponentInParent<NetworkView>();

    /// <summary>
    /// True between an OnCreated that found a view not yet live and the OnStart that makes up for
    /// it; cleared there so the creation steps run once.
    /// </summary>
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

    /// <summary>
    /// Loading comes first so that an AtCreation initialize hands the managers the saved loadout
    /// and not the default one.
    /// </summary>
    private void CreationSteps()
    {
        if (autoLoadLoadout) Load();
        if (initializeMethod == InitializeMethod.AtCreation) Initialize();
    }

    protected override void OnEnabled()
    {
        // Runs on every enabling, so with WhenEnabled the managers are initialized again each time
        // the component is switched back on.
        if (initializeMethod == InitializeMethod.WhenEnabled) Initialize();
        Reload();
    }

    protected override void OnDisabled() => Reload();

    protected override void OnStart()
    {
        // The deferred load has to finish before the initialize below, otherwise the managers
        // would start from the default loadout. The view is looked up again because IsRemote
        // decides whether Load does anything.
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

    /// <summary>
    /// Looks the view up again, since it may have changed since creation. A remote car's managers
    /// are not initialized from here: its optional parts are hidden and stay so until ApplyReceived
    /// chooses what the owner has.
    /// </summary>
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
            // The text is built completely before the store is touched, so a loadout that fails to
            // serialize leaves the earlier save as it was.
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
        // With no save under this name the current loadout stays, which for a new car is the
        // default one.
        if (!store.HasKey(saveFileName)) return;
        string text = KeyValueHelper.GetString(store, saveFileName, "");
        try
        {
            // The assignment happens only after parsing succeeds, so unreadable text leaves the
            // loadout unchanged.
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
        // The new loadout must be in place before the managers restore and CustomizationManager
        // initializes, so that nothing they take from this component is the deleted one.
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
        // Repeats every frame instead of once, so values that arrive during the setup second are
        // shown too. Before the first stream it applies whatever the loadout holds; with a first
        // stream at 10 s, applying ends at about 11 s.
        if (IsRemote && !setupReceived) ApplyReceived();
    }

    /// <summary>Shows a remote car's received loadout; indexes outside a manager's list are skipped by the manager.</summary>
    public void ApplyReceived()
    {
        // In the part indexes and upgrade levels -1 means the owner has none, and that part is
        // left as it is.
        var l = GetLoadout();
        if (SpoilerManager is { } sp && l.spoiler != -1) sp.Choose(l.spoiler);
        if (SirenManager is { } si && l.siren != -1) si.Choose(l.siren);
        if (DecalManager is { } d)
        {
            // The array position is the slot number given to SetDecal: 0 front, 1 back, 2 left, 3
            // right. With 5 decals, indexes 0 to 4 are applied, while -1 and 5 are skipped.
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
        // Chassis values are applied only when the manager already has a record; otherwise the
        // whole block is skipped for this frame.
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
    /// This car's share of its view's stream, after the drift scorer's and the sync's: the owner sends its loadout
    /// with every update, so a copy that misses some still shows the right parts.
    /// </summary>
    public void OnSerializeView(ViewStream stream)
    {
        if (stream.IsWriting) Write(stream);
        else Read(stream);
    }

    /// <summary>
    /// Order and types must match ReadAll exactly, because values carry no names. A missing manager
    /// still sends its placeholder, which keeps the later values in their places. The total is
    /// StreamValueCount: 6 part indexes, 4 paint channels, neon, wheel, 3 levels, 6 light and smoke
    /// channels and 4 chassis values make 25. Change all three together.
    /// </summary>
    private void Write(ViewStream s)
    {
        s.SendNext(SpoilerManager?.index ?? -1);
        s.SendNext(SirenManager?.index ?? -1);
        var d = DecalManager;
        s.SendNext(d?.IndexFront ?? -1);
        s.SendNext(d?.IndexBack ?? -1);
        s.SendNext(d?.IndexLeft ?? -1);
        s.SendNext(d?.IndexRight ?? -1);
        var paint = PaintManager?.color ?? PaintManager.Unpainted;
        s.SendNext(paint.R);
        s.SendNext(paint.G);
        s.SendNext(paint.B);
        s.SendNext(paint.A);
        s.SendNext(NeonManager?.index ?? -1);
        s.SendNext(WheelManager?.wheelIndex ?? -1);
        var u = UpgradeManager;
        s.SendNext(u is { hasEngine: true } ? u.engineLevel : -1);
        s.SendNext(u is { hasHandling: true } ? u.handlingLevel : -1);
        s.SendNext(u is { hasBrake: true } ? u.brakeLevel : -1);
        var r = CustomizationManager?.record;
        var head = r?.HeadlightColor;
        var smoke = r?.WheelSmokeColor;
        // The placeholders from here on are floats, as ReadAll takes floats here and an integer
        // would end its reading.
        s.SendNext(head?.R ?? -1f);
        s.SendNext(head?.G ?? -1f);
        s.SendNext(head?.B ?? -1f);
        s.SendNext(smoke?.R ?? -1f);
        s.SendNext(smoke?.G ?? -1f);
        s.SendNext(smoke?.B ?? -1f);
        s.SendNext(r?.CambersFront ?? -1f);
        s.SendNext(r?.CambersRear ?? -1f);
        s.SendNext(r?.SuspensionDistanceFront ?? -1f);
        s.SendNext(r?.SuspensionDistanceRear ?? -1f);
    }

    private void Read(ViewStream s)
    {
        var l = GetLoadout();
        var data = l.customizationData ??= new ZORV_CustomizationData();
        // False only when not even the first value arrived; the setup second then waits for a
        // later stream.
        bool any = ReadAll(s, l, data);
        if (any && !setupReceiving)
        {
            setupReceiving = true;
            StartRoutine(EndSetup());
        }
    }

    // Stops at the first value that is missing or of another type; the values before it keep their new values.
    private static bool ReadAll(ViewStream s, ZORV_CustomizationLoadout l, ZORV_CustomizationData data)
    {
        if (!Take(s, ref l.spoiler)) return false;
        // Channels are read into locals that start with the old colour, and the colour is rebuilt
        // even after a partial read. If only red and green arrive, the result is new red and green
        // with the old blue and alpha.
        float r = l.paint.R, g = l.paint.G, b = l.paint.B, a = l.paint.A;
        bool complete = Take(s, ref l.siren) && Take(s, ref l.decalIndexFront) && Take(s, ref l.decalIndexBack)
            && Take(s, ref l.decalIndexLeft) && Take(s, ref l.decalIndexRight)
            && Take(s, ref r) && Take(s, ref g) && Take(s, ref b) && Take(s, ref a);
        l.paint = new Color4(r, g, b, a);
        if (!complete) return true;
        if (!(Take(s, ref l.neonIndex) && Take(s, ref l.wheel) && Take(s, ref l.engineLevel) && Take(s, ref l.handlingLevel)
            && Take(s, ref l.brakeLevel))) return true;
        r = data.headlightColor.R; g = data.headlightColor.G; b = data.headlightColor.B;
        complete = Take(s, ref r) && Take(s, ref g) && Take(s, ref b);
        // Alpha is not part of the stream, so the copy keeps the one already in the record.
        data.headlightColor = data.headlightColor with { R = r, G = g, B = b };
        if (!complete) return true;
        r = data.wheelSmokeColor.R; g = data.wheelSmokeColor.G; b = data.wheelSmokeColor.B;
        complete = Take(s, ref r) && Take(s, ref g) && Take(s, ref b);
        data.wheelSmokeColor = data.wheelSmokeColor with { R = r, G = g, B = b };
        if (!complete) return true;
        _ = Take(s, ref data.cambersFront) && Take(s, ref data.cambersRear)
            && Take(s, ref data.suspensionDistanceFront) && Take(s, ref data.suspensionDistanceRear);
        return true;
    }

    /// <summary>
    /// Writes the field only on success, which is what lets the &amp;&amp; chains stop early
    /// without disturbing the remaining fields.
    /// </summary>
    private static bool Take<T>(ViewStream s, ref T field)
    {
        if (!s.TryReceiveNext(out T value)) return false;
        field = value;
        return true;
    }

    /// <summary>
    /// Started once by Read; it ends the period in which OnFrame applies the received loadout.
    /// </summary>
    private IEnumerator EndSetup()
    {
        yield return new Delay(SetupSeconds);
        setupReceived = true;
    }
}
