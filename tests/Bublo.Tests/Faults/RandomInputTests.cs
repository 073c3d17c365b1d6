using System.Diagnostics;
using System.Net;
using System.Text;
using Bublo.Platform.Device;
using Norvik.CrossPromo;
using FrameworkCsv = Norvik.CSVReader;
using GameCsv = Bublo.Game.App.CSVReader;

namespace Bublo.Tests.Faults;

/// <summary>Seeded random inputs for the text readers and the link helpers.</summary>
public class RandomInputTests
{
    private const int Cases = 2000;

    private static string RandomText(Random rng, string[] pieces, int maxPieces)
    {
        var sb = new StringBuilder();
        int n = rng.Next(maxPieces + 1);
        for (int i = 0; i < n; i++) sb.Append(pieces[rng.Next(pieces.Length)]);
        return sb.ToString();
    }

    private static readonly string[] CsvPieces =
        { "a", "Key", "1", "-7", "2.5", "1e3", "NaN", ",", ",", "\"", "\"\"", "\\", "\\n", "\n", "\r", "\r\n", " ", "é", "Ж", "\t", "\0", "💬" };

    [Fact]
    public void Both_csv_readers_take_any_text_and_agree_on_the_split()
    {
        var rng = new Random(1301);
        for (int c = 0; c < Cases; c++)
        {
            var text = RandomText(rng, CsvPieces, 40);
            var game = GameCsv.Read(text);
            var framework = FrameworkCsv.Read(text);
            int lines = text.Split(new[] { "\r\n", "\n\r", "\n", "\r" }, StringSplitOptions.None).Length;
            Assert.True(game.Count <= Math.Max(0, lines - 1), text);
            Assert.Equal(game.Count, framework.Count);
            for (int r = 0; r < game.Count; r++)
            {
                Assert.Equal(game[r].Keys.Order(), framework[r].Keys.Order());
                if (!text.Contains('\\')) Assert.Equal(game[r], framework[r]);
            }
        }
    }

    [Fact]
    public void Tables_of_plain_and_quoted_cells_read_back_cell_for_cell()
    {
        var rng = new Random(77);
        string[] words = { "hola", "a b", "x,y", "Жук", "3", "-12", "0.25", "", "dé\\nux" };
        for (int c = 0; c < 300; c++)
        {
            int cols = rng.Next(1, 5), rows = rng.Next(1, 6);
            var header = Enumerable.Range(0, cols).Select(i => "K" + i).ToArray();
            var cells = new string[rows, cols];
            var sb = new StringBuilder(string.Join(",", header));
            for (int r = 0; r < rows; r++)
            {
                sb.Append(rng.Next(2) == 0 ? "\n" : "\r\n");
                for (int k = 0; k < cols; k++)
                {
                    cells[r, k] = k == 0 ? "id" + r : words[rng.Next(words.Length)];
                    if (k > 0) sb.Append(',');
                    sb.Append('"').Append(cells[r, k]).Append('"');
                }
            }
            var game = GameCsv.Read(sb.ToString());
            var framework = FrameworkCsv.Read(sb.ToString());
            Assert.Equal(rows, game.Count);
            for (int r = 0; r < rows; r++)
                for (int k = 0; k < cols; k++)
                {
                    Assert.Equal(cells[r, k], FrameworkCsv.CellText(framework[r][header[k]]));
                    Assert.Equal(cells[r, k].Replace("\\", ""), FrameworkCsv.CellText(game[r][header[k]]));
                }
        }
    }

    [Fact]
    public void A_long_line_of_quotes_and_commas_reads_in_reasonable_time()
    {
        var line = string.Concat(Enumerable.Repeat("\"a,\",", 2000));
        var sw = Stopwatch.StartNew();
        GameCsv.Read("H\n" + line);
        FrameworkCsv.Read("H\n" + line);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"took {sw.Elapsed}");
    }

    private static readonly string[] UrlPieces =
    {
        "http", "https", "HTTPS", "market", "javascript", "file", "ftp", "intent", "data", ":", "://", "//", "/", "?", "&", "=", "#",
        "example.com", "play.google.com", "details", "search", "id", "q", "com.norvik.game", "%", "%2F", "%00", "%zz", "..", "@",
        " ", "\t", "\n", "\u0085", "\u200b", "é", "Ж", "+", "'", "\"", "<", ">", "\\", "[", "]", ":80", ":99999",
    };

    [Fact]
    public void OpenUrl_resolves_only_to_clean_web_addresses_and_is_idempotent()
    {
        var rng = new Random(4242);
        for (int c = 0; c < Cases * 3; c++)
        {
            var url = RandomText(rng, UrlPieces, 12);
            var target = OpenUrl.Resolve(url);
            if (target == null) continue;
            Assert.True(target.StartsWith("http://", StringComparison.Ordinal) || target.StartsWith("https://", StringComparison.Ordinal), $"{url} -> {target}");
            Assert.DoesNotContain(target, ch => char.IsControl(ch) || char.IsWhiteSpace(ch));
            Assert.Equal(target, OpenUrl.Resolve(target));
        }
    }

    [Theory]
    [InlineData("javascript://example.com/%0Aalert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("market://details?id=")]
    [InlineData("market://launch?id=com.x")]
    [InlineData("http:///nohost")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    public void OpenUrl_refuses(string url) => Assert.Null(OpenUrl.Resolve(url));

    [Fact]
    public void A_store_link_cannot_steer_the_page_it_lands_on()
    {
        var target = OpenUrl.Resolve("market://details?id=com.a%26evil%3Dhttps%3A%2F%2Fx.test%2F&id=second");
        Assert.Equal(OpenUrl.StoreWebRoot + "/apps/details?id=com.a%26evil%3Dhttps%3A%2F%2Fx.test%2F", target);
    }

    // characters form encoding leaves as they are, so a second pass cannot re-escape them
    private static readonly string[] QueryPieces = { "a", "b", "id", "utm_source", "1", "-", "_", ".", "*", "=", "&", "?", "" };

    [Fact]
    public void Campaign_parameters_land_once_in_order_and_decode_back()
    {
        var rng = new Random(99);
        string[] values = { "bublo", "a b", "x&y=z", "é/Ж", "", "100%", "+" };
        for (int c = 0; c < Cases; c++)
        {
            var url = "https://play.google.com/store/apps/details" + (rng.Next(3) == 0 ? "" : "?" + RandomText(rng, QueryPieces, 8));
            string value = values[rng.Next(values.Length)];
            var once = Utilities.AddParamsToURL(url, "utm_campaign", value);
            Assert.StartsWith(Utilities.GetNonParamsURL(url) + "?", once);
            var map = Utilities.GetURLParams(once);
            Assert.Equal(value, WebUtility.UrlDecode(map["utm_campaign"] ?? ""));
            // keys already in the link keep their place, in front of the added one unless it was there
            var before = Utilities.GetURLParams(url).Keys.Select(k => WebUtility.UrlEncode(k)).ToList();
            Assert.Equal(before.Contains("utm_campaign") ? before : before.Append("utm_campaign").ToList(), map.Keys.ToList());
            // a query of unreserved characters: adding the same parameter again changes nothing
            var twice = Utilities.AddParamsToURL(Utilities.AddParamsToURL(url, "utm_source", "bublo"), "utm_source", "bublo");
            Assert.True(Utilities.AddParamsToURL(url, "utm_source", "bublo") == twice, url + " -> " + twice);
        }
    }

    [Fact]
    public void Url_helpers_take_any_text()
    {
        var rng = new Random(7);
        for (int c = 0; c < Cases; c++)
        {
            var url = RandomText(rng, UrlPieces, 14);
            _ = Utilities.CheckValidURL(url);
            _ = Utilities.GetNonParamsURL(url);
            _ = Utilities.GetURLParams(url);
            var added = Utilities.AddParamsToURL(url, RandomText(rng, UrlPieces, 3), rng.Next(4) == 0 ? null : RandomText(rng, UrlPieces, 3));
            Assert.StartsWith(Utilities.GetNonParamsURL(url), added);
        }
    }
}
