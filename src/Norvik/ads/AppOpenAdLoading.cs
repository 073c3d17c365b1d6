using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>Launch gate of the first screen: stops, then starts the app in one call; no app-open ad is awaited.</summary>
public sealed class AppOpenAdLoading : Component
{
    public GameObject? m_loadingOverlay;
    public readonly List<Action> m_StopApp = new();
    public readonly List<Action> m_InitApp = new();

    protected override void Awake() => m_loadingOverlay?.SetActive(false);

    protected override void Start()
    {
        foreach (var a in m_StopApp) a();
        foreach (var a in m_InitApp) a();
    }
}
