namespace Rubble.Game;

/// <summary>
/// The consent step before the ads start: asks the consent service for the player's consent information, shows the
/// consent form when it is due (the first run, until the player answers) and then starts the ad layer one frame
/// later. A consent error does not stop the ads.
/// </summary>
public sealed class GDPRScript : MonoBehaviour
{
    /// <summary>The consent step has finished and the ads were started.</summary>
    public bool ShowGDPRPopupDone;
    /// <summary>Send the request with the debug settings (debug geography and test devices of Settings/publisher.json).</summary>
    public bool test;

    private LocalConsent Consent => LocalConsent.Of(GameEngine.Current);

    public void CallGDPR()
    {
        var settings = PublisherSettings.File.consent;
        Consent.Settings = PublisherSettings.LocalConsent();
        var request = new ConsentRequestParameters
        {
            tagForUnderAgeOfConsent = false,
            debugSettings = test ? new ConsentDebugSettings { debugGeography = settings.debugGeography, testDeviceHashedIds = settings.testDeviceIds.ToList() } : null,
        };
        Consent.RequestConsentInfoUpdate(request, OnConsentInfoUpdated);
        bool required = Consent.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        if (TavrinBridge.instance != null) TavrinBridge.instance.isHaveGDPR = required;
        Debug.Log(required ? "GDPR require" : "Not GDPR require");
    }

    public void OnConsentInfoUpdated(string? error)
    {
        if (error != null)
        {
            Debug.Log(error);
            StartCoroutine(InitNextFrame());
            return;
        }
        Consent.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (formError != null) Debug.Log(formError);
            if (this != null && isActiveAndEnabled) StartCoroutine(InitNextFrame());
            else InitADS();
        });
    }

    private IEnumerator InitNextFrame()
    {
        yield return null;
        InitADS();
    }

    public void InitADS()
    {
        if (ShowGDPRPopupDone) return; // once per run
        ShowGDPRPopupDone = true;
        AdsBridge.instance?.InitAds();
    }
}
