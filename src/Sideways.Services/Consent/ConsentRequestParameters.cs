/*
 * Carries the caller's settings into the consent update, which reads the debug geography.
 */
namespace Sideways.Services.Consent;

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}
