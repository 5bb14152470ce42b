namespace Sideways.Services.Ads;

/// <summary>
/// A full-screen ad on screen. The game draws it and forwards the player's clicks; the service advances its clock.
/// It can be closed after <see cref="CloseDelay"/>; a rewarded kind pays when <see cref="Duration"/> has run out,
/// and closing it earlier forfeits the reward.
/// </summary>
public sealed class AdPresentation
{
    private readonly Action<Reward>? _onReward;

    internal AdPresentation(FullScreenAd ad, double closeDelay, double duration, Action<Reward>? onReward)
    {
        Ad = ad;
        CloseDelay = closeDelay;
        Duration = duration;
        _onReward = onReward;
    }

    public FullScreenAd Ad { get; }
    public AdFormat Format => Ad.Format;
    public bool IsRewarded => _onReward is not null;
    public double Elapsed { get; private set; }
    public double CloseDelay { get; }
    /// <summary>How long a rewarded kind must play to pay; 0 for the others.</summary>
    public double Duration { get; }
    public bool RewardEarned { get; private set; }
    public bool IsClosed { get; private set; }

    public bool CanClose => !IsClosed && (Elapsed >= CloseDelay || RewardEarned);
    /// <summary>Seconds left until the reward (rewarded kinds) or until the close button (the others).</summary>
    public double Remaining => Math.Max(0, (IsRewarded ? Duration : CloseDelay) - Elapsed);

    internal void Advance(double seconds)
    {
        if (IsClosed) return;
        Elapsed += seconds;
        if (IsRewarded && !RewardEarned && Elapsed >= Duration)
        {
            RewardEarned = true;
            _onReward!(new Reward("coins", 1));
        }
    }

    /// <summary>The player pressed the close button; refused until <see cref="CanClose"/>.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsClosed = true;
        Ad.Service.EndPresentation(this);
        return true;
    }

    public void Click()
    {
        if (!IsClosed) Ad.RaiseClicked();
    }
}
