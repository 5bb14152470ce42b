namespace Sideways.Game.Replays.Playback;

/// <summary>How the replay films the car: behind it, round it by dragging, from its bonnet, or from beside the road.</summary>
public enum ReplayCameraMode { Chase, Orbit, Hood, Trackside }
