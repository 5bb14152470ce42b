/*
 * Takes ConsentPlatform through a first run, a later run on the same store, a failed update, a
 * change of geography and a reset. The calls go in order: Update, then the form request, then
 * Choose on the form if one is open. Results come back through callbacks that the tests collect by
 * calling Advance. The platforms within a test share one in-memory store, which carries the answer
 * from one to the next.
 */
using Sideways.Engine.Storage;
using Sideways.Services.Consent;

namespace Sideways.Services.Tests;

public sealed class ConsentPlatformTests
{
    private readonly MemoryKeyValueStore _store = new();

    private static FormError? Run(ConsentPlatform platform, Action<Action<FormError?>> call)
    {
        FormError? result = null;
        bool done = false;
        // A null error means success, so done is needed to tell that apart from a callback that
        // never came.
        call(e => { result = e; done = true; });
        platform.Advance();
        Assert.True(done);
        return result;
    }

    [Fact]
    public void The_first_run_asks_once_and_the_stored_answer_is_kept_for_the_next_run()
    {
        var first = new ConsentPlatform(_store);
        Assert.Null(Run(first, cb => first.Update(new ConsentRequestParameters(), cb)));
        Assert.Equal(ConsentStatus.Required, first.ConsentStatus);
        Assert.False(first.CanRequestAds());

        bool dismissed = false;
        first.LoadAndShowConsentFormIfRequired(e => dismissed = e is null);
        first.Advance();
        // The form is still open, so its callback is held back until a choice has been made.
        Assert.False(dismissed);
        first.Form!.Choose(personalised: false);
        first.Advance();
        Assert.True(dismissed);
        Assert.True(first.CanRequestAds());
        // Refusing personalised ads still permits ad requests; the two answers are separate.
        Assert.False(first.PersonalisedAds);

        // A second platform on the same store plays the next start of the app: the form request
        // completes at once and opens no form.
        var next = new ConsentPlatform(_store);
        Assert.Null(Run(next, cb => next.Update(new ConsentRequestParameters(), cb)));
        Assert.Null(Run(next, next.LoadAndShowConsentFormIfRequired));
        Assert.Null(next.Form);
        Assert.True(next.CanRequestAds());
        Assert.Equal(PrivacyOptionsRequirementStatus.Required, next.PrivacyOptionsRequirementStatus);
    }

    [Fact]
    public void Failures_reset_and_geography()
    {
        var platform = new ConsentPlatform(_store) { UpdateFailure = "offline" };
        Assert.Equal("offline", Run(platform, cb => platform.Update(new ConsentRequestParameters(), cb))?.Message);
        Assert.NotNull(Run(platform, platform.LoadAndShowConsentFormIfRequired)); // not updated yet

        platform.UpdateFailure = null;
        platform.DefaultGeography = DebugGeography.NotEEA;
        Run(platform, cb => platform.Update(new ConsentRequestParameters(), cb));
        Assert.Equal(ConsentStatus.NotRequired, platform.ConsentStatus);
        Assert.Equal(PrivacyOptionsRequirementStatus.NotRequired, platform.PrivacyOptionsRequirementStatus);

        // The geography in the request takes precedence over the NotEEA default set above.
        var eea = new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA } };
        Run(platform, cb => platform.Update(eea, cb));
        Assert.Equal(ConsentStatus.Required, platform.ConsentStatus);
        platform.LoadAndShowConsentFormIfRequired(_ => { });
        platform.Form!.Choose(true);
        platform.Advance();
        Assert.True(platform.CanRequestAds());

        // Reset drops the stored choice, so the status returns to Required and the form opens
        // again without another Update.
        platform.Reset();
        Assert.Null(platform.PersonalisedAds);
        Assert.Equal(ConsentStatus.Required, platform.ConsentStatus);
        platform.LoadAndShowConsentFormIfRequired(_ => { });
        Assert.NotNull(platform.Form);
    }
}
