using System.Globalization;
using System.Numerics;
using Sideways.Engine.Audio;
using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Engine.Logging;
using Sideways.Engine.Physics;
using Sideways.Engine.Scenes;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Saving;
using Sideways.Game.Common.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;

namespace Sideways.Game.Garage.Components;

/// <summary>
/// The main menu and its showroom: every car spawned once and shown one at a time, buying and selecting cars, the
/// online flag, the level choice and the level's load behind a progress bar.
/// </summary>
public sealed class KX_MainMenuManager : Component, IFrameCallback
{
    public const string SelectedCarKey = "SelectedPlayerCarIndex";
    public const string SelectedLevelKey = "SelectedLevelIndex";
    public const string MultiplayerKey = "Multiplayer";
    public const string OwnedSuffix = "Owned";
    public const int DefaultLevel = 1;
    public const int AddMoneyAmount = 7999;


    public List<SceneObject> instantiatedPlayerCars = [];
    public KX_PlayerManager? currentCar;
    public int playerCoins;
    public int selectedPlayerCarIndex;
    public Transform? spawnPoint;
    public SceneObject? carSelectMenu;
    public SceneObject? sceneSelectMenu;
    public SceneObject? onlineMenu;
    public SceneObject? creditsMenu;
    public SceneObject? optionsMenu;
    public SceneObject? loadingMenu;
    public Text? currencyText;
    public SceneObject? buyCarButton;
    public SceneObject? selectCarButton;
    public SceneObject? modCarPanel;
    public Slider? speed;
    public Slider? handling;
    public Slider? brake;
    public SceneLoadOperation? async;
    public Slider? loadingBar;

    /// <summary>True once the menu start has run; panels woken by the scene's own build are not the player's doing.</summary>
    public bool MenuStarted { get; private set; }

    public static KX_MainMenuManager? Instance => Engine.Hosting.Host.CurrentOrNull?.FindSingle<KX_MainMenuManager>();

    private static KX_PlayerCars.SelectablePlayerCars[] Entries => KX_PlayerCars.Instance!.playerCars;

    /// <summary>The entry on show, if the index lies within the list.</summary>
    public KX_PlayerCars.SelectablePlayerCars? CurrentEntry =>
        (uint)selectedPlayerCarIndex < (uint)Entries.Length ? Entries[selectedPlayerCarIndex] : null;

    public static string OwnershipKey(KX_PlayerCars.SelectablePlayerCars entry) => (entry.car?.Name ?? "") + OwnedSuffix;

    public bool IsOwned(int index) =>
        (uint)index < (uint)Entries.Length && KeyValueHelper.GetInt(Host.Store, OwnershipKey(Entries[index]), 0) == 1;

    protected override void OnCreated() => Host.Services.Get<KX_API.Signals>().PlayerCoinsChanged.Bind(this, RefreshCoins);

    private void RefreshCoins() => playerCoins = KX_API.GetCurrency();

    protected override void OnStart()
    {
        Host.Time.TimeScale = KX_Settings.Instance!.timeScale;
        AudioListener.Pause = false;
        AudioListener.Volume = KX_OptionsManager.ReadMasterVolume(Host.Store);
        playerCoins = KX_API.GetCurrency();
        selectedPlayerCarIndex = KeyValueHelper.GetInt(Host.Store, SelectedCarKey, 0);
        if ((uint)selectedPlayerCarIndex >= (uint)Entries.Length)
        {
            // The car list may have been shortened since the index was saved; the level reads the index too.
            Log.Error($"Saved car index {selectedPlayerCarIndex} is outside the {Entries.Length} showroom cars; the first car is selected instead.");
            selectedPlayerCarIndex = 0;
            Host.Store.SetInt(SelectedCarKey, 0);
        }
        // Nothing shows the best scores yet; reading them still reports a damaged entry in the log.
        _ = KeyValueHelper.GetIntArray(Host.Store, "BestScores");
        CreateCars();
        SpawnPlayer();
        OpenMenu(carSelectMenu);
        MenuStarted = true;
    }

    public void CreateCars()
    {
        var (position, rotation) = spawnPoint is null ? (Vector3.Zero, Quaternion.Identity) : (spawnPoint.Position, spawnPoint.Rotation);
        foreach (var entry in Entries)
        {
            if (entry.car is null) Log.Error("A showroom entry has no car template; its place stays empty.");
            var car = entry.car is null ? null
                : VehiclePackage.SpawnVehicle(entry.car, position, rotation, registerAsPlayerVehicle: true, isControllable: false, isEngineRunning: false);
            if (car is null)
            {
                // An empty stand-in keeps index i on the car of entry i.
                var empty = new SceneObject(Host, "Missing Car");
                empty.SetShown(false);
                instantiatedPlayerCars.Add(empty);
                continue;
            }
            if (car.HasSimulation) car.Simulation.EngineRunning = false;
            // Showroom cars never take part in the network.
            foreach (var c in car.SceneObject.Components.ToArray())
                if (c is Online.INetworkComponent) Host.Objects.Destroy(c);
            instantiatedPlayerCars.Add(car.SceneObject);
            car.SceneObject.SetShown(false);
            Park(car, instantiatedPlayerCars.Count - 1);
        }
    }

    public void SpawnPlayer()
    {
        if (CurrentEntry is not { } entry) return;
        string key = OwnershipKey(entry);
        if (entry.price <= 0) Host.Store.SetInt(key, 1);
        var priceLabel = buyCarButton?.GetComponentInChildren<Text>(includeInactive: true);
        if (KeyValueHelper.GetInt(Host.Store, key, 0) == 1)
        {
            if (priceLabel is not null) priceLabel.Value = "";
            buyCarButton?.SetShown(false);
            selectCarButton?.SetShown(true);
            modCarPanel?.SetShown(true);
        }
        else
        {
            buyCarButton?.SetShown(true);
            selectCarButton?.SetShown(false);
            modCarPanel?.SetShown(false);
            if (priceLabel is not null) priceLabel.Value = "BUY FOR\n" + entry.price.ToString(CultureInfo.InvariantCulture);
        }

        for (int i = 0; i < instantiatedPlayerCars.Count; i++)
        {
            if (i == selectedPlayerCarIndex || !instantiatedPlayerCars[i].Shown) continue;
            instantiatedPlayerCars[i].SetShown(false);
            if (instantiatedPlayerCars[i].GetComponent<CarController>() is { } hidden) Park(hidden, i);
        }
        if (selectedPlayerCarIndex >= instantiatedPlayerCars.Count) return;
        var shown = instantiatedPlayerCars[selectedPlayerCarIndex];
        var controller = shown.GetComponent<CarController>();
        if (!shown.Shown)
        {
            shown.SetShown(true);
            if (controller is not null) Unpark(controller);
        }
        currentCar = shown.GetComponent<KX_PlayerManager>();
        if (controller is not null) VehiclePackage.RegisterPlayerVehicle(controller, isControllable: false, isEngineRunning: false);
        // Another car on show closes the customization screen's tabs; opening the screen picks one again.
        if (KX_ModHandler.Instance is { } mod)
        {
            mod.ChooseClass(null);
            mod.CheckButtonColors(null);
        }
    }

    // A hidden car's body stays in the physics world: it waits frozen out of sight, each in its own bay, so the cars
    // never touch each other or the wheels of the car on show.
    private void Park(CarController car, int bay)
    {
        if (car.Rigid?.Body is not { } body) return;
        body.Type = BodyType.Kinematic;
        var home = spawnPoint?.Position ?? Vector3.Zero;
        car.Transport(home + new Vector3(40f * (bay + 1), -60f, 0), spawnPoint?.Rotation ?? Quaternion.Identity);
    }

    private void Unpark(CarController car)
    {
        if (car.Rigid?.Body is not { } body) return;
        body.Type = BodyType.Dynamic;
        car.Transport(spawnPoint?.Position ?? Vector3.Zero, spawnPoint?.Rotation ?? Quaternion.Identity);
        body.WakeUp();
    }

    public void BuyCar()
    {
        if (CurrentEntry is not { } entry) return;
        int balance = KX_API.GetCurrency();
        if (balance < entry.price)
        {
            string missing = (entry.price - balance).ToString(CultureInfo.InvariantCulture);
            KX_UIInformer.Instance?.Info("Not Enough Coins! You have to earn " + missing + " more coins to buy this vehicle");
            return;
        }
        Host.Store.SetInt(OwnershipKey(entry), 1);
        KX_API.ConsumeCurrency(entry.price);
        SpawnPlayer();
    }

    public void SelectPrevious()
    {
        int count = Entries.Length;
        selectedPlayerCarIndex = selectedPlayerCarIndex <= 0 ? count - 1 : selectedPlayerCarIndex - 1;
        SpawnPlayer();
    }

    public void SelectNext()
    {
        int count = Entries.Length;
        selectedPlayerCarIndex = selectedPlayerCarIndex < count - 1 ? selectedPlayerCarIndex + 1 : 0;
        SpawnPlayer();
    }

    /// <summary>Stores the car on show as the one to drive; the button is only visible for owned cars.</summary>
    public void SelectCar() => Host.Store.SetInt(SelectedCarKey, selectedPlayerCarIndex);

    public void OpenMenu(SceneObject? panel)
    {
        foreach (var p in new[] { carSelectMenu, sceneSelectMenu, onlineMenu, creditsMenu, optionsMenu, loadingMenu })
            p?.SetShown(false);
        panel?.SetShown(true);
    }

    public void SelectScene(int sceneIndex)
    {
        Host.Store.SetInt(SelectedLevelKey, sceneIndex);
        if (KeyValueHelper.GetBool(Host.Store, MultiplayerKey, false)) OpenMenu(onlineMenu);
        else OpenScene();
    }

    public void OpenScene() => StartLoad(KeyValueHelper.GetInt(Host.Store, SelectedLevelKey, DefaultLevel));

    public void OpenScene(int sceneIndex)
    {
        Host.Store.SetInt(SelectedLevelKey, sceneIndex);
        StartLoad(sceneIndex);
    }

    private void StartLoad(int sceneIndex)
    {
        if (async is { IsDone: false }) return;
        async = Host.Scenes.LoadSceneAsync(sceneIndex);
        if (async is null) return;
        if (loadingBar is not null) loadingBar.Value = 0f;
        OpenMenu(loadingMenu);
    }

    public void SelectMode(Toggle toggle) => KeyValueHelper.SetBool(Host.Store, MultiplayerKey, toggle.IsOn);

    /// <summary>
    /// Ends the game the way every other way out does: the loop stops and the runner saves, writes the report and
    /// exits with the store's status, so a save that could not be written is never hidden behind a clean exit.
    /// </summary>
    public void Quit()
    {
        Log.Info("Quitting from the main menu");
        Host.Application.Quit();
    }

    public void DeleteAllSavedData()
    {
        Host.Store.DeleteAll();
        Log.Info("Saved data deleted");
        Host.Scenes.LoadScene(Host.Scenes.ActiveScene.BuildIndex);
    }

    public void AddMoney() => KX_API.AddCurrency(AddMoneyAmount);

    /// <summary>m(x) = 0.1 + 0.9 × clamp(x, 0, 1): no bar is ever empty.</summary>
    public static float Bar(float x) => 0.1f + 0.9f * Math.Clamp(x, 0f, 1f);

    public static (float Speed, float Handling, float Brake) Bars(Vehicles.Definitions.VehicleDefinition tuning) =>
        Bars(tuning, 1f, tuning.Aids.TractionAssist, 1f, 1f);

    /// <summary>The bars of the car as it drives now: its bought upgrades scale its torque, grip and brakes.</summary>
    public static (float Speed, float Handling, float Brake) Bars(CarController car)
    {
        if (!car.HasSimulation) return Bars(car.Definition);
        var sim = car.Simulation;
        return Bars(car.Definition, sim.EngineTorqueMultiplier, sim.TractionAssist, sim.GripMultiplier, sim.BrakeTorqueMultiplier);
    }

    private static (float Speed, float Handling, float Brake) Bars(Vehicles.Definitions.VehicleDefinition tuning, float torque, float tractionAssist, float grip, float brake) =>
        (Bar(tuning.Engine.TorqueCurve.Max(p => p.Torque) * torque / 800f), Bar(tractionAssist * grip * 2f), Bar(tuning.Brakes.FrontTorque * brake / 6000f));

    public void OnFrame()
    {
        if (currencyText is not null) currencyText.Value = playerCoins.ToString(CultureInfo.InvariantCulture);
        var (s, h, b) = currentCar?.CarController is { } car && currentCar.SceneObject.ShownInHierarchy ? Bars(car) : (0f, 0f, 0f);
        speed?.SetValueWithoutNotify(s);
        handling?.SetValueWithoutNotify(h);
        brake?.SetValueWithoutNotify(b);
        if (async is { IsDone: false } load && loadingBar is not null) loadingBar.Value = load.Progress;
    }
}
