namespace Sideways.Game.Demos.Components;

/// <summary>The file path of an authored asset. Paths exist only while authoring, so at run time it is always "".</summary>
public static class ZORV_GetAssetPath
{
    public static string GetAssetPath(object? asset) => "";
}
