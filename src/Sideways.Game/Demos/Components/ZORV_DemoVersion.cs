namespace Sideways.Game.Demos.Components;

/// <summary>The version of the demo set.</summary>
public static class ZORV_DemoVersion
{
    public const string version = "1.0";
}
