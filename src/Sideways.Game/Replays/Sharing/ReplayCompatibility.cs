using Sideways.Game.Replays.Model;

namespace Sideways.Game.Replays.Sharing;

/// <summary>What this game runs: its version, its car physics and the fingerprints of the level and car a replay names.</summary>
public sealed record GameStamp(string GameVersion, int PhysicsVersion, string? LevelHash, string? CarHash);

/// <summary>Whether a replay was made by this game on the same level and car, and in the player's words why not.</summary>
public static class ReplayCompatibility
{
    /// <summary>Null when the replay can be played as it was driven; otherwise the refusal naming what differs.</summary>
    public static ReplayRefusal? Check(ReplayHeader header, GameStamp ours)
    {
        if (header.GameVersion != ours.GameVersion)
            return new(ReplayRefusalReason.OtherGameVersion,
                $"The replay was made with game version {Shown(header.GameVersion)}; this is version {ours.GameVersion}.");
        if (header.PhysicsVersion != ours.PhysicsVersion)
            return new(ReplayRefusalReason.OtherGameVersion,
                $"The replay was made with car physics {header.PhysicsVersion}; this game drives with physics {ours.PhysicsVersion}.");
        if (ours.LevelHash is null)
            return new(ReplayRefusalReason.OtherContent, $"The replay is of the level \"{header.LevelId}\", which this game does not have.");
        if (header.LevelHash != ours.LevelHash)
            return new(ReplayRefusalReason.OtherContent,
                $"The level \"{header.LevelId}\" was edited since the replay was made (its content differs), so the replay would not match it.");
        if (ours.CarHash is null)
            return new(ReplayRefusalReason.OtherContent, $"The replay's car \"{header.CarName}\" is not in this game.");
        if (header.CarHash != ours.CarHash)
            return new(ReplayRefusalReason.OtherContent,
                $"The car \"{header.CarName}\" in the replay is modded or was retuned (its content differs from this game's).");
        return null;
    }

    private static string Shown(string version) => version.Length == 0 ? "(none)" : version;
}
