namespace Rubble.Engine;

/// <summary>The player's answer on the consent form, kept in the preference store.</summary>
public enum ConsentChoice { None = 0, Agreed = 1, Declined = 2 }

/// <summary>Whether the player must be offered the privacy options (the settings' consent button).</summary>
public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

/// <summary>What a consent request sends.</summary>
public sealed class ConsentRequestParameters
{
    public bool tagForUnderAgeOfConsent;
    /// <summary>Debug settings (a debug geography and test devices); null outside test builds.</summary>
    public ConsentDebugSettings? debugSettings;
}

public sealed class ConsentDebugSettings
{
    public string debugGeography = "EEA";
    public List<string> testDeviceHashedIds = new();
}

/// <summary>How the local consent service behaves.</summary>
public sealed class LocalConsentSettings
{
    /// <summary>Whether the player is asked at all (the form on first run and the privacy options).</summary>
    public bool required = true;
    /// <summary>When not empty, every consent request fails with this message.</summary>
    public string requestError = "";
}

/// <summary>
/// The desktop's stand-in for the consent-management service. A request is answered at once (the information is
/// local), on the caller's thread — the main thread; the form is shown when the player has not answered yet (the game draws it while <see cref="FormShowing"/> and
/// reports the answer with <see cref="Choose"/>), or on demand through <see cref="ShowPrivacyOptionsForm"/>. The answer
/// is kept in the preference store under <see cref="ChoiceKey"/>.
/// </summary>
public sealed class LocalConsent : EngineSystem
{
    public const string ChoiceKey = "Consent.choice";

    private Action<string?>? _formDone;

    public LocalConsentSettings Settings { get; set; } = new();

    /// <summary>Known once a request has been answered.</summary>
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; }

    /// <summary>True while the consent form is on screen.</summary>
    public bool FormShowing { get; private set; }

    /// <summary>The stored answer.</summary>
    public static ConsentChoice Choice
    {
        get => PlayerPrefs.GetInt(ChoiceKey, 0) switch { 1 => ConsentChoice.Agreed, 2 => ConsentChoice.Declined, _ => ConsentChoice.None };
        private set => PlayerPrefs.SetInt(ChoiceKey, (int)value);
    }

    /// <summary>Whether the form is due: asked for and not answered yet.</summary>
    public bool FormRequired => Settings.required && Choice == ConsentChoice.None;

    /// <summary>The running engine's service, created on first use.</summary>
    public static LocalConsent Of(GameEngine engine) => engine.GetSystem<LocalConsent>() ?? engine.AddSystem(new LocalConsent());

    /// <summary>Updates the consent information; <paramref name="done"/> follows with an error message or null.</summary>
    public void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(request);
        PrivacyOptionsRequirementStatus = Settings.required ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
        string? error = string.IsNullOrEmpty(Settings.requestError) ? null : Settings.requestError;
        done(error);
    }

    /// <summary>Shows the form when it is due; <paramref name="done"/> follows once it is answered (at once when not due).</summary>
    public void LoadAndShowConsentFormIfRequired(Action<string?> done)
    {
        if (FormRequired) Open(done);
        else done(null);
    }

    /// <summary>Shows the form again for a player who has answered (the settings' consent button).</summary>
    public void ShowPrivacyOptionsForm(Action<string?> done) => Open(done);

    /// <summary>The player's answer on the form on screen.</summary>
    public void Choose(bool agreed)
    {
        if (!FormShowing) return;
        Choice = agreed ? ConsentChoice.Agreed : ConsentChoice.Declined;
        PlayerPrefs.Save();
        FormShowing = false;
        var done = _formDone;
        _formDone = null;
        done?.Invoke(null);
    }

    private void Open(Action<string?> done)
    {
        if (FormShowing)
        {
            // One form at a time: a second request while it is up is answered with it.
            var first = _formDone;
            _formDone = e => { first?.Invoke(e); done(e); };
            return;
        }
        FormShowing = true;
        _formDone = done;
    }
}
