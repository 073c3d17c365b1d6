using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Bublo.FrameDump;
using Raylib_cs;

namespace Bublo.BareReplay;

/// <summary>
/// A bare Raylib-cs program that loads the textures and fonts of a dumped frame and draws that frame's calls
/// in the same order, with the same shaders and blending, as fast as it can. It is the yardstick the game's own
/// frame time is divided by.
/// </summary>
public static unsafe class Program
{
    private const string Usage = "usage: Bublo.BareReplay DUMP_DIR [FRAMES] [--policy tuned|legacy] [--screenshot FILE]";

    /// <summary>How textures are filtered and which draws blend.</summary>
    private enum Policy
    {
        /// <summary>Every texture of 64 px or more mipmapped and sampled trilinear; everything blended.</summary>
        Legacy,
        /// <summary>Bilinear unless drawn below half its size; opaque quads unblended.</summary>
        Tuned,
    }

    private sealed class LoadedTexture
    {
        public Texture2D Native;
        public bool Opaque;
    }

    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine(Usage); return 2; }
        var dir = args[0];
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 600;
        var policy = Policy.Tuned;
        int pi = Array.IndexOf(args, "--policy");
        if (pi >= 0 && pi + 1 < args.Length && args[pi + 1] == "legacy") policy = Policy.Legacy;

        int si = Array.IndexOf(args, "--screenshot");
        string? shot = si >= 0 && si + 1 < args.Length ? args[si + 1] : null;
        var dump = JsonSerializer.Deserialize<FrameDumpFile>(File.ReadAllText(Path.Combine(dir, FrameDumpFile.JsonName)))!;
        bool msaa = Environment.GetEnvironmentVariable("BUBLO_MSAA") == "1" || (Environment.GetEnvironmentVariable("BUBLO_MSAA") != "0" && !(OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri")));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(dump.Width, dump.Height, "bare replay");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        Raylib.SetTargetFPS(0);
        Rlgl.DisableBackfaceCulling();

        var minScale = MinDrawScale(dump);
        var textures = new LoadedTexture[dump.Textures.Count];
        for (int i = 0; i < textures.Length; i++) textures[i] = LoadTexture(dir, dump.Textures[i], policy, minScale[i]);
        var fonts = new Font[dump.Fonts.Count];
        for (int i = 0; i < fonts.Length; i++) fonts[i] = LoadFont(dump.Fonts[i], policy);
        var shine = Raylib.LoadShaderFromMemory(null, Bublo.Platform.RaylibBackend.Shaders.Shine);
        var hsv = Raylib.LoadShaderFromMemory(null, Bublo.Platform.RaylibBackend.Shaders.HsvShift);
        int shineLoc = Raylib.GetShaderLocation(shine, Bublo.Platform.RaylibBackend.Shaders.ShineUniform);
        int hueLoc = Raylib.GetShaderLocation(hsv, Bublo.Platform.RaylibBackend.Shaders.HueUniform);
        var texts = new int[dump.Ops.Count][];
        for (int i = 0; i < dump.Ops.Count; i++)
            if (dump.Ops[i].Text is string s) { var l = new List<int>(); foreach (var r in s.EnumerateRunes()) l.Add(r.Value); texts[i] = l.ToArray(); }

        var times = new double[frames];
        long last = Stopwatch.GetTimestamp();
        for (int n = 0; n < frames && !Raylib.WindowShouldClose(); n++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(B(dump.Clear[0]), B(dump.Clear[1]), B(dump.Clear[2]), (byte)255));
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            int shader = 0;
            for (int i = 0; i < dump.Ops.Count; i++)
            {
                var op = dump.Ops[i];
                int want = op.Kind == OpKind.Quad ? op.Shader : 0;
                if (want != shader)
                {
                    if (shader != 0) Raylib.EndShaderMode();
                    if (want != 0) Raylib.BeginShaderMode(want == 1 ? shine : hsv);
                    shader = want;
                }
                if (shader != 0)
                {
                    float v = op.Param;
                    Raylib.SetShaderValue(shader == 1 ? shine : hsv, shader == 1 ? shineLoc : hueLoc, &v, ShaderUniformDataType.Float);
                }
                var c = Premultiplied(op.Color);
                var p = op.V;
                switch (op.Kind)
                {
                    case OpKind.Quad:
                        var t = op.Index >= 0 ? textures[op.Index] : null;
                        bool unblended = policy == Policy.Tuned && t != null && t.Opaque && op.Color[3] >= 1f && op.Shader == 0;
                        if (unblended) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
                        Rlgl.CheckRenderBatchLimit(4);
                        Rlgl.SetTexture(t != null ? t.Native.Id : Rlgl.GetTextureIdDefault());
                        Rlgl.Begin((int)DrawMode.Quads);
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        Rlgl.TexCoord2f(p[8], p[9]); Rlgl.Vertex2f(p[0], p[1]);
                        Rlgl.TexCoord2f(p[14], p[15]); Rlgl.Vertex2f(p[6], p[7]);
                        Rlgl.TexCoord2f(p[12], p[13]); Rlgl.Vertex2f(p[4], p[5]);
                        Rlgl.TexCoord2f(p[10], p[11]); Rlgl.Vertex2f(p[2], p[3]);
                        Rlgl.End();
                        Rlgl.SetTexture(0);
                        if (unblended) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
                        break;
                    case OpKind.Text:
                        var font = op.Index >= 0 ? fonts[op.Index] : Raylib.GetFontDefault();
                        fixed (int* cps = texts[i])
                            Raylib.DrawTextCodepoints(font, cps, texts[i].Length, new Vector2(p[0], p[1]), p[2], p[3], c);
                        break;
                    case OpKind.RoundedRect:
                        Raylib.DrawRectangleRounded(new Rectangle(p[0], p[1], p[2], p[3]), Math.Clamp(p[4], 0f, 1f), 0, c);
                        break;
                    case OpKind.Circle:
                        Raylib.DrawCircleV(new Vector2(p[0], p[1]), p[2], c);
                        break;
                    case OpKind.Line:
                        Raylib.DrawLineEx(new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), p[4], c);
                        break;
                    case OpKind.Scissor:
                        // the pixels whose centres the clip covers, as the game's window rounds it
                        int sx0 = (int)MathF.Ceiling(p[0] - 0.5f), sy0 = (int)MathF.Ceiling(p[1] - 0.5f);
                        int sx1 = (int)MathF.Ceiling(p[0] + p[2] - 0.5f), sy1 = (int)MathF.Ceiling(p[1] + p[3] - 0.5f);
                        Raylib.BeginScissorMode(sx0, sy0, Math.Max(0, sx1 - sx0), Math.Max(0, sy1 - sy0));
                        break;
                    case OpKind.EndScissor:
                        Raylib.EndScissorMode();
                        break;
                }
            }
            if (shader != 0) Raylib.EndShaderMode();
            Raylib.EndScissorMode();
            Raylib.EndBlendMode();
            if (n == frames - 1 && shot != null)
            {
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, shot);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            times[n] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        Console.WriteLine($"bare: {dump.Ops.Count} draws, {textures.Length} textures, {fonts.Length} fonts, {dump.Width}x{dump.Height}, policy {policy.ToString().ToLowerInvariant()}");
        Console.WriteLine($"  {frames} frames: {Summary(times)}");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The smallest screen size each texture is drawn at, relative to its own size.</summary>
    private static float[] MinDrawScale(FrameDumpFile dump)
    {
        var min = new float[dump.Textures.Count];
        Array.Fill(min, float.MaxValue);
        foreach (var op in dump.Ops)
        {
            if (op.Kind != OpKind.Quad || op.Index < 0) continue;
            var t = dump.Textures[op.Index];
            var p = op.V;
            float w = Vector2.Distance(new(p[0], p[1]), new(p[2], p[3])) / MathF.Max(1e-6f, MathF.Abs(p[10] - p[8]) * t.Width);
            float h = Vector2.Distance(new(p[0], p[1]), new(p[6], p[7])) / MathF.Max(1e-6f, MathF.Abs(p[15] - p[9]) * t.Height);
            min[op.Index] = MathF.Min(min[op.Index], MathF.Min(w, h));
        }
        return min;
    }

    private static LoadedTexture LoadTexture(string dir, TextureEntry e, Policy policy, float minScale)
    {
        var bytes = File.ReadAllBytes(Path.Combine(dir, e.File));
        bool opaque = true;
        for (int i = 3; i < bytes.Length; i += 4) if (bytes[i] != 255) { opaque = false; break; }
        if (!e.Premultiplied)
            for (int i = 0; i < bytes.Length; i += 4)
            {
                int a = bytes[i + 3];
                bytes[i] = (byte)((bytes[i] * a + 127) / 255);
                bytes[i + 1] = (byte)((bytes[i + 1] * a + 127) / 255);
                bytes[i + 2] = (byte)((bytes[i + 2] * a + 127) / 255);
            }
        Texture2D tex;
        fixed (byte* p = bytes)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = e.Width, Height = e.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Filter(ref tex, policy, minScale);
        return new LoadedTexture { Native = tex, Opaque = opaque };
    }

    private static void Filter(ref Texture2D tex, Policy policy, float minScale)
    {
        bool mip = policy == Policy.Legacy ? tex.Width >= 64 && tex.Height >= 64 : minScale < 0.5f && tex.Width >= 64 && tex.Height >= 64;
        if (mip)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, Environment.GetEnvironmentVariable("BARE_POINT") == "1" ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    private static Font LoadFont(FontEntry e, Policy policy)
    {
        var cps = e.Codepoints.Length > 0 ? e.Codepoints : DefaultGlyphs();
        var font = Raylib.LoadFontEx(e.Path, e.BaseSize, cps, cps.Length);
        var img = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref img);
        Raylib.UnloadTexture(font.Texture);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Filter(ref tex, policy, policy == Policy.Legacy ? 0f : 1f);
        font.Texture = tex;
        return font;
    }

    // the set the game's window bakes when it names none
    private static int[] DefaultGlyphs()
    {
        var list = new List<int>(700);
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E); Range(0xA0, 0xFF); Range(0x100, 0x17F); Range(0x2010, 0x2027); Range(0x2030, 0x203A);
        list.Add(0x20AC);
        Range(0x400, 0x4FF);
        return list.ToArray();
    }

    private static Color Premultiplied(float[] c)
    {
        float a = Math.Clamp(c[3], 0f, 1f);
        return new Color(B(c[0] * a), B(c[1] * a), B(c[2] * a), B(a));
    }

    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static string Summary(double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        double mean = ms.Average();
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return $"mean {mean:F3} ms, median {sorted[sorted.Length / 2]:F3} ms, p99 {p99:F3} ms, worst {sorted[^1]:F3} ms";
    }
}
