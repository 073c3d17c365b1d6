using System.Text.Json;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Sdk.Consent;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>The player's consent state. Named values: the numbers differ between phone platforms.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

public enum PrivacyOptionsRequirementStatus { Unknown, NotRequired, Required }

/// <summary>Where the platform believes the device is, for testing; Disabled reads the device's country.</summary>
public enum DebugGeography { Disabled, EEA, NotEEA }

public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }
    public string Message { get; }
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>Failure and latency switches of the stand-in, so every path of the caller can be reached.</summary>
public sealed class ConsentSdkOptions
{
    /// <summary>Delay of every asynchronous answer, in the engine's real time; zero answers in the next frame.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(80);
    /// <summary>When set, every consent update fails with this code (2 network error, 3 publisher misconfiguration).</summary>
    public int? UpdateErrorCode { get; set; }
    public int? LoadFormErrorCode { get; set; }
    public int? ShowFormErrorCode { get; set; }
    public DebugGeography Geography { get; set; } = DebugGeography.Disabled;
    /// <summary>The device's country (two letters), null when unreadable.</summary>
    public Func<string?> Country { get; set; } = static () => Device.DeviceLocale.Country();
    /// <summary>File the player's decision is kept in; null keeps it in memory for the run.</summary>
    public string? DecisionFile { get; set; }
}

/// <summary>
/// Desktop stand-in of the consent platform: consent information update, privacy-options requirement,
/// consent status, whether ads may be requested, and a form drawn over the game. Every callback runs on the
/// main thread, in a later frame.
/// </summary>
public sealed class ConsentInformation
{
    public const string DecisionFileName = "consent.json";

    /// <summary>
    /// The EEA, plus the United Kingdom and Switzerland, which the same consent rules cover, and the EU's outermost
    /// regions and territories that locales name with codes of their own.
    /// </summary>
    private static readonly HashSet<string> ConsentCountries = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT",
        "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
        "GF", "GP", "MQ", "RE", "YT", "MF", "IC", "EA", "AX",
    };

    private readonly Engine _engine;
    private bool _updated;
    private bool _inConsentRegion;
    private StoredDecision? _decision;
    private bool _decisionRead;

    public ConsentInformation(Engine engine, ConsentSdkOptions? options = null)
    {
        _engine = engine;
        Options = options ?? new ConsentSdkOptions();
        engine.AddSystem(FramePhase.EarlyUpdate, new BackKeyHold(this));
    }

    /// <summary>
    /// The form sits over the app and needs an answer: the back key (and the pad's B) is its own while it is up,
    /// does nothing there, and never reaches the scene below to wait there until the answer.
    /// </summary>
    private sealed class BackKeyHold(ConsentInformation owner) : IFrameSystem
    {
        public void Tick(Engine engine)
        {
            if (owner.IsFormShowing && engine.Input.GetKeyDown(Key.Escape)) engine.Input.ConsumeKeyDown(Key.Escape);
        }
    }

    public ConsentSdkOptions Options { get; }

    /// <summary>The stand-in of the engine, created on first use with the decision kept in the data folder.</summary>
    public static ConsentInformation For(Engine engine)
    {
        var existing = engine.GetService<ConsentInformation>();
        if (existing != null) return existing;
        var dir = engine.Options.DataDirectory;
        var created = new ConsentInformation(engine, new ConsentSdkOptions
        {
            DecisionFile = string.IsNullOrWhiteSpace(dir) ? null : Path.Combine(dir, DecisionFileName),
        });
        engine.SetService(created);
        return created;
    }

    public static bool IsConsentCountry(string? country) => country != null && ConsentCountries.Contains(country.ToUpperInvariant());

    /// <summary>Whether a device in <paramref name="country"/> is asked; a country that cannot be read is asked too.</summary>
    public static bool InConsentRegion(string? country)
    {
        if (!string.IsNullOrWhiteSpace(country)) return IsConsentCountry(country.Trim());
        Log.Info($"[ConsentPlatform] Country: {Device.DeviceLocale.UnknownCountry}; asking for consent");
        return true;
    }

    public ConsentStatus ConsentStatus =>
        !_updated ? ConsentStatus.Unknown
        : !_inConsentRegion ? ConsentStatus.NotRequired
        : Decision != null ? ConsentStatus.Obtained
        : ConsentStatus.Required;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !_updated ? PrivacyOptionsRequirementStatus.Unknown
        : _inConsentRegion ? PrivacyOptionsRequirementStatus.Required
        : PrivacyOptionsRequirementStatus.NotRequired;

    /// <summary>A consent form is on screen waiting for the player's choice.</summary>
    public bool IsFormShowing { get; internal set; }

    /// <summary>False until an update has run; then true when consent is not needed or the player decided.</summary>
    public bool CanRequestAds() => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <summary>Whether the player agreed to personalised ads; false when they declined or never decided.</summary>
    public bool PersonalizedAdsAllowed => Decision?.personalized == true;

    public bool TagForUnderAgeOfConsent { get; private set; }

    /// <summary>Consent forms shown this run.</summary>
    public int FormsShown { get; internal set; }

    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        TagForUnderAgeOfConsent = parameters.TagForUnderAgeOfConsent;
        Answer(() =>
        {
            if (Options.UpdateErrorCode is int code)
            {
                onComplete(new FormError(code, code == 3 ? "Publisher misconfiguration" : "Consent information could not be updated"));
                return;
            }
            _inConsentRegion = Options.Geography switch
            {
                DebugGeography.EEA => true,
                DebugGeography.NotEEA => false,
                _ => InConsentRegion(SafeCountry()),
            };
            _updated = true;
            onComplete(null);
        });
    }

    public void LoadForm(Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Answer(() =>
        {
            if (Options.LoadFormErrorCode is int code) onLoaded(null, new FormError(code, "No consent form available"));
            else onLoaded(new ConsentForm(this), null);
        });
    }

    /// <summary>Forgets the stored decision (testing and the privacy-options flow).</summary>
    public void ResetDecision()
    {
        _decision = null;
        _decisionRead = true;
        if (Options.DecisionFile is string f && File.Exists(f))
        {
            try { File.Delete(f); }
            catch (IOException e) { Log.Warning($"[ConsentPlatform] could not forget the decision: {e.Message}"); }
        }
    }

    internal Engine Engine => _engine;

    internal void Decide(bool personalized)
    {
        _decision = new StoredDecision { personalized = personalized, decidedUtc = _engine.TimeProvider.GetUtcNow().UtcDateTime.ToString("o") };
        _decisionRead = true;
        if (Options.DecisionFile is not string path) return;
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(_decision));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[ConsentPlatform] could not keep the decision: {e.Message}; it holds for this run only");
        }
    }

    private StoredDecision? Decision
    {
        get
        {
            if (_decisionRead) return _decision;
            _decisionRead = true;
            if (Options.DecisionFile is not string path || SafeFile.KindOf(path) == FileKind.Missing) return null;
            string? problem;
            try { problem = ReadDecision(SafeFile.ReadAllBytes(path, 64 * 1024), out _decision); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
            if (problem != null)
            {
                _decision = null;
                Log.Warning($"[ConsentPlatform] the stored decision is unreadable ({problem}); asking again");
            }
            return _decision;
        }
    }

    // Only a whole decision counts: "{}" or a missing field must not read as consent obtained.
    private static string? ReadDecision(byte[] bytes, out StoredDecision? decision)
    {
        decision = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"a JSON {root.ValueKind}, not a decision";
            if (!root.TryGetProperty("personalized", out var p) || p.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return "no yes-or-no \"personalized\"";
            if (!root.TryGetProperty("decidedUtc", out var d) || d.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(d.GetString(), System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _))
                return "no time in \"decidedUtc\"";
            decision = new StoredDecision { personalized = p.GetBoolean(), decidedUtc = d.GetString()! };
            return null;
        }
        catch (JsonException e) { return "not JSON: " + e.Message; }
        catch (InvalidOperationException e) { return "not valid UTF-8 text: " + e.Message; }
    }

    private string? SafeCountry()
    {
        try { return Options.Country(); }
        catch (Exception e)
        {
            Log.Warning($"[ConsentPlatform] country unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>Runs <paramref name="answer"/> on the main thread in a later frame, after the latency in the engine's real time.</summary>
    internal void Answer(Action answer) => _engine.Routines.StartUnowned(Delayed((float)Options.Latency.TotalSeconds, answer));

    private static System.Collections.IEnumerator Delayed(float seconds, Action answer)
    {
        yield return new WaitForSecondsRealtime(Math.Max(0f, seconds));
        answer();
    }

    private sealed class StoredDecision
    {
        public bool personalized { get; set; }
        public string decidedUtc { get; set; } = "";
    }
}
