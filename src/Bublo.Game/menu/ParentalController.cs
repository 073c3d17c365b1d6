using System.Collections;
using Bublo.Game.App;
using Bublo.Platform.Animation;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>What a typed year of birth says so far.</summary>
public enum GateAnswer { Waiting, Adult, NotAdult }

/// <summary>The operations of the year-of-birth keypad's keys.</summary>
internal interface IYearKeypad
{
    void PutChar(int i);
    void ClearSolution();
    void DeleteLastChar();
    void CloseNumeros();
}

/// <summary>The parents' area: a year-of-birth keypad in front of the links to the store, the studio and its pages.</summary>
public sealed class ParentalController : Component, IYearKeypad
{
    public const string CloseTrigger = "CloseTrigger";

    private sealed class Additions { public readonly List<Action<Engine, RectTransform>> List = new(); }

    /// <summary>The current engine's extra entries for the info panel (a promotion button...), called with its button column when the menu is built.</summary>
    public static List<Action<Engine, RectTransform>> Extras => Engine.RequireScoped<Additions>().List;

    internal static List<Action<Engine, RectTransform>> ExtrasOf(Engine engine) => engine.Scoped<Additions>().List;

    public Text? solution;
    public Animator? _animNumeros;
    public Animator? _animInfo;
    public bool isAdult;
    public GameObject? numeros;
    public GameObject? info;
    public VerticalLayoutGroup? hlg;
    public int minAdultAge = ParentalSettings.Current.MinAdultAge;
    public int maxAdultAge = ParentalSettings.Current.MaxAdultAge;

    /// <summary>The calendar the age is measured with.</summary>
    public Func<DateTime>? Now { get; set; }

    public DateTime Today() => Now?.Invoke() ?? Engine.TimeProvider.GetLocalNow().DateTime;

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
        if (solution != null) solution.Value = "";
        if (hlg != null) hlg.GameObject.RectTransform!.AnchoredPosition = System.Numerics.Vector2.Zero;
        numeros?.SetActive(!isAdult);
        info?.SetActive(isAdult);
        if (!isAdult) Qa.QaCounters.Bump(Engine, Qa.QaCounters.GateShown);
        _animNumeros?.Play("Open");
        StartCoroutine(RefreshLayout());
    }

    protected override void OnDisable() => isAdult = false;

    public void PutChar(int i)
    {
        if (i is < 0 or > 9 || solution == null) return;
        if (solution.Value.Length >= 4) return;
        solution.Value += (char)('0' + i);
        CheckSolution();
    }

    /// <summary>Rubs out the last typed digit.</summary>
    public void DeleteLastChar()
    {
        if (solution == null || solution.Value.Length == 0) return;
        solution.Value = solution.Value[..^1];
    }

    public void ClearSolution()
    {
        if (solution != null) solution.Value = "";
    }

    public void CheckSolution()
    {
        if (solution == null) return;
        var answer = Judge(solution.Value, Today().Year, minAdultAge, maxAdultAge);
        if (answer == GateAnswer.Adult)
        {
            isAdult = true;
            Qa.QaCounters.Bump(Engine, Qa.QaCounters.GatePassed);
            _animNumeros?.SetTrigger(CloseTrigger);
            numeros?.SetActive(false);
            info?.SetActive(true);
            _animInfo?.Play("Open");
            StartCoroutine(RefreshLayout());
        }
        else if (answer == GateAnswer.NotAdult)
        {
            Qa.QaCounters.Bump(Engine, Qa.QaCounters.GateFailed);
            CloseNumeros();
        }
    }

    /// <summary>Reads a typed year: an age in the accepted range passes; four digits outside it fail.</summary>
    public static GateAnswer Judge(string typed, int currentYear, int minAge, int maxAge)
    {
        var s = typed.Replace(" ", "");
        if (s.Contains('_') || s.Length == 0) return GateAnswer.Waiting;
        if (!int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int y)) return GateAnswer.Waiting;
        int age = currentYear - y;
        if (age >= minAge && age <= maxAge) return GateAnswer.Adult;
        return s.Length >= 4 ? GateAnswer.NotAdult : GateAnswer.Waiting;
    }

    /// <summary>Whether the area is open past its keypad: its links need no second asking.</summary>
    public bool IsOpenForAdult => isAdult && GameObject.ActiveInHierarchy;

    public void CloseNumeros()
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
