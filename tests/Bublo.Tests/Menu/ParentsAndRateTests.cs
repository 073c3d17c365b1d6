using Bublo.Game.App;
using Bublo.Game.Menu;
using Bublo.Platform.Device;
using Bublo.Platform.Engine;
using Bublo.Platform.Sdk.Review;
using Xunit;

namespace Bublo.Tests.Menu;

public class ParentsAndRateTests
{
    private static void Type(ParentalController p, int year)
    {
        p.Keypad.TypeYear(year);
    }

    [Theory]
    [InlineData(18, true)]
    [InlineData(99, true)]
    [InlineData(17, false)]
    [InlineData(100, false)]
    public void Gate_opens_within_the_age_range_and_closes_at_the_fourth_digit_outside(int age, bool opens)
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var p = w.Menu.Parental_Popup!;
        p.Now = () => new DateTime(2030, 6, 1);
        p.Open();
        Type(p, 2030 - age);
        Assert.Equal(opens, p.isAdult);
        w.World.StepSeconds(0.3);
        Assert.Equal(opens, p.GameObject.ActiveSelf);
        if (opens) Assert.True(p.info!.ActiveSelf);
    }

    [Fact]
    public void Reopening_the_area_asks_for_the_year_again()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var p = w.Menu.Parental_Popup!;
        p.Open();
        Type(p, p.Today().Year - 40);
        Assert.True(p.info!.ActiveSelf);
        p.CloseFromBackground();
        w.World.StepSeconds(0.3);
        Assert.False(p.GameObject.ActiveSelf);
        p.Open();
        Assert.False(p.isAdult);
        Assert.True(p.numeros!.ActiveSelf);
        Assert.False(p.info.ActiveSelf);
        Assert.Equal("", p.Keypad.Display!.Value);
    }

    [Fact]
    public void Links_come_from_the_settings_and_store_links_open_the_store_page()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        ParentalSettings.Current.AppId = "com.example.app";
        var p = w.Menu.Parental_Popup!;
        p.Open();
        Type(p, p.Today().Year - 40);
        p.RateApp();
        p.MoreGames();
        p.OpenPrivacy();
        Assert.Equal(new[]
        {
            "https://play.google.com/store/apps/details?id=com.example.app",
            "https://play.google.com/store/search?q=pub%3AKivoro",
            "https://www.kivoro.com/privacy_policy.html",
        }, w.Opened);
    }

    [Theory]
    [InlineData("https://example.com/a?b=c", "https://example.com/a?b=c")]
    [InlineData("http://example.com", null)]   // plain http: https only, whoever configured it
    [InlineData("http://127.0.0.1/page", null)]
    [InlineData("market://details?id=com.x.y&referrer=utm_source%3Dapp", "https://play.google.com/store/apps/details?id=com.x.y&referrer=utm_source%3Dapp")]
    [InlineData("market://search?q=pub:Studio Name", null)]
    [InlineData("market://search?q=pub:Studio%20Name", "https://play.google.com/store/search?q=pub%3AStudio%20Name")]
    [InlineData("market://details", null)]
    [InlineData("market://launch?id=x", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://example.com/\n--flag", null)]
    [InlineData("-a https://x.com", null)]
    [InlineData("", null)]
    public void Only_web_and_store_links_resolve(string url, string? expected)
    {
        Assert.Equal(expected, OpenUrl.Resolve(url));
    }

    [Fact]
    public void Opener_gets_the_address_as_one_argument_without_a_shell()
    {
        var linux = OpenUrl.StartInfoFor("https://x.com/a b", OpenUrl.Os.Linux);
        Assert.Equal("xdg-open", linux.FileName);
        Assert.False(linux.UseShellExecute);
        Assert.Equal(new[] { "https://x.com/a b" }, linux.ArgumentList);
        var mac = OpenUrl.StartInfoFor("https://x.com", OpenUrl.Os.MacOS);
        Assert.Equal("open", mac.FileName);
        var win = OpenUrl.StartInfoFor("https://x.com", OpenUrl.Os.Windows);
        Assert.True(win.UseShellExecute);
        Assert.Equal("https://x.com", win.FileName);
        Assert.Equal("", win.Arguments);
    }

    private static ReviewManager InstallReview(MenuWorld w, ReviewSettings settings)
    {
        settings.LatencySeconds = 0;
        var m = new ReviewManager(w.Engine, settings);
        w.Engine.SetService(m);
        RateNativo.Instance!._reviewManager = m;
        return m;
    }

    [Theory]
    [InlineData(true)]    // "Later": back at the next run
    [InlineData(false)]   // "Don't ask again": never back
    public void A_prompt_put_off_comes_back_at_the_next_run_only(bool later)
    {
        var prefs = new Preferences(null);
        prefs.SetInt(GameManager.TotalCompletedPuzzlesKey, 1);
        bool OfferedIn(MenuWorld w)
        {
            w.World.StepSeconds(ParentalSettings.Current.RatePromptMenuSeconds + 0.5);
            return w.Menu.RateFunctions_Popup!.IsOpen;
        }
        using (var run1 = new MenuWorld(prefs).Boot().LoadMenu())
        {
            Assert.True(OfferedIn(run1));
            if (later) run1.Menu.RateFunctions_Popup!.CloseRate();
            else run1.Menu.RateFunctions_Popup!.DontShowAgainRate();
            run1.Engine.Scenes.LoadScene("GAME Formas");
            run1.World.Step(2);
            run1.LoadMenu();
            Assert.False(OfferedIn(run1));
        }
        using var run2 = new MenuWorld(prefs).Boot().LoadMenu();
        Assert.Equal(later, OfferedIn(run2));
    }

    [Fact]
    public void After_the_rate_button_the_prompt_never_shows_again_and_a_shown_sheet_opens_no_page()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var review = InstallReview(w, new ReviewSettings());
        var rate = w.Menu.RateFunctions_Popup!;
        w.Menu.Rate_Popup!.ShowRate();
        Assert.True(rate.IsOpen);
        rate.OpenRate();
        Assert.False(rate.IsOpen);
        // the review is the parent's: the gate asks first, and nothing is decided until it is passed
        Assert.True(ParentsGate.Of(w.Engine).IsOpen);
        Assert.Equal(0, w.App.Prefs.GetInt(GlobalConstants.PP_NoShow));
        w.PassGate(40);
        Assert.Equal(1, w.App.Prefs.GetInt(GlobalConstants.PP_NoShow));
        w.StepUntilAnswered(() => review.ActiveSheet != null);
        Assert.False(w.Engine.HasFocus);
        review.DismissSheet();
        w.World.StepSeconds(0.5);
        Assert.True(w.Engine.HasFocus);
        Assert.Empty(w.Opened);
        w.Menu.Rate_Popup!.ShowRate();
        Assert.False(rate.IsOpen);
    }

    [Fact]
    public void A_wrong_year_at_the_rate_gate_rates_nothing_and_the_prompt_asks_again_another_time()
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var review = InstallReview(w, new ReviewSettings());
        var rate = w.Menu.RateFunctions_Popup!;
        w.Menu.Rate_Popup!.ShowRate();
        // the big stars rate as the Rate button does
        w.Engine.Find("Stars")!.GetComponent<Bublo.Platform.Ui.Button>()!.OnClick.Invoke();
        Assert.True(ParentsGate.Of(w.Engine).IsOpen);
        ParentsGate.Of(w.Engine).Keypad.TypeAge(6);
        w.World.StepSeconds(1);
        Assert.False(ParentsGate.Of(w.Engine).IsOpen);
        Assert.Null(review.ActiveSheet);
        Assert.Equal(0, w.App.Prefs.GetInt(GlobalConstants.PP_NoShow));
        Assert.Empty(w.Opened);
        w.Menu.Rate_Popup!.ShowRate();
        Assert.True(rate.IsOpen);
    }

    [Theory]
    [InlineData(true, false)]  // the service refuses the request
    [InlineData(false, true)]  // quota used up: the launch ends without a sheet
    public void A_review_that_shows_nothing_opens_the_store_page(bool refuse, bool quotaUsed)
    {
        using var w = new MenuWorld().Boot().LoadMenu();
        var now = new DateTime(2030, 1, 10, 0, 0, 0, DateTimeKind.Utc);
        var settings = new ReviewSettings { UtcNow = () => now };
        if (refuse) settings.RequestError = ReviewErrorCode.PlayStoreNotFound;
        var review = InstallReview(w, settings);
        var nativo = RateNativo.Instance!;
        if (quotaUsed)
        {
            nativo.Rate();
            w.StepUntilAnswered(() => review.ActiveSheet != null);
            review.DismissSheet();
            w.World.StepSeconds(0.5);
            Assert.Empty(w.Opened);
            now = now.AddDays(10);
        }
        nativo.Rate();
        // the store page is outside the app: a grown-up says so first
        w.StepUntilAnswered(() => ParentsGate.Of(w.Engine).IsOpen);
        Assert.Empty(w.Opened);
        w.PassGate();
        Assert.Null(review.ActiveSheet);
        Assert.Equal("https://play.google.com/store/apps/details?id=" + ParentalSettings.Current.AppId, w.Opened.Single());
    }

    [Fact]
    public void Review_quota_is_kept_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bublo-review-" + Guid.NewGuid().ToString("N"));
        try
        {
            var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            using (var w = new MenuWorld())
            {
                var m = new ReviewManager(w.Engine, new ReviewSettings { LatencySeconds = 0, QuotaFile = Path.Combine(dir, "q.txt"), UtcNow = () => now });
                var req = m.RequestReviewFlow();
                w.StepUntilAnswered(() => req.IsDone);
                var launch = m.LaunchReviewFlow(req.Result);
                w.StepUntilAnswered(() => m.ActiveSheet != null);
                m.DismissSheet();
                Assert.True(launch.IsDone);
            }
            using (var w = new MenuWorld())
            {
                var m = new ReviewManager(w.Engine, new ReviewSettings { LatencySeconds = 0, QuotaFile = Path.Combine(dir, "q.txt"), UtcNow = () => now.AddDays(29) });
                var req = m.RequestReviewFlow();
                w.StepUntilAnswered(() => req.IsDone);
                var launch = m.LaunchReviewFlow(req.Result);
                w.StepUntilAnswered(() => launch.IsDone);
                Assert.Equal(0, m.SheetsShown);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
