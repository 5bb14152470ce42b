namespace Sideways.Game.Demos.Components;

/// <summary>The network demo's twin of <see cref="ZORV_GetAssetPath"/>: "" at run time.</summary>
public static class ZORV_NetGetAssetPath
{
    public static string GetAssetPath(object? asset) => "";
}
