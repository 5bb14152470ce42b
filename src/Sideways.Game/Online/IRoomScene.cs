namespace Sideways.Game.Online;

/// <summary>
/// Put on the component that plays a room in a scene (the race's manager, the network demo): while none is there,
/// the session holds the objects others instantiate until the scene that shows them has loaded.
/// </summary>
public interface IRoomScene;
