using Sideways.Engine.Assets;
using Sideways.Engine.Hosting;

namespace Sideways.Game.Scripts;

/// <summary>The single-instance lookup the data assets share: reuse the cached asset while it is alive, else load it by name.</summary>
internal static class AssetLookup
{
    public static T? Find<T>(ref T? instance, string name) where T : DataAsset
    {
        if (instance is not null && instance.IsAlive) return instance;
        // Never hand out the unloaded instance: a name that now loads something of another class yields nothing.
        instance = Host.CurrentOrNull?.Resources.Load(name) as T;
        return instance;
    }
}
