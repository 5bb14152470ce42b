namespace Sideways.Game.Online;

/// <summary>Marks the components that only make sense in a room of the multiplayer service; offline cars lose them at spawn.</summary>
public interface INetworkComponent;
