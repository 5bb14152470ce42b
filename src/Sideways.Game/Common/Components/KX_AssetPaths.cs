namespace Sideways.Game.Common.Components;

/// <summary>Links for authoring tools. They are not part of the game, so they stay empty.</summary>
public static class KX_AssetPaths
{
    public const string assetStorePage = "";
    public const string networkClientStorePage = "";
    public const string networkDashboard = "";
    public const string documentation = "";
    public const string videoPlaylist = "";
    public const string otherProducts = "";
}
