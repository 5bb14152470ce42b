namespace Sideways.Services.Consent;

/// <summary>A failure of the consent platform: a numeric code and a message.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public override string ToString() => $"FormError {ErrorCode}: {Message}";
}
