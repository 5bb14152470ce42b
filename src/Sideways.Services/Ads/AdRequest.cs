namespace Sideways.Services.Ads;

/// <summary>What a load asks the network for; only targeting keywords are carried.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = [];
}
