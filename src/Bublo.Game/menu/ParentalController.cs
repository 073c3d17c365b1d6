using System.Collections;
using Bublo.Game.App;
using Bublo.Platform.Animation;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>The parents' area: a year-of-birth keypad in front of the links to the store, the studio and its pages.</summary>
public sealed class ParentalController : Component
{
    public const string CloseTrigger = "CloseTrigger";

    private sealed class Additions { public readonly List<Action<Engine, RectTransform>> List = new(); }

    /// <summary>The current engine's extra entries for the info panel (a promotion button...), called with its button column when the menu is built.</summary>
    public static List<Action<Engine, RectTransform>> Extras => Engine.RequireScoped<Additions>().List;

    internal static List<Action<Engine, RectTransform>> ExtrasOf(Engine engine) => engine.Scoped<Additions>().List;

    public Animator? _animNumeros;
    public Animator? _animInfo;
    public bool isAdult;
    public GameObject? numeros;
    public GameObject? info;
    public VerticalLayoutGroup? hlg;

    /// <summary>The calendar the age is measured with.</summary>
    public Func<DateTime>? Now { get; set; }

    public DateTime Today() => Now?.Invoke() ?? Engine.TimeProvider.GetLocalNow().DateTime;

    /// <summary>The keypad in front of the area.</summary>
    public YearKeypad Keypad => _keypad ??= new YearKeypad(Engine, Today, Answered, CloseNumeros);

    private YearKeypad? _keypad;

    private static ParentalSettings S => ParentalSettings.Current;

    protected override void Start()
    {
        if (hlg != null) hlg.GameObject.RectTransform!.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Opens the area; each opening asks for the year again unless it was passed during this one.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        OnOpened();
    }

    private void OnOpened()
    {
        Keypad.ClearSolution();
        if (hlg != null) hlg.GameObject.RectTransform!.AnchoredPosition = System.Numerics.Vector2.Zero;
        numeros?.SetActive(!isAdult);
        info?.SetActive(isAdult);
        if (!isAdult) Keypad.Begin();
        _animNumeros?.Play("Open");
        StartCoroutine(RefreshLayout());
    }

    protected override void OnDisable() => isAdult = false;

    private void Answered(bool adult)
    {
        if (adult)
        {
            isAdult = true;
            _animNumeros?.SetTrigger(CloseTrigger);
            numeros?.SetActive(false);
            info?.SetActive(true);
            _animInfo?.Play("Open");
            StartCoroutine(RefreshLayout());
        }
        else CloseKeypad();
    }

    /// <summary>Whether the area is open past its keypad: its links need no second asking.</summary>
    public bool IsOpenForAdult => isAdult && GameObject.ActiveInHierarchy;

    /// <summary>The keypad's close button, a tap beside it or the back key: the ask is refused and the area closes.</summary>
    public void CloseNumeros()
    {
        if (Keypad.Asking) Keypad.Cancel();
        else CloseKeypad();
    }

    private void CloseKeypad()
    {
        // closing ends the pass at once: the panel fading out opens nothing without asking
        isAdult = false;
        _animNumeros?.SetTrigger(CloseTrigger);
        Invoke(Disable, 0.2f);
    }

    public void CloseInfo()
    {
        isAdult = false;
        _animInfo?.SetTrigger(CloseTrigger);
        Invoke(Disable, 0.2f);
    }

    public void Disable() => GameObject.SetActive(false);

    public void CloseFromBackground()
    {
        if (info != null && info.ActiveSelf) CloseInfo();
        else CloseNumeros();
    }

    private IEnumerator RefreshLayout()
    {
        if (hlg == null) yield break;
        yield return WaitForEndOfFrame.Instance;
        if (hlg == null) yield break;
        hlg.Enabled = false;
        yield return WaitForEndOfFrame.Instance;
        if (hlg == null) yield break;
        hlg.Enabled = true;
    }

    private void Open(string url) => ExternalLinks.Of(Engine).Open(url, "parents");

    public void RateApp() => Open(S.RateAppUrl);
    public void MoreGames() => Open(S.URL_MORE_Android);
    public void OpenTwitter() => Open(S.URL_TWITTER);
    public void OpenInstagram() => Open(S.URL_INSTAGRAM);
    public void OpenFacebook() => Open(S.URL_FACEBOOK);
    public void OpenTiktok() => Open(S.URL_TIKTOK);
    public void OpenKivoro() => Open(S.URL_KIVORO);
    public void OpenPrivacy() => Open(S.PrivacyUrl);
}
