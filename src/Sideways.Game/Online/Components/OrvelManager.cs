using Sideways.Vehicles.Saving;

namespace Sideways.Game.Online.Components;

/// <summary>Two button targets that switch the saved online-mode flag on or off.</summary>
public sealed class OrvelManager : Engine.Core.Component
{
    public const string MultiplayerKey = "Multiplayer";

    public void MultiplayerOn() => KeyValueHelper.SetBool(Host.Store, MultiplayerKey, true);

    public void MultiplayerOff() => KeyValueHelper.SetBool(Host.Store, MultiplayerKey, false);
}
