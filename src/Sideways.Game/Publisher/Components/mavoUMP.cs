using System.Collections;
using Sideways.Engine.Interface;
using Sideways.Engine.Core;
using Sideways.Engine.Logging;
using Sideways.Services.Consent;
using Sideways.Game.Publisher;

namespace Sideways.Game.Publisher.Components;

/// <summary>
/// Gathers the player's consent through the consent platform and, only once ads may be requested, starts the
/// scene's ads. On a first run it waits for the privacy notice and name entry of <see cref="mavoRemote"/>, so
/// that the player sees them before the consent dialog and before any ad.
/// </summary>
public sealed class mavoUMP : Component
{
    /// <summary>"Button to show the privacy options form."</summary>
    public Button? _ResetPrivacyButton;
    public mavoPlacement? mavoPlacement;
    public openAppAds? openAppAds;

    private ConsentPlatform Consent => PublisherSystem.Of(Host).Services.Consent;

    protected override void OnStart() => StartRoutine(StartWhenFirstRunIsDone());

    private IEnumerator StartWhenFirstRunIsDone()
    {
        while (Host.Objects.FindFirst<mavoRemote>() is not null && Host.Store.GetInt(mavoPlacement.FirstTimeKey) != 1) yield return null;
        RequestConsentInfo();
        PrivacyButton();
    }

    public void RequestConsentInfo() =>
        Consent.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false }, OnConsentInfoUpdated);

    public void PrivacyButton()
    {
        if (_ResetPrivacyButton is null) return;
        _ResetPrivacyButton.Clicked.Remove(UpdatePrivacyButton);
        _ResetPrivacyButton.Clicked.Add(UpdatePrivacyButton);
        _ResetPrivacyButton.Interactable = true;
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            Log.Error(error.ToString());
            Log.Info("hata1");
            return;
        }
        Consent.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError is not null)
            {
                Log.Error(formError.ToString());
                Log.Info("hata2");
                return;
            }
            if (!Consent.CanRequestAds()) return;
            if (mavoPlacement is null)
            {
                Log.Error("mavoUMP: no mavoPlacement is set; ads are not started");
                return;
            }
            mavoPlacement.initAndLoadAds();
            Log.Info("hata3");
            if (mavoPlacement.BurasiMainSahne) openAppAds?.LoadAppOpenAd();
        });
    }

    /// <summary>PRIVACY CHOICES: the form again, with the stored answer kept until the player picks another.</summary>
    public void UpdatePrivacyButton()
    {
        ShowPrivacyOptionsForm();
        Log.Info("Privacy button clicked!");
    }

    public void ShowPrivacyOptionsForm()
    {
        Log.Info("Showing privacy options form.");
        Consent.ShowPrivacyOptionsForm(formError =>
        {
            if (formError is not null)
            {
                Log.Error("Error showing privacy options form with error: " + formError.Message);
                return;
            }
            if (_ResetPrivacyButton is not null)
                _ResetPrivacyButton.Interactable = Consent.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        });
    }

    public void GDPRDebugger()
    {
        var debug = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA, TestDeviceHashedIds = [""] };
        Consent.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debug }, OnConsentInfoUpdated);
    }
}
