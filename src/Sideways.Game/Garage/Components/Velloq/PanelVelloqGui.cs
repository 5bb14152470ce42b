using Sideways.Engine.Core;

namespace Velloq.VelloqGui;

/// <summary>A panel that brings its companion panels with it: they are shown while it is enabled and hidden with it.</summary>
public sealed class PanelVelloqGui : Component
{
    public List<SceneObject> otherPanels = [];

    protected override void OnEnabled()
    {
        foreach (var p in otherPanels) p.SetShown(true);
    }

    protected override void OnDisabled()
    {
        foreach (var p in otherPanels) p.SetShown(false);
    }
}
