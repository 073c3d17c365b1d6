/*
 * Keeps a menu button dimmed and deaf to taps until the cross-promotion data is ready, then lets
 * it lead to the more-games scene. Enabling it starts a wait through
 * CrossPromoInfoLoader.WaitForData with EnableButton as the callback. Both delegates live in
 * fields so that disabling removes the same instances it registered.
 */
using System.Collections;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>The "More Games" button: greyed with a spinner until the catalogue is ready, then opens the more-games scene.</summary>
public sealed class CrossPromoStoreButton : Component
{
    public GameObject? m_logoGO;
    public GameObject? m_loadingGO;
    public RawImage? m_cloudsIMG;
    public Text? m_moreGamesText;
    public bool m_clickable;

    private Action? _handler;
    private Action? _caption;

    protected override void OnEnable() => Initialize();

    protected override void OnDisable()
    {
        if (_caption != null) CrossPromoInfoLoader.OnLanguageChanged -= _caption;
        if (_handler != null) CrossPromoInfoLoader.Unsubscribe(_handler);
    }

    public void Initialize()
    {
        SetButton(false);
        _handler ??= EnableButton;
        // Needs _handler set first, because WaitForRawData passes it on as non-null.
        StartCoroutine(WaitForRawData());
        SetMoreGamesText();
        if (Engine.GetService<Preferences>() is { } prefs)
        {
            // CrossPromoStoreManager.ClickBackButton reads this scene name to find the way back.
            prefs.SetString(_PP_backSceneKey, Engine.Scenes.ActiveScene.Name);
            prefs.Save();
        }
        _caption ??= SetMoreGamesText;
        CrossPromoInfoLoader.OnLanguageChanged += _caption;
    }

    public IEnumerator WaitForRawData() => CrossPromoInfoLoader.WaitForData(this, _handler!);

    public void SetButton(bool enabled)
    {
        if (m_cloudsIMG != null) m_cloudsIMG.Color = new Color(1, 1, 1, enabled ? 1f : 0.5f);
        m_logoGO?.SetActive(enabled);
        m_loadingGO?.SetActive(!enabled);
        m_clickable = enabled;
    }

    public void EnableButton()
    {
        // The handler is dropped even when the button is gone; the Alive check then keeps the
        // callback from touching a dead object.
        if (_handler != null) CrossPromoInfoLoader.Unsubscribe(_handler);
        if (Alive(this)) SetButton(true);
    }

    public void SetMoreGamesText()
    {
        if (m_moreGamesText == null || !Alive(this)) return;
        var loader = CrossPromoInfoLoader.Instance;
        m_moreGamesText.Value = MoreGamesCaption(loader != null ? loader.Language : GetSystemLanguage());
    }

    public void ClickOfferwallButton()
    {
        if (!m_clickable) return;
        var loader = CrossPromoInfoLoader.Instance;
        // Without a loader the scene still opens, by its default name.
        if (loader != null) loader.GoToStoreScene(-1, null);
        else Engine.Scenes.LoadScene(_DefaultCrossPromoStoreSceneName);
    }
}
