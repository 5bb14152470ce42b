using Sideways.Engine.Core;

namespace Sideways.Engine.Interface;

/// <summary>Overrides the size a layout group gives this element, or keeps it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get; set; } = -1;
    /// <summary>Negative: not set.</summary>
    public float PreferredHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}
