namespace Sideways.Game.Replays.Model;

/// <summary>A whole race from its start, or a clip the player started and stopped with the record key.</summary>
public enum ReplayKind : byte
{
    Run = 1,
    Clip = 2,
}
