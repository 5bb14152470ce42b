using Sideways.Engine.Hosting;

namespace Sideways.Game.Replays.Ghosts;

/// <summary>The options' ghost switch, kept in the saved store (on unless the player turned it off).</summary>
public static class GhostSetting
{
    public const string Key = "GhostCar";

    public static bool IsOn(Host host) => host.Store.GetInt(Key, 1) != 0;

    public static void Set(Host host, bool on) => host.Store.SetInt(Key, on ? 1 : 0);
}
