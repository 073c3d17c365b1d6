using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Bublo.Platform.Engine.FrameDrawList;

namespace Bublo.Platform.Qa;

/// <summary>
/// WCAG 2.2 checks of the last frame, from the engine's own draw list: every visible text against what was drawn
/// beneath it (1.4.3: 4.5:1, 3:1 from 24 px), icons on controls, marked drawings and the key focus ring against
/// what is beneath them (1.4.11: 3:1), and the size of every target the pointer reaches (2.5.5: 44 px).
/// Colours are composited as drawn: the quads, shapes and lines under a point, in order, over the clear colour.
/// </summary>
public static class AccessibilityAudit
{
    public const float TextNeeded = 4.5f, LargeTextNeeded = 3f, LargeTextPx = 24f, NonTextNeeded = 3f, TargetPx = 44f;
    public const int WorstKept = 10;

    // the share of a text's samples allowed under its ratio (a stray highlight under one corner of a letter), and of an icon's
    private const float TextSlack = 0.1f, NonTextSlack = 0.25f;

    /// <param name="Box">Where the text was drawn: window pixels from the top left.</param>
    public sealed record TextItem(string Name, string Text, float SizePx, Color Fore, Color Back, float Ratio, Rect Box = default, Color Ink = default)
    {
        public float Needed => SizePx >= LargeTextPx ? LargeTextNeeded : TextNeeded;
    }

    public sealed record NonTextItem(string Name, string Kind, Color Fore, Color Back, float Ratio)
    {
        public float Needed => NonTextNeeded;
    }

    /// <param name="SpacingPx">For a circle that splits overlaps by the nearer centre: the distance to the nearest such centre (null otherwise).</param>
    public sealed record TargetItem(string Name, string Kind, float Width, float Height, float SizePx, float? SpacingPx = null)
    {
        public float Needed => TargetPx;
    }

    public sealed class Result
    {
        public List<TextItem> Texts { get; } = new();
        public List<NonTextItem> NonTexts { get; } = new();
        public List<TargetItem> Targets { get; } = new();

        public IEnumerable<TextItem> TextFailures => Texts.Where(static t => t.Ratio < t.Needed);
        public IEnumerable<NonTextItem> NonTextFailures => NonTexts.Where(static t => t.Ratio < t.Needed);
        public IEnumerable<TargetItem> TargetFailures => Targets.Where(static t => t.SizePx < t.Needed);
    }

    /// <summary>Relative luminance of an sRGB colour (alpha ignored).</summary>
    public static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(Math.Clamp(c.R, 0, 1)) + 0.7152f * Lin(Math.Clamp(c.G, 0, 1)) + 0.0722f * Lin(Math.Clamp(c.B, 0, 1));
    }

    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>The checks of the last finished frame; empty lists without a draw list.</summary>
    public static Result Measure(Engine.Engine engine)
    {
        var result = new Result();
        MeasureTargets(engine, result);
        if (engine.DrawList is not FrameDrawList list) return result;
        var calls = list.LastFrame;
        var window = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        var texts = new Dictionary<object, TextItem>();
        var glyphs = new Dictionary<object, NonTextItem>();
        int ringStart = -1, ringEnd = -1;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.OwnerLabel == KeyNavigation.RingLabel)
            {
                if (ringStart < 0) ringStart = i;
                ringEnd = i + 1;
                continue;
            }
            if (c.Kind == CallKind.Text)
            {
                if (MeasureText(list, i, window) is not TextItem t) continue;
                object key = (object?)c.Owner ?? c.OwnerLabel ?? (object)i;
                if (!texts.TryGetValue(key, out var had) || t.Ratio / t.Needed < had.Ratio / had.Needed) texts[key] = t;
                continue;
            }
            if (c.Kind != CallKind.Quad || NonTextKind(c.Owner) is not (string kind, string name)) continue;
            if (MeasureGlyph(list, i, window, name, kind) is not NonTextItem g) continue;
            object gkey = (object?)c.Owner ?? i;
            if (!glyphs.TryGetValue(gkey, out var gh) || g.Ratio < gh.Ratio) glyphs[gkey] = g;
        }
        result.Texts.AddRange(texts.Values);
        result.NonTexts.AddRange(glyphs.Values);
        if (ringStart >= 0 && MeasureRing(engine, list, ringStart, ringEnd) is NonTextItem ring) result.NonTexts.Add(ring);
        return result;
    }

    private static string NameOf(GameObject? go, string? label)
    {
        if (go == null) return label ?? "?";
        var parent = go.Transform.Parent?.GameObject;
        return parent == null ? go.Name : parent.Name + "/" + go.Name;
    }

    // ---- texts ----

    private static TextItem? MeasureText(FrameDrawList list, int index, Rect window)
    {
        var c = list.LastFrame[index];
        if (c.Color.A < 0.05f || string.IsNullOrWhiteSpace(c.Text)) return null;
        var box = c.Box;
        float em = c.Size;
        var ratios = new List<(float Ratio, Color Fore, Color Back)>();
        int cols = Math.Clamp((int)MathF.Ceiling(box.Width / MathF.Max(4, em * 0.4f)), 2, 16);
        // where glyphs put their ink: from the x-height to the baseline, between the first and the last letter
        ReadOnlySpan<float> rows = [0.35f, 0.5f, 0.65f, 0.8f];
        int lines = Math.Max(1, (int)MathF.Round(box.Height / MathF.Max(1, em)));
        for (int line = 0; line < lines; line++)
            foreach (float fy in rows)
                for (int k = 0; k < cols; k++)
                {
                    var p = new Vector2(box.X + box.Width * (k + 0.5f) / cols, box.Y + em * (line + fy));
                    if (!window.Contains(p) || (c.Clip.Width >= 0 && !c.Clip.Contains(p))) continue;
                    if (Covered(list, index, p)) continue;
                    var back = list.Composite(p, index);
                    var fore = Over(c.Color, back);
                    ratios.Add((Contrast(fore, back), fore, back));
                }
        if (ratios.Count == 0) return null;
        var (ratio, f, b) = Low(ratios, TextSlack);
        return new TextItem(NameOf(c.Owner, c.OwnerLabel), c.Text!, em, f, b, ratio, box, c.Color);
    }

    // a point hidden by what was drawn later (a dimmer over the menu, a panel on top) does not count
    private static bool Covered(FrameDrawList list, int index, Vector2 p)
    {
        var calls = list.LastFrame;
        float cover = 0;
        for (int j = index + 1; j < calls.Count; j++)
        {
            var c = calls[j];
            if (c.Kind == CallKind.Text || c.OwnerLabel == KeyNavigation.RingLabel || c.OwnerLabel == KeyNavigation.PromptLabel) continue;
            if (list.ColourAt(c, p) is not Color s || s.A <= 0) continue;
            cover = 1 - (1 - cover) * (1 - Math.Clamp(s.A, 0, 1));
            if (cover >= 0.5f) return true;
        }
        return false;
    }

    private static (float, Color, Color) Low(List<(float Ratio, Color Fore, Color Back)> samples, float slack)
    {
        samples.Sort(static (a, b) => a.Ratio.CompareTo(b.Ratio));
        int k = Math.Clamp((int)MathF.Floor(samples.Count * slack), 0, samples.Count - 1);
        return samples[k];
    }

    // ---- icons on controls and marked drawings ----

    /// <summary>Names of the pictures on controls that tell what they do.</summary>
    public static readonly HashSet<string> IconNames = new(StringComparer.Ordinal) { "Icon", "IconOff", "Check", "Checkmark" };

    private static (string Kind, string Name)? NonTextKind(GameObject? owner)
    {
        if (owner == null || owner.GetComponent<Bublo.Platform.Ui.Text>() != null) return null;
        var mark = owner.GetComponentInParent<A11yNonText>();
        if (mark != null) return ("marked", string.IsNullOrEmpty(mark.Label) ? NameOf(owner, null) : mark.Label);
        if (owner.GetComponent<Graphic>() == null || !IconNames.Contains(owner.Name)) return null;
        // the picture on a button or a toggle that tells what it does (decorations around it are free)
        int depth = 0;
        for (var t = owner.Transform.Parent; t != null && depth < 3; t = t.Parent, depth++)
        {
            var sel = t.GameObject.GetComponent<Selectable>();
            if (sel == null) continue;
            if (sel.TargetGraphic?.GameObject == owner) return null;
            // a control named by its own text needs no picture to be understood: the picture is extra
            var label = sel.GameObject.GetComponentInChildren<Bublo.Platform.Ui.Text>();
            if (label != null && label.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(label.Value)) return null;
            return ("icon", NameOf(owner, null));
        }
        return null;
    }

    private static NonTextItem? MeasureGlyph(FrameDrawList list, int index, Rect window, string name, string kind)
    {
        var c = list.LastFrame[index];
        if (c.Color.A < 0.05f) return null;
        // drawings of the mark's group (neighbouring outlines that overlap) are not what it must stand out from
        Func<int, Call, bool>? include = null;
        if (c.Owner?.GetComponentInParent<A11yNonText>() is { Group: { Length: > 0 } group })
        {
            var same = new bool[index];
            for (int j = 0; j < index; j++)
                same[j] = list.LastFrame[j].Owner?.GetComponentInParent<A11yNonText>() is { } m && m.Group == group;
            include = (j, _) => j >= same.Length || !same[j];
        }
        var thumb = list.PixelsOf(c.Texture);
        if (c.Texture != null && thumb == null) return null;
        float x0 = MathF.Min(MathF.Min(c.P0.X, c.P1.X), MathF.Min(c.P2.X, c.P3.X)), x1 = MathF.Max(MathF.Max(c.P0.X, c.P1.X), MathF.Max(c.P2.X, c.P3.X));
        float y0 = MathF.Min(MathF.Min(c.P0.Y, c.P1.Y), MathF.Min(c.P2.Y, c.P3.Y)), y1 = MathF.Max(MathF.Max(c.P0.Y, c.P1.Y), MathF.Max(c.P2.Y, c.P3.Y));
        if (x1 - x0 < 1 || y1 - y0 < 1) return null;
        const int n = 10;
        var samples = new List<(float, Color, Color)>();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var p = new Vector2(x0 + (x1 - x0) * (i + 0.5f) / n, y0 + (y1 - y0) * (j + 0.5f) / n);
                if (!window.Contains(p)) continue;
                // only where the drawing has ink, not its see-through margins
                if (list.ColourAt(c, p) is not Color ink || ink.A < 0.7f * c.Color.A) continue;
                if (Covered(list, index, p)) continue;
                var back = list.Composite(p, index, include);
                var fore = list.Composite(p, index + 1, include);
                samples.Add((Contrast(fore, back), fore, back));
            }
        if (samples.Count == 0) return null;
        var (ratio, f, b) = Low(samples, NonTextSlack);
        return new NonTextItem(name, kind, f, b, ratio);
    }

    // ---- the key focus ring ----

    // At each stretch of the ring, the best of its tones across its width against what lies beneath: a ring of a
    // dark and a light line shows on any background.
    private static NonTextItem? MeasureRing(Engine.Engine engine, FrameDrawList list, int start, int end)
    {
        var calls = list.LastFrame;
        var window = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        float worst = float.MaxValue;
        Color wf = default, wb = default;
        bool InRing(int i, Call c) => i < start || (i >= start && i < end && c.OwnerLabel == KeyNavigation.RingLabel);
        for (int i = start; i < end; i++)
        {
            var c = calls[i];
            if (c.Kind != CallKind.Line || c.OwnerLabel != KeyNavigation.RingLabel) continue;
            var mid = (c.P0 + c.P1) / 2;
            var dir = c.P1 - c.P0;
            if (dir.LengthSquared() < 1e-4f) continue;
            var normal = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            float best = 0;
            Color bf = default, bb = default;
            // across the line and the bands drawn beside it
            float reach = c.Size / 2 + 8;
            for (int k = -6; k <= 6; k++)
            {
                var p = mid + normal * reach * (k / 6f);
                if (!window.Contains(p) || !OnRing(list, start, end, p)) continue;
                var back = list.Composite(p, start);
                var fore = list.Composite(p, end, InRing);
                float r = Contrast(fore, back);
                if (r > best) { best = r; bf = fore; bb = back; }
            }
            if (best > 0 && best < worst) { worst = best; wf = bf; wb = bb; }
        }
        if (worst == float.MaxValue) return null;
        var focus = KeyNavigation.Get(engine)?.Focused?.Name;
        return new NonTextItem(focus == null ? "FocusRing" : "FocusRing@" + focus, "focus", wf, wb, worst);
    }

    private static bool OnRing(FrameDrawList list, int start, int end, Vector2 p)
    {
        var calls = list.LastFrame;
        for (int i = start; i < end; i++)
            if (calls[i].OwnerLabel == KeyNavigation.RingLabel && calls[i].Kind == CallKind.Line && list.ColourAt(calls[i], p) is { A: > 0.5f }) return true;
        return false;
    }

    // ---- targets ----

    private static void MeasureTargets(Engine.Engine engine, Result result)
    {
        var window = new Rect(0, 0, engine.Screen.Width, engine.Screen.Height);
        var cam = engine.MainCamera;
        var shared = new List<CircleCollider2D>();
        foreach (var c in engine.Colliders)
            if (c is CircleCollider2D { NearestCentreWins: true } cc && cc.IsActiveAndEnabled) shared.Add(cc);
        foreach (var t in PointerTargets.All(engine))
        {
            if (t.Kind == "graphic" || !t.Active || !window.Contains(t.Screen.Center)) continue;
            if (PointerTargets.ReachablePoint(engine, t) == null) continue;
            float w = t.Screen.Width, h = t.Screen.Height, size = MathF.Min(w, h);
            float? spacing = null;
            // a circle that splits its overlaps by the nearer centre: its hit circle is the target; how far the nearest
            // neighbour's centre is tells how much of it is its own
            if (cam != null && t.Object.GetComponent<CircleCollider2D>() is { NearestCentreWins: true } me)
            {
                var mc = cam.WorldToScreenPoint(new Vector3(me.WorldCentre, 0));
                foreach (var o in shared)
                {
                    if (o == me) continue;
                    var oc = cam.WorldToScreenPoint(new Vector3(o.WorldCentre, 0));
                    float d = Vector2.Distance(new Vector2(mc.X, mc.Y), new Vector2(oc.X, oc.Y));
                    spacing = MathF.Min(spacing ?? float.MaxValue, d);
                }
            }
            result.Targets.Add(new TargetItem(t.Name, t.Kind, w, h, size, spacing));
        }
    }

    // ---- against a screenshot ----

    /// <summary>How a screenshot of the same frame agrees with the draw list.</summary>
    public sealed record PixelCheck(int Points, int Agree, int Texts, int TextsPassing, IReadOnlyList<string> Failing)
    {
        public float AgreeShare => Points == 0 ? 0 : Agree / (float)Points;
    }

    /// <summary>
    /// Holds the last frame's audit against the picture the window really showed: on a grid over the window, the
    /// colour composited from the draw list against the pixel (texts left out, their glyphs are not composited);
    /// and every text's colour against the background its box really shows (the middle pixel by brightness, as
    /// glyphs cover less than half of a box), which must reach the text's ratio. <paramref name="rgba"/> is straight
    /// RGBA of the screenshot, whose size may be a multiple of the window's (high DPI).
    /// </summary>
    public static PixelCheck CompareWithPixels(Engine.Engine engine, Result result, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var list = engine.DrawList;
        var failing = new List<string>();
        if (list == null || width <= 0 || height <= 0 || rgba.Length < width * height * 4) return new PixelCheck(0, 0, 0, 0, failing);
        float sx = width / (float)Math.Max(1, engine.Screen.Width), sy = height / (float)Math.Max(1, engine.Screen.Height);
        Color Pixel(Vector2 p, ReadOnlySpan<byte> px)
        {
            int x = Math.Clamp((int)(p.X * sx), 0, width - 1), y = Math.Clamp((int)(p.Y * sy), 0, height - 1);
            int i = (y * width + x) * 4;
            return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f);
        }
        var calls = list.LastFrame;
        var textBoxes = new List<Rect>();
        foreach (var c in calls)
            if (c.Kind == CallKind.Text) textBoxes.Add(new Rect(c.Box.X - 4, c.Box.Y - 4, c.Box.Width + 8, c.Box.Height + 8));
        int points = 0, agree = 0;
        const int cols = 48, rows = 27;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                var p = new Vector2(engine.Screen.Width * (i + 0.5f) / cols, engine.Screen.Height * (j + 0.5f) / rows);
                if (textBoxes.Exists(b => b.Contains(p))) continue;
                var drawn = list.Composite(p, calls.Count);
                var real = Pixel(p, rgba);
                points++;
                if (MathF.Max(MathF.Abs(drawn.R - real.R), MathF.Max(MathF.Abs(drawn.G - real.G), MathF.Abs(drawn.B - real.B))) <= 0.1f) agree++;
            }
        int texts = 0, passing = 0;
        var lum = new List<(float L, Color C)>();
        foreach (var t in result.Texts)
        {
            if (t.Box.Width < 2 || t.Box.Height < 2) continue;
            lum.Clear();
            for (float y = t.Box.Y + 1; y < t.Box.YMax; y += MathF.Max(1, t.Box.Height / 12))
                for (float x = t.Box.X + 1; x < t.Box.XMax; x += MathF.Max(1, t.Box.Width / 24))
                {
                    var p = new Vector2(x, y);
                    if (p.X < 0 || p.Y < 0 || p.X >= engine.Screen.Width || p.Y >= engine.Screen.Height) continue;
                    var c = Pixel(p, rgba);
                    lum.Add((Luminance(c), c));
                }
            if (lum.Count == 0) continue;
            lum.Sort(static (a, b) => a.L.CompareTo(b.L));
            // the glyphs pull the median towards the ink: take it from the side away from the ink
            bool darkInk = Luminance(t.Ink) < lum[lum.Count / 2].L;
            var back = lum[darkInk ? lum.Count * 2 / 3 : lum.Count / 3].C;
            float ratio = Contrast(Over(t.Ink, back), back);
            texts++;
            if (ratio >= t.Needed) passing++;
            else failing.Add(string.Create(CultureInfo.InvariantCulture, $"{t.Name} \"{t.Text}\" {Hex(t.Ink)} on {Hex(back)} {ratio:0.00}:1 < {t.Needed}"));
        }
        return new PixelCheck(points, agree, texts, passing, failing);
    }

    /// <summary>The screenshots of a run held against their frames, in order (the report's <c>a11y.pixels</c>).</summary>
    public sealed class PixelChecks
    {
        private readonly List<(string File, PixelCheck Check)> _all = new();

        public static PixelChecks For(Engine.Engine engine)
        {
            var c = engine.GetService<PixelChecks>();
            if (c != null) return c;
            c = new PixelChecks();
            engine.SetService(c);
            return c;
        }

        public void Add(string file, PixelCheck check) { lock (_all) _all.Add((file, check)); }

        public IReadOnlyList<(string File, PixelCheck Check)> All { get { lock (_all) return _all.ToArray(); } }
    }

    // ---- the report section ----

    public static JsonObject ToJson(Result r)
    {
        static double R(float v) => Math.Round(v, 2);
        var o = new JsonObject
        {
            ["min_text_contrast"] = r.Texts.Count == 0 ? null : R(r.Texts.Min(static t => t.Ratio)),
            ["min_nontext_contrast"] = r.NonTexts.Count == 0 ? null : R(r.NonTexts.Min(static t => t.Ratio)),
            ["min_target_px"] = r.Targets.Count == 0 ? null : R(r.Targets.Min(static t => t.SizePx)),
            ["min_shared_spacing_px"] = r.Targets.Any(static t => t.SpacingPx != null) ? R(r.Targets.Where(static t => t.SpacingPx != null).Min(static t => t.SpacingPx!.Value)) : null,
            ["texts"] = r.Texts.Count,
            ["nontexts"] = r.NonTexts.Count,
            ["targets"] = r.Targets.Count,
            ["failures"] = r.TextFailures.Count() + r.NonTextFailures.Count() + r.TargetFailures.Count(),
            ["worst_text"] = ReportJson.Array(r.Texts.OrderBy(static t => t.Ratio / t.Needed).ThenBy(static t => t.Name, StringComparer.Ordinal).Take(WorstKept),
                static t => new JsonObject
                {
                    ["name"] = t.Name, ["text"] = t.Text, ["size_px"] = R(t.SizePx), ["color"] = Hex(t.Fore), ["background"] = Hex(t.Back),
                    ["ratio"] = R(t.Ratio), ["needed"] = t.Needed,
                }),
            ["worst_nontext"] = ReportJson.Array(r.NonTexts.OrderBy(static t => t.Ratio).ThenBy(static t => t.Name, StringComparer.Ordinal).Take(WorstKept),
                static t => new JsonObject
                {
                    ["name"] = t.Name, ["kind"] = t.Kind, ["color"] = Hex(t.Fore), ["background"] = Hex(t.Back), ["ratio"] = R(t.Ratio), ["needed"] = t.Needed,
                }),
            ["worst_target"] = ReportJson.Array(r.Targets.OrderBy(static t => t.SizePx).ThenBy(static t => t.Name, StringComparer.Ordinal).Take(WorstKept),
                static t => new JsonObject
                {
                    ["name"] = t.Name, ["kind"] = t.Kind, ["w"] = R(t.Width), ["h"] = R(t.Height), ["size_px"] = R(t.SizePx), ["needed"] = t.Needed,
                    ["spacing_px"] = t.SpacingPx is float s ? R(s) : null,
                }),
        };
        return o;
    }

    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(Math.Clamp(c.R, 0, 1) * 255):X2}{(int)MathF.Round(Math.Clamp(c.G, 0, 1) * 255):X2}{(int)MathF.Round(Math.Clamp(c.B, 0, 1) * 255):X2}");
}
