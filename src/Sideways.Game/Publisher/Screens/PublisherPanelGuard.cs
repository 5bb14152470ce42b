using Sideways.Engine.Core;
using Sideways.Game.Garage.Screens;

namespace Sideways.Game.Publisher.Screens;

/// <summary>
/// Holds the menu's keyboard navigation while a publisher panel, an ad or the consent dialog is up, so that typing a
/// name or pressing Enter on a prompt does not page cars or start a race underneath.
/// </summary>
public sealed class PublisherPanelGuard : Component, IFrameCallback
{
    public List<SceneObject> panels = [];

    private MenuNavigation? _held;

    public void OnFrame()
    {
        bool modal = PublisherOverlay.Instance is { IsModal: true } || panels.Any(p => p.IsAlive && p.Shown);
        if (modal && _held is null && Host.Objects.FindFirst<MenuNavigation>() is { Enabled: true } navigation)
        {
            navigation.Enabled = false;
            _held = navigation;
        }
        else if (!modal && _held is not null) Release();
    }

    protected override void OnDestroyed() => Release();

    private void Release()
    {
        if (_held is { IsAlive: true }) _held.Enabled = true;
        _held = null;
    }
}
