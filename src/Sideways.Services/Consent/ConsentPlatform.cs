using Sideways.Engine.Storage;

namespace Sideways.Services.Consent;

/// <summary>
/// The consent platform: decides whether the player must be asked, shows the form as a dialog the game draws,
/// and keeps the answer in the store under its own keys, so a choice made once is not asked again.
/// Callbacks are delivered in <see cref="Advance"/> on the game's main thread.
/// </summary>
public sealed class ConsentPlatform(IKeyValueStore store)
{
    public const string StatusKey = "ump.consentStatus";
    public const string ChoiceKey = "ump.personalisedAds";
    public const string GeographyKey = "ump.geography";

    public const int InternalErrorCode = 1;
    public const int NetworkErrorCode = 2;
    public const int InvalidOperationCode = 4;

    private readonly Queue<Action> _posted = new();
    private bool _updated;

    /// <summary>
    /// Where the platform places the player without a debug geography. A desktop build cannot tell, so by default
    /// everyone is asked as in the EEA.
    /// </summary>
    public DebugGeography DefaultGeography { get; set; } = DebugGeography.EEA;
    /// <summary>When set, every information update fails with this message (as it does offline).</summary>
    public string? UpdateFailure { get; set; }
    /// <summary>When set, showing the form fails with this message.</summary>
    public string? FormFailure { get; set; }

    public ConsentForm? Form { get; private set; }

    public ConsentStatus ConsentStatus => (ConsentStatus)store.GetInt(StatusKey, 0);

    /// <summary>The answer stored by the form: true personalised, false not, null when none was given.</summary>
    public bool? PersonalisedAds => store.HasKey(ChoiceKey) ? store.GetInt(ChoiceKey) == 1 : null;

    public bool CanRequestAds() => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => !_updated && !store.HasKey(GeographyKey)
        ? PrivacyOptionsRequirementStatus.Unknown
        : store.GetInt(GeographyKey) == (int)DebugGeography.EEA ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        if (UpdateFailure is { } failure)
        {
            _posted.Enqueue(() => onUpdated(new FormError(NetworkErrorCode, failure)));
            return;
        }
        var geography = parameters.ConsentDebugSettings?.DebugGeography is DebugGeography.EEA or DebugGeography.NotEEA
            ? parameters.ConsentDebugSettings.DebugGeography
            : DefaultGeography;
        _posted.Enqueue(() =>
        {
            _updated = true;
            store.SetInt(GeographyKey, (int)geography);
            var status = geography != DebugGeography.EEA ? ConsentStatus.NotRequired
                : PersonalisedAds is null ? ConsentStatus.Required : ConsentStatus.Obtained;
            store.SetInt(StatusKey, (int)status);
            onUpdated(null);
        });
    }

    /// <summary>Shows the form when consent is required; <paramref name="onDismissed"/> runs in every case, at once when no form is needed.</summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        if (!_updated)
        {
            _posted.Enqueue(() => onDismissed(new FormError(InvalidOperationCode, "Consent information has not been updated.")));
            return;
        }
        if (FormFailure is { } failure)
        {
            _posted.Enqueue(() => onDismissed(new FormError(InternalErrorCode, failure)));
            return;
        }
        if (ConsentStatus != ConsentStatus.Required || Form is not null)
        {
            _posted.Enqueue(() => onDismissed(Form is null ? null : new FormError(InvalidOperationCode, "A consent form is already showing.")));
            return;
        }
        Form = NewForm(onDismissed);
    }

    /// <summary>
    /// Shows the form again so the player can change an answer, where consent applies. The stored answer stays as it
    /// is until the player chooses: leaving the game with the form open changes nothing.
    /// </summary>
    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        if (!_updated)
        {
            _posted.Enqueue(() => onDismissed(new FormError(InvalidOperationCode, "Consent information has not been updated.")));
            return;
        }
        if (FormFailure is { } failure)
        {
            _posted.Enqueue(() => onDismissed(new FormError(InternalErrorCode, failure)));
            return;
        }
        if (Form is not null)
        {
            _posted.Enqueue(() => onDismissed(new FormError(InvalidOperationCode, "A consent form is already showing.")));
            return;
        }
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            _posted.Enqueue(() => onDismissed(null));
            return;
        }
        Form = NewForm(onDismissed);
    }

    private ConsentForm NewForm(Action<FormError?> onDismissed) => new(personalised =>
    {
        store.SetInt(ChoiceKey, personalised ? 1 : 0);
        store.SetInt(StatusKey, (int)ConsentStatus.Obtained);
        Form = null;
        _posted.Enqueue(() => onDismissed(null));
    });

    /// <summary>Forgets the stored answer; where consent applies the form is required again.</summary>
    public void Reset()
    {
        store.DeleteKey(ChoiceKey);
        Form = null;
        if (_updated && store.GetInt(GeographyKey) == (int)DebugGeography.EEA) store.SetInt(StatusKey, (int)ConsentStatus.Required);
        else store.DeleteKey(StatusKey);
    }

    public void Advance()
    {
        while (_posted.TryDequeue(out var action)) action();
    }
}
