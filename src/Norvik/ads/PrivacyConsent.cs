using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Consent;

namespace Norvik;

/// <summary>
/// What the parent's consent answer allows, read by everything that keeps or sends data: the analytics consent
/// types, attribution and ad requests. Until the answer is known nothing is allowed; a build directed at children
/// never allows personalisation, whatever the answer.
/// </summary>
public sealed class PrivacyConsent
{
    public enum Answer { Unknown, NotRequired, Granted, Declined }

    private readonly Engine _engine;
    private Answer _announced = Answer.Unknown;

    private PrivacyConsent(Engine engine) => _engine = engine;

    public static PrivacyConsent Of(Engine engine)
    {
        var existing = engine.GetService<PrivacyConsent>();
        if (existing != null) return existing;
        var created = new PrivacyConsent(engine);
        engine.SetService(created);
        return created;
    }

    /// <summary>Raised on the main thread when the answer changes (the form answered, the region known, a later change of mind).</summary>
    public event Action<Answer>? Changed;

    /// <summary>The answer as the consent platform holds it now.</summary>
    public Answer Current
    {
        get
        {
            var consent = ConsentInformation.For(_engine);
            return consent.ConsentStatus switch
            {
                ConsentStatus.NotRequired => Answer.NotRequired,
                ConsentStatus.Obtained => consent.PersonalizedAdsAllowed ? Answer.Granted : Answer.Declined,
                _ => Answer.Unknown,
            };
        }
    }

    /// <summary>Whether data may be kept for analytics, ads and attribution: consent given, or not needed here.</summary>
    public bool StorageAllowed => Current is Answer.NotRequired or Answer.Granted;

    /// <summary>Whether ads and ad data may be personalised: never in a build directed at children.</summary>
    public bool PersonalizationAllowed => StorageAllowed && !DirectedAtChildren;

    private bool DirectedAtChildren => (_engine.GetService<AdsBuildSettings>() ?? AdsSetup.Build).DirectedAtChildren;

    /// <summary>Tells the consumers when the answer differs from the one they last heard.</summary>
    public void Refresh()
    {
        var now = Current;
        if (now == _announced) return;
        _announced = now;
        Log.Info($"[PrivacyConsent] answer: {now}; storage {(StorageAllowed ? "granted" : "denied")}, personalisation {(PersonalizationAllowed ? "granted" : "denied")}");
        Changed?.Invoke(now);
    }
}
