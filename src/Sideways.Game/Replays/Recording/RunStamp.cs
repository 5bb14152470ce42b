using Sideways.Engine.Hosting;
using Sideways.Game.Common.Components;
using Sideways.Game.Race.Levels;
using Sideways.Game.Replays.Model;
using Sideways.Vehicles.Components;
using Sideways.Vehicles.Recording;

namespace Sideways.Game.Replays.Recording;

/// <summary>What this build stamps on a replay, and the check that a replay was made with the same game and content.</summary>
public static class RunStamp
{
    /// <summary>The level's id in replays: its content file's name when it was built from one, else the scene's name.</summary>
    public static string LevelIdOf(Host host) => host.Scenes.ActiveScene switch
    {
        Content.IBuiltFromContent { Source: { } source } => Content.GameContent.NameOf(source.File),
        var scene => scene.Name,
    };

    /// <summary>The fingerprint of the level the content holds under that id ("" for a scene that is not a content level).</summary>
    public static string LevelHashOf(Host host, string levelId)
    {
        try { return LevelHash(Content.GameContent.Of(host.Resources).Level(levelId)); }
        catch (KeyNotFoundException) { return ""; }
    }

    public static string LevelHash(CityLayout layout) => ContentHash.Of(layout);

    public static string CarHash(Vehicles.Definitions.VehicleDefinition tuning) => ContentHash.Of(tuning);

    /// <summary>This game's stamp for the level and car a replay names (null hashes for ones it does not have).</summary>
    public static Sharing.GameStamp Current(Host host, ReplayHeader header) => Current(Content.GameContent.Of(host.Resources), header);

    public static Sharing.GameStamp Current(Content.GameContent content, ReplayHeader header)
    {
        string? level = null, car = null;
        try { level = LevelHash(content.Level(header.LevelId)); }
        catch (KeyNotFoundException) { }
        if (content.HasCar(header.CarName)) car = CarHash(content.Car(header.CarName).Tuning);
        else if (content.CarNames.Select(content.Car).FirstOrDefault(c => c.Tuning.Name == header.CarName) is { } named) car = CarHash(named.Tuning);
        return new Sharing.GameStamp(KX_Version.version, RecordingVersions.Physics, level, car);
    }

    /// <summary>Null when this game can play the replay as it was driven; otherwise why not.</summary>
    public static ReplayRefusal? Check(Host host, ReplayHeader header) => Sharing.ReplayCompatibility.Check(header, Current(host, header));

    public static ReplayRefusal? Check(Content.GameContent content, ReplayHeader header) => Sharing.ReplayCompatibility.Check(header, Current(content, header));

    /// <summary>A header for a recording of this car starting now; totals are filled in when it ends.</summary>
    public static ReplayHeader For(Host host, CarController car, ReplayKind kind, DateTimeOffset startedAt) => new()
    {
        GameVersion = KX_Version.version,
        PhysicsVersion = RecordingVersions.Physics,
        LevelId = LevelIdOf(host),
        LevelHash = LevelHashOf(host, LevelIdOf(host)),
        CarName = car.Definition.Name,
        CarHash = CarHash(car.Definition),
        PlayerName = host.Store.GetString(Online.Components.KX_NetLobbyManager.NickNameKey, ""),
        StartedAt = startedAt,
        Kind = kind,
    };
}
