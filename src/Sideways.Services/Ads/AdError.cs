namespace Sideways.Services.Ads;

/// <summary>Why a load or a show failed, in the network's own words.</summary>
public sealed record AdError(int Code, string Message, string Domain = "test-network")
{
    public const int NoFillCode = 3;
    public const int InternalErrorCode = 0;
    public const int AlreadyShownCode = 1;
    public const int NotReadyCode = 2;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}
