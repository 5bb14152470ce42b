using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Storage;
using Sideways.Game.Content.Audio;
using Sideways.Game.Content;
using Sideways.Game.Content.Cars;
using Sideways.Game.Common.Components;
using Sideways.Game.Demos.Components;
using Sideways.Game.Garage.Components;
using Sideways.Game.Options.Components;
using Sideways.Game.Race.Components;
using Sideways.Game.Race.Screens;
using Sideways.Game.Screens;

namespace Sideways.Game.Boot;

/// <summary>Fills a host with the game: saved store, data assets, content and the build list of scenes.</summary>
public static class GameBootstrap
{
    public const string LogFileName = "sideways.log";

    /// <summary>The title of the window and the name of the data folder.</summary>
    public static readonly GameIdentity Identity = new("Sideways", "sideways");

    /// <summary>
    /// Opens the store and log in the data folder (the player's, or --data-dir) and configures the host; the content is
    /// <paramref name="reading"/> when the caller started reading it earlier (see <see cref="StartReadingContent"/>).
    /// </summary>
    public static void ConfigureWithSavedStore(Host host, GameOptions options, Task<GameContent>? reading = null)
    {
        string folder = DataPaths.Resolve(Identity.DataFolderName, options.DataDir);
        Log.OpenFile(Path.Combine(folder, LogFileName));
        host.Store.Dispose();
        host.Store = new SqliteKeyValueStore(folder);
        new Engine.Core.SceneObject(host, "Save Notice").AddComponent(new SaveNotice());
        EngineSettings.Keep(host.Application, folder);
        GameSounds.Cache = new SoundCache(Path.Combine(folder, "cache", "sounds"));
        if (options.Online is { } online) OnlineBoot.BeforeConfigure(host, online);
        var content = (reading ?? StartReadingContent(options, host.Resources.DataFolder)).GetAwaiter().GetResult();
        content.RegisterIn(host.Resources);
        if (options.WatchContent) new Engine.Core.SceneObject(host, "Content Watcher").AddComponent(new ContentWatcher { Content = content });
        Configure(host);
        Sideways.Game.Publisher.PublisherSystem.Of(host).Settings = Sideways.Game.Publisher.PublisherSettings.Load(host.Resources.DataFolder, options.PublisherHost);
        if (options.Online is { } player) OnlineBoot.AfterConfigure(host, player);
        else if (options.Server is not null || options.RaceSeconds is not null) OnlineBoot.ForLobby(host, options.Server, options.RaceSeconds);
        AddSoundtrack(host);
        // Only a device that plays makes the sounds worth making; they arrive while the first frames draw. Headless,
        // nobody hears them, so none are made.
        if (host.GetSystem<Engine.Audio.AudioSystem>() is { } audio)
        {
            if (audio.Output is Engine.Audio.RaylibAudioOutput device) device.WhenOpen(GameSounds.WarmUp);
            else audio.Mixer.UnmadeClips = Engine.Audio.UnmadeClips.Skip;
        }
        if (options.DemoDriver) AddDemoDriver(host);
        if (options.SampleEvery is { } every) new Engine.Core.SceneObject(host, "Run Sampler").AddComponent(new RunSampler { EverySeconds = every });
    }

    /// <summary>
    /// Starts reading the cars, levels and showroom list on the pool, so it overlaps whatever the start does meanwhile
    /// (opening the window); the levels go on reading after the task completes, until a scene asks for one.
    /// </summary>
    public static Task<GameContent> StartReadingContent(GameOptions options, string dataFolder)
    {
        string folder = options.ContentDir ?? GameContent.DefaultFolder;
        return Task.Run(() => GameContent.StartLoading(folder, dataFolder));
    }

    /// <summary>
    /// The music: a surviving object made before the first scene loads. It starts after that load, with the music of
    /// the scene that loaded, and follows every later change. It plays at half the saved music volume.
    /// </summary>
    public static KX_SoundtrackManager AddSoundtrack(Host host)
    {
        var music = new Engine.Core.SceneObject(host, "Soundtrack");
        var source = music.AddComponent(new Engine.Audio.AudioSource { Loop = true, PlayWhenEnabled = false, SpatialBlend = 0f });
        source.Volume = 0.5f * KX_OptionsManager.ReadMusicVolume(host.Store);
        return music.AddComponent(new KX_SoundtrackManager { audioSource = source });
    }

    /// <summary>Puts the demo driver into every city level that loads.</summary>
    public static void AddDemoDriver(Host host, int seed = 1)
    {
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene is CityLevelScene city)
                new Engine.Core.SceneObject(host, "Demo Driver").AddComponent(new Sideways.Game.Demos.Driver.DemoDriver { Layout = city.Layout, Seed = seed });
        };
    }

    /// <summary>Registers assets, content, scenes and the interface's look; the store is whatever the host already has.</summary>
    public static void Configure(Host host)
    {
        if (host.Interface is { } ui) ui.Style = Palette.Widgets;
        var resources = host.Resources;
        GameSounds.Register(resources);
        var content = GameContent.Of(resources);
        CarCatalog.Register(resources, content);
        resources.RegisterAsset("KX_Settings", () => GameSounds.WithDefaultSounds(new KX_Settings()));
        resources.RegisterAsset("KX_PlayerCars", () => new KX_PlayerCars { playerCars = CarCatalog.Showroom(resources, content) });
        resources.RegisterAsset("KX_SelectableWheels", () => new KX_SelectableWheels());
        resources.RegisterAsset("KX_Resources", () => new KX_Resources());
        var demoCars = content.Showroom.Select(c => resources.LoadTemplate(CarCatalog.DemoTemplateFolder + c.Car)).OfType<Engine.Assets.Template>().ToArray();
        resources.RegisterAsset(nameof(ZORV_DemoScenes_Net), () => new ZORV_DemoScenes_Net());
        resources.RegisterAsset(nameof(ZORV_DemoVehicles_Net), () => new ZORV_DemoVehicles_Net { vehicles = demoCars });
        resources.RegisterAsset(nameof(ZORV_Prototype_Net), () => new ZORV_Prototype_Net { vehicles = demoCars });
        Vehicles.Components.VehicleSettings.DemoVehicles = demoCars;

        BuildList.Register(host.Scenes, content);
        // The player's rebindings and calibrations, before anything reads input.
        Controls.ControlBindings.Of(host);
        // The network client, after the car templates it offers: idle until something connects it, so offline play
        // never touches the network.
        if (host.GetSystem<Online.NetworkSession>() is null) host.AddSystem(new Online.NetworkSession(host));
        // Off until settings name a publisher host.
        Sideways.Game.Publisher.PublisherSystem.Of(host);
    }
}
