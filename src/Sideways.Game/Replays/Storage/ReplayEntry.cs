using Sideways.Game.Replays.Model;

namespace Sideways.Game.Replays.Storage;

/// <summary>A replay kept in the library: its file, its header (totals included) and its size.</summary>
public sealed record ReplayEntry(string Path, ReplayHeader Header, long Bytes)
{
    public string FileName => System.IO.Path.GetFileName(Path);
    /// <summary>Brought in from elsewhere (a file given on the command line or dropped in the folder), never pruned as one of our runs.</summary>
    public bool Imported { get; init; }
    /// <summary>Why this game cannot play it as it was driven (another game version, edited content), or null.</summary>
    public ReplayRefusal? Refusal { get; init; }
    public bool Playable => Refusal is null;
}
