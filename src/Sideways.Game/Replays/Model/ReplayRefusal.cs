namespace Sideways.Game.Replays.Model;

/// <summary>Why a replay file is not played.</summary>
public enum ReplayRefusalReason
{
    /// <summary>Not a replay at all (another kind of file, or empty).</summary>
    NotAReplay,
    /// <summary>A replay, but its bytes are damaged.</summary>
    Damaged,
    /// <summary>Larger than any replay this game writes.</summary>
    TooLarge,
    /// <summary>Written in a file format this game does not read.</summary>
    OtherFormat,
    /// <summary>Made by another game version or car physics.</summary>
    OtherGameVersion,
    /// <summary>Its level or car differs from ours (edited or modded content).</summary>
    OtherContent,
    /// <summary>The file could not be read from disk.</summary>
    Unreadable,
}

/// <summary>A replay refused, with a message for the player that says why.</summary>
public sealed record ReplayRefusal(ReplayRefusalReason Reason, string Message)
{
    public override string ToString() => Message;
}

/// <summary>Thrown by the readers when a replay is refused; carries the <see cref="ReplayRefusal"/>.</summary>
public sealed class ReplayRefusedException(ReplayRefusal refusal) : Exception(refusal.Message)
{
    public ReplayRefusal Refusal { get; } = refusal;
}
