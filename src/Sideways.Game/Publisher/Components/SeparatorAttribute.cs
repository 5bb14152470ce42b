namespace Sideways.Game.Publisher.Components;

/// <summary>Where the settings editor draws a separator line above a group of settings; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class SeparatorAttribute(float height = 1, float spacing = 10) : Attribute
{
    public float Height = height;
    public float Spacing = spacing;
}
