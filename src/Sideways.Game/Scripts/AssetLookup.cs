using Sideways.Engine.Assets;
using Sideways.Engine.Hosting;

namespace Sideways.Game.Scripts;

/// <summary>The single-instance lookup the data assets share: reuse the cached asset while it is alive, else load it by name.</summary>
internal static class AssetLookup
{
    public static T? Find<T>(ref T? instance, string name) where T : DataAsset
    {
        if (instance is not null && instance.IsAlive) return instance;
        if (Host.CurrentOrNull?.Resources.Load(name) is T loaded) instance = loaded;
        return instance;
    }
}
