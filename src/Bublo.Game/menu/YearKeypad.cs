using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Menu;

/// <summary>What a typed year of birth says so far.</summary>
public enum GateAnswer { Waiting, Adult, NotAdult }

/// <summary>
/// The one year-of-birth keypad behind every parents' door (a link out, the parents' area, the rest scene): the
/// typed digits, the verdict against the accepted ages, and the run's one count of asks, passes and refusals.
/// Every ask ends once: a grown-up's year passes; a wrong year or closing the keypad refuses.
/// </summary>
public sealed class YearKeypad
{
    private readonly Engine _engine;
    private readonly Func<DateTime> _today;
    private readonly Action<bool> _answered;
    private readonly Action _close;

    /// <param name="today">the calendar the age is measured with</param>
    /// <param name="answered">hears once per ask whether a grown-up's year was typed</param>
    /// <param name="close">what the keypad's close button does for its owner</param>
    public YearKeypad(Engine engine, Func<DateTime> today, Action<bool> answered, Action close)
    {
        _engine = engine;
        _today = today;
        _answered = answered;
        _close = close;
    }

    /// <summary>The hidden text the digit slots show.</summary>
    public Text? Display { get; set; }

    public int MinAdultAge { get; set; } = ParentalSettings.Current.MinAdultAge;
    public int MaxAdultAge { get; set; } = ParentalSettings.Current.MaxAdultAge;

    /// <summary>An ask is open: digits count.</summary>
    public bool Asking { get; private set; }

    public string Typed => Display?.Value ?? "";

    public DateTime Today() => _today();

    /// <summary>Starts an ask with nothing typed.</summary>
    public void Begin()
    {
        ClearSolution();
        // an ask its owner left unanswered (the area closed under it) counts as refused
        if (Asking) Qa.QaCounters.Bump(_engine, Qa.QaCounters.GateFailed);
        Qa.QaCounters.Bump(_engine, Qa.QaCounters.GateShown);
        Asking = true;
    }

    public void PutChar(int i)
    {
        if (i is < 0 or > 9 || Display == null || !Asking || Display.Value.Length >= 4) return;
        Display.Value += (char)('0' + i);
        switch (Judge(Display.Value, Today().Year, MinAdultAge, MaxAdultAge))
        {
            case GateAnswer.Adult: End(true); break;
            case GateAnswer.NotAdult: End(false); break;
        }
    }

    /// <summary>Types a whole year, digit by digit, as the keys would.</summary>
    public void TypeYear(int year)
    {
        foreach (char ch in year.ToString(System.Globalization.CultureInfo.InvariantCulture)) PutChar(ch - '0');
    }

    /// <summary>Types the year of birth of someone <paramref name="age"/> years old this year.</summary>
    public void TypeAge(int age) => TypeYear(Today().Year - age);

    /// <summary>Rubs out the last typed digit.</summary>
    public void DeleteLastChar()
    {
        if (Display == null || Display.Value.Length == 0) return;
        Display.Value = Display.Value[..^1];
    }

    public void ClearSolution()
    {
        if (Display != null) Display.Value = "";
    }

    /// <summary>The keypad's close button.</summary>
    public void CloseNumeros() => _close();

    /// <summary>The owner closed the keypad without an answer: the open ask, if any, is refused.</summary>
    public void Cancel()
    {
        if (Asking) End(false);
    }

    private void End(bool passed)
    {
        Asking = false;
        Qa.QaCounters.Bump(_engine, passed ? Qa.QaCounters.GatePassed : Qa.QaCounters.GateFailed);
        _answered(passed);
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
}
