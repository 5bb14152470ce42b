namespace Sideways.Game.Replays.Model;

/// <summary>
/// The drift scorer at one moment: points banked in the run, points of the drift in progress, the combo multiplier
/// and the drift timer (seconds).
/// </summary>
public readonly record struct ScoreFrame(float BankedPoints, float DriftPoints, int Multiplier, float DriftTimer)
{
    /// <summary>What the HUD shows: banked plus in progress.</summary>
    public float Points => BankedPoints + DriftPoints;
}
