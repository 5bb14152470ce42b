namespace Sideways.Game.Publisher.Components;

/// <summary>The caption the settings editor shows above a group of settings; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HeaderAttribute(string caption) : Attribute
{
    public string Caption { get; } = caption;
}
