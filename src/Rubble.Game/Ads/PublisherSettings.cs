namespace Rubble.Game;

/// <summary>
/// The publisher services' settings, read from Settings/publisher.json: the store page, the consent step, the local
/// remote configuration and the cross-promotion picture's size cap. The preferences "Publisher.consentRequired"
/// (int 0/1), "Publisher.consentError" (string), "Publisher.fetchOutcome" (string: Success, Failure, Throttled,
/// Pending) and "Publisher.throttleSeconds" (float) override the file's values.
/// </summary>
public sealed class PublisherSettings
{
    public const string FileName = "Settings/publisher.json";
    public const string PrefPrefix = "Publisher.";

    public sealed class Consent
    {
        public bool required = true;
        public bool test;
        public string debugGeography = "EEA";
        public List<string> testDeviceIds = new();
        public string requestError = "";
    }

    public sealed class RemoteConfig
    {
        public string fileName = "remote_config.json";
        public RemoteFetchOutcome fetchOutcome = RemoteFetchOutcome.Success;
        public float throttleSeconds = 3600f;
    }

    public sealed class Promotion
    {
        public long maxBytes = RemotePicture.MaxBytes;
    }

    /// <summary>The app's store page (opened by the rate prompt); only an https address is ever opened.</summary>
    public string storeUrl = "";
    public Consent consent = new();
    public RemoteConfig remoteConfig = new();
    public Promotion promotion = new();
    /// <summary>The shortest pause in seconds between two interstitials, whatever remote configuration says.</summary>
    public float minTimeShowAds = 10f;

    private static PublisherSettings? s_file;

    /// <summary>The settings file (read once); none gives the defaults.</summary>
    public static PublisherSettings File => s_file ??= GameContent.Exists(FileName) ? GameContent.LoadJson<PublisherSettings>(FileName) : new PublisherSettings();

    /// <summary>The consent service's settings: the file's, then the preference overrides.</summary>
    public static LocalConsentSettings LocalConsent() => new()
    {
        required = PlayerPrefs.GetInt(PrefPrefix + "consentRequired", File.consent.required ? 1 : 0) != 0,
        requestError = PlayerPrefs.GetString(PrefPrefix + "consentError", File.consent.requestError),
    };

    /// <summary>The remote configuration's settings: the file's, then the preference overrides.</summary>
    public static LocalRemoteConfigSettings LocalRemoteConfig()
    {
        var f = File.remoteConfig;
        var outcome = f.fetchOutcome;
        var text = PlayerPrefs.GetString(PrefPrefix + "fetchOutcome", "");
        if (text.Length > 0 && !Enum.TryParse(text, ignoreCase: true, out outcome))
        {
            Debug.LogWarning($"Preference {PrefPrefix}fetchOutcome \"{text}\" is none of {string.Join(", ", Enum.GetNames<RemoteFetchOutcome>())}; using {f.fetchOutcome}.");
            outcome = f.fetchOutcome;
        }
        return new LocalRemoteConfigSettings
        {
            fileName = f.fileName,
            fetchOutcome = outcome,
            throttleSeconds = MathF.Max(0f, PlayerPrefs.GetFloat(PrefPrefix + "throttleSeconds", f.throttleSeconds)),
        };
    }
}
