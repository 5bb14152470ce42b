using Sideways.Engine.Core;
using Sideways.Game.Race;

namespace Sideways.Game.Race.Hud;

/// <summary>Shows the reset key's hint while the player's car is wedged with the throttle held.</summary>
public sealed class ResetHint : Component, IAfterFrameCallback
{
    public SceneObject? hint;
    private CarReset? _reset;

    public void OnAfterFrame()
    {
        if (hint is null) return;
        if (_reset is null || !_reset.IsAlive) _reset = Host.Objects.FindFirst<CarReset>();
        bool show = _reset?.SuggestReset ?? false;
        if (hint.Shown != show) hint.SetShown(show);
    }
}
