using Sideways.Engine.Core;
using Sideways.Engine.Interface;

namespace Sideways.Game.Replays.Ghosts;

/// <summary>Ties an options toggle to <see cref="GhostSetting"/>: shows the saved value each time the screen opens, saves each change.</summary>
public sealed class GhostToggle : Component
{
    private Toggle? _toggle;

    public static GhostToggle Bind(Toggle toggle) => toggle.SceneObject.AddComponent(new GhostToggle { _toggle = toggle });

    protected override void OnCreated() => _toggle?.OnValueChanged.Add(on => GhostSetting.Set(Host, on));

    protected override void OnEnabled() => _toggle?.SetIsOnWithoutNotify(GhostSetting.IsOn(Host));
}
