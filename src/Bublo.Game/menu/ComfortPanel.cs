using System.Numerics;
using Bublo.Game.App;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Game.Menu.MenuBuilder;

namespace Bublo.Game.Menu;

/// <summary>
/// The parents' comfort and access page: each choice is a pill, green while on; the scan pace of the one-switch
/// mode steps by half a second between one and four.
/// </summary>
public sealed class ComfortPanel : Component
{
    public static readonly Vector2 Size = new(1200, 1180);
    public const float ScanStep = 0.5f;

    internal readonly List<(Button Pill, Func<ComfortSettings, bool> Read, Action<ComfortSettings, bool> Write)> Rows = new();
    public Text? ScanText;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public static ComfortPanel? Of(Engine engine) => engine.FindObjectOfType<ComfortPanel>(includeInactive: true);

    public void Open()
    {
        GameObject.SetActive(true);
        Refresh();
    }

    public void Close() => GameObject.SetActive(false);

    internal void Flip(int row)
    {
        var s = ComfortSettings.Of(Engine);
        var (_, read, write) = Rows[row];
        write(s, !read(s));
        Refresh();
    }

    public void StepScan(int direction)
    {
        var s = ComfortSettings.Of(Engine);
        s.SetScanSeconds(s.ScanSeconds + direction * ScanStep);
        Refresh();
    }

    private void Refresh()
    {
        var s = ComfortSettings.Of(Engine);
        foreach (var (pill, read, _) in Rows)
        {
            bool on = read(s);
            if (pill.GameObject.GetComponent<Image>() is { } img) img.Color = on ? Palette.Green : Palette.Slate;
            var check = pill.Transform.Find("Check");
            check?.GameObject.SetActive(on);
        }
        if (ScanText != null)
        {
            var culture = Parents.ParentsTexts.Culture(Parents.ParentsTexts.Language);
            ScanText.Value = Parents.ParentsTexts.Format("keys_scan", s.ScanSeconds.ToString("0.0", culture));
        }
    }
}

internal static class ComfortPanelBuilder
{
    public static ComfortPanel Build(Engine engine, ArtLibrary art, Transform parent)
    {
        ComfortPanel? ctrl = null;
        var (root, panel) = Modal(engine, art, parent, "ComfortPanel", ComfortPanel.Size, () => ctrl?.Close());
        ctrl = root.AddComponent<ComfortPanel>();
        PanelAnimator(panel.GameObject);
        Label(panel, "Title", "comfort_button", 64, new Vector2(900, 90), new Vector2(0, 500), Palette.Ink);
        Round(engine, art, panel, "CloseButton", "art/ui/icon_close.svg", Palette.Red, new Vector2(540, 530), 110, ctrl.Close);
        (string Name, string Code, Func<ComfortSettings, bool> Read, Action<ComfortSettings, bool> Write)[] rows =
        [
            ("ReducedMotion", "comfort_reduced_motion", static s => s.ReducedMotion, static (s, v) => s.SetReducedMotion(v)),
            ("QuietCelebrations", "comfort_quiet", static s => s.QuietCelebrations, static (s, v) => s.SetQuietCelebrations(v)),
            ("HighContrast", "comfort_contrast", static s => s.HighContrast, static (s, v) => s.SetHighContrast(v)),
            ("LargePointer", "comfort_pointer", static s => s.LargePointer, static (s, v) => s.SetLargePointer(v)),
            ("EasyKeys", "keys_easy", static s => s.EasyKeys, static (s, v) => s.SetEasyKeys(v)),
            ("OneSwitch", "keys_switch", static s => s.OneSwitch, static (s, v) => s.SetOneSwitch(v)),
        ];
        var pillSize = new Vector2(1000, 104);
        for (int i = 0; i < rows.Length; i++)
        {
            int row = i;
            var pill = Pill(art, panel, rows[i].Name, rows[i].Code, Palette.Slate, pillSize, new Vector2(0, 370 - i * 128), () => ctrl.Flip(row), 40);
            // on or off shows in the pill's colour: it must stand out from the panel
            pill.GameObject.AddComponent<A11yNonText>();
            var check = UiFactory.CreateImage(pill.Transform, "Check", new Vector2(64, 64), Color.White, art.LoadSvg("art/ui/icon_check.svg", 1f));
            check.RaycastTarget = false;
            check.RectTransform.AnchoredPosition = new Vector2(pillSize.X / 2 - 60, 0);
            ctrl.Rows.Add((pill, rows[i].Read, rows[i].Write));
        }
        float y = 370 - rows.Length * 128 - 20;
        Round(engine, art, panel, "ScanShorter", "art/ui/icon_prev.svg", Palette.Orange, new Vector2(-420, y), 110, () => ctrl.StepScan(-1));
        Round(engine, art, panel, "ScanLonger", "art/ui/icon_next.svg", Palette.Orange, new Vector2(420, y), 110, () => ctrl.StepScan(+1));
        var scan = UiFactory.CreateText(panel, "ScanPace", "", 44, new Vector2(640, 80));
        scan.RectTransform.AnchoredPosition = new Vector2(0, y);
        scan.Color = Palette.Ink;
        scan.Bold = true;
        ctrl.ScanText = scan;
        root.SetActive(false);
        return ctrl;
    }
}
