using Sideways.Engine.Core;

namespace Sideways.Game.Options.Screens;

/// <summary>
/// Hides the panels its object is opened over while it is shown, so nothing of them shows through a translucent
/// panel on top; they come back when it closes.
/// </summary>
public sealed class CoverPanels : Component
{
    public SceneObject?[] covered = [];
    private readonly List<SceneObject> _hidden = [];

    protected override void OnEnabled()
    {
        foreach (var panel in covered)
        {
            if (panel is not { IsAlive: true, Shown: true }) continue;
            panel.SetShown(false);
            _hidden.Add(panel);
        }
    }

    protected override void OnDisabled()
    {
        foreach (var panel in _hidden)
            if (panel.IsAlive) panel.SetShown(true);
        _hidden.Clear();
    }
}
