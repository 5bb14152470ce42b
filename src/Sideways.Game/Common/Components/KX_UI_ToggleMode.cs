using Sideways.Engine.Core;
using Sideways.Engine.Interface;
using Sideways.Vehicles.Saving;
using Sideways.Game.Online.Components;

namespace Sideways.Game.Common.Components;

/// <summary>Shows the saved online-mode flag on its toggle and stores the toggle's state when the player flips it.</summary>
public sealed class KX_UI_ToggleMode : Component
{
    public Toggle? toggle;

    protected override void OnCreated() => toggle = GetComponent<Toggle>();

    // Restored without notifying, so showing the panel never writes the flag back.
    protected override void OnEnabled() =>
        toggle?.SetIsOnWithoutNotify(KeyValueHelper.GetBool(Host.Store, OrvelManager.MultiplayerKey, false));

    /// <summary>Bound to the toggle's change.</summary>
    public void SelectMode()
    {
        if (toggle is not null) KeyValueHelper.SetBool(Host.Store, OrvelManager.MultiplayerKey, toggle.IsOn);
    }
}
