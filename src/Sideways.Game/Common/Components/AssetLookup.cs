using Sideways.Engine.Assets;
using Sideways.Engine.Hosting;

namespace Sideways.Game.Common.Components;

/// <summary>The single-instance lookup the data assets share: the running host's loaded asset of that name.</summary>
internal static class AssetLookup
{
    // The host's resources keep the loaded asset, so each host has its own and a scene change does not drop it.
    // A name that loads something of another class yields nothing.
    public static T? Find<T>(string name) where T : DataAsset => Host.CurrentOrNull?.Resources.Load(name) as T;
}
