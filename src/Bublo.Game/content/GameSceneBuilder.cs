using System.Numerics;
using Bublo.Game.App;
using Bublo.Game.Gameplay;
using Bublo.Platform.Animation;
using Bublo.Platform.Art;
using Bublo.Platform.Audio;
using Bublo.Platform.Engine;
using Bublo.Platform.Particles;
using Bublo.Platform.Tweening;
using Bublo.Platform.Ui;

namespace Bublo.Game.Content;

/// <summary>
/// Builds a theme's game scene from the picture catalogue: camera, background, the picture strip,
/// the controller with its sounds and effects, the mascot, the pool of pop effects and the buttons.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>World units per design unit of a picture (1000 units = 6.6 world units).</summary>
    public const float PictureWorldSize = 6.6f;
    /// <summary>World units per strip unit; pictures sit 1000 strip units apart.</summary>
    public const float StripScale = 0.02f;
    /// <summary>Strip units per design unit.</summary>
    public const float K = PictureWorldSize / 1000f / StripScale;
    public const float PictureCentreY = 0.45f;

    // read-only content shared by every engine on the same assets; root and catalogue swap as one reference
    private sealed record CachedCatalog(string Root, PictureCatalog Catalog);
    private static CachedCatalog? _cached;

    public static PictureCatalog Catalog(Engine engine)
    {
        var res = engine.GetService<Resources>() ?? new Resources(engine, Resources.FindAssetsRoot());
        var cached = Volatile.Read(ref _cached);
        if (cached == null || cached.Root != res.AssetsRoot)
        {
            cached = new CachedCatalog(res.AssetsRoot, PictureCatalog.Load(res));
            Volatile.Write(ref _cached, cached);
        }
        return cached.Catalog;
    }

    public static void Build(Scene scene, GAME_Category theme)
    {
        var engine = Engine.Current!;
        var art = ArtLibrary.Of(engine);
        var audio = engine.GetService<AudioLibrary>();
        var catalog = Catalog(engine);
        var themeDef = theme == GAME_Category.MisFotos ? Parents.MyPictures.Of(engine).Theme() : catalog.Theme(theme.ToString());

        var cam = SceneArt.Camera(engine, ThemeSky(theme));
        SceneArt.Background(engine, art, themeDef?.Background ?? $"art/backgrounds/{theme}.svg", cam);

        // the picture strip: a scaled root so the strip speaks in 1000-unit steps
        var stripRoot = new GameObject(engine, "PuzzleCanvas");
        stripRoot.Transform.LocalScale = new Vector3(StripScale, StripScale, 1);
        var strip = new GameObject(engine, "PuzzleStrip", stripRoot.Transform);
        float halfWidthStrip = cam.HalfWidth / StripScale;
        float halfHeightStrip = cam.OrthographicSize / StripScale;
        float stickerWidth = StickerWidthInCanvasUnits(engine, cam);
        var outline = OutlineColour(theme);
        float buttonBand = ButtonBandInWorld(engine, cam) / StripScale;
        var pictures = new List<PictureLayout>();
        if (themeDef != null)
            foreach (var pic in themeDef.Pictures)
                pictures.Add(BuildPicture(engine, art, pic, strip.Transform, halfWidthStrip, halfHeightStrip, stickerWidth, outline, buttonBand)
                    .GetComponent<PictureLayout>()!);

        var controllerGo = new GameObject(engine, "PopGameController");
        var c = controllerGo.AddComponent<PopGameController>();
        c.puzzle_parent = strip.Transform;
        c.neededPieces_ = 3;
        c.piecesFromPicture = theme == GAME_Category.MisFotos;
        c._gameplayMusic = audio?.Load("music/gameplay_loop.ogg");
        c._popCompletedSound = audio?.Load("sfx/complete.ogg");
        c._wooshSound = audio?.Load("sfx/woosh.ogg");
        c._allPlacedSound = audio?.Load("sfx/all_placed.ogg");
        c._pickupSound = audio?.Load("sfx/pickup.ogg");
        c._placedSound = audio?.Load("sfx/place.ogg");
        c._dropSound = audio?.Load("sfx/drop.ogg");
        c._popAppear = audio?.Load("sfx/bubble_appear.ogg");
        c._popExplosion = audio?.Load("sfx/pop.ogg");

        var fx1 = new GameObject(engine, "complete_particles_01", controllerGo.Transform);
        fx1.Transform.Position = new Vector3(0, PictureCentreY - 0.7f, -1);
        c.complete_particles_01 = ParticlePresets.Sparkle(fx1.AddComponent<ParticleSystem>(), 2.6f);
        c.complete_particles_01.SortingOrder = 40;
        c.complete_particles_01.Sprite = art.LoadSvg("art/fx/star.svg", 100f);
        c.complete_particles_01.RenderMode = ParticleRenderMode.Sprite;
        var fx2 = new GameObject(engine, "complete_particles_02", controllerGo.Transform);
        fx2.Transform.Position = new Vector3(0, cam.OrthographicSize + 0.5f, -1);
        c.complete_particles_02 = SoftConfetti(ParticlePresets.Confetti(fx2.AddComponent<ParticleSystem>(), cam.HalfWidth * 2.2f, 2.5f), art);
        c.complete_particles_02.SortingOrder = 45;

        c.piboManager = MascotBuilder.BuildGameplayMascot(engine, art, catalog.Mascot, cam);
        c.celebration = CelebrationTemplate(engine, art, audio, cam);

        var poolGo = new GameObject(engine, "ObjectPooler");
        var pooler = poolGo.AddComponent<ObjectPooler>();
        pooler.pools.Add(new ObjectPooler.Pool { tag = Pompa.PopVfxTag, size = 12, template = PopEffectTemplate(art) });

        var layout = controllerGo.AddComponent<GameSceneLayout>();
        layout.cam = cam;
        layout.controller = c;
        layout.confetti = c.complete_particles_02;
        foreach (var p in pictures) p.scene = layout;
        GameHud.Build(engine, art, c, scene.Name, layout);
    }

    public static Color ThemeSky(GAME_Category theme) => theme switch
    {
        GAME_Category.Espacio => new Color(0.16f, 0.14f, 0.35f),
        GAME_Category.Animales => new Color(0.62f, 0.86f, 0.6f),
        GAME_Category.Yummy => new Color(1f, 0.85f, 0.78f),
        _ => new Color(0.6f, 0.84f, 0.98f),
    };

    /// <summary>Confetti as soft rounded ribbons (anti-aliased by their texture) instead of flat quads.</summary>
    private static ParticleSystem SoftConfetti(ParticleSystem ps, ArtLibrary art)
    {
        ps.Sprite = art.LoadSvg("art/fx/confetti.svg", 100f);
        ps.RenderMode = ParticleRenderMode.Sprite;
        ps.Aspect = 0.6f;
        return ps;
    }

    private static Vector3 DesignToPicture(float x, float y) => new((x - 500f) * K, (500f - y) * K, 0);

    /// <summary>
    /// The toy's width on screen in the main canvas's units: the sticker-area check compares it with the canvas
    /// width, so a narrow (portrait) window shrinks the picture to fit.
    /// </summary>
    public static float StickerWidthInCanvasUnits(Engine engine, Camera cam)
    {
        float pxPerWorld = engine.Screen.Height / (2f * cam.OrthographicSize);
        float scale = new Bublo.Platform.Ui.CanvasScaler().ComputeScale(engine.Screen.Width, engine.Screen.Height);
        return PictureWorldSize * pxPerWorld / Math.Max(0.0001f, scale);
    }

    /// <summary>
    /// Outlines are opaque (overlapping neighbours would otherwise darken where they meet), a muted shade that
    /// reads on the theme's backdrop: darker on the light skies, lighter on the night of space.
    /// </summary>
    public static Color OutlineColour(GAME_Category theme) => theme == GAME_Category.Espacio
        ? new Color(0.56f, 0.6f, 0.9f, 1f)
        : new Color(0.44f, 0.4f, 0.66f, 1f);

    /// <summary>Height of the bottom corner buttons' band in world units (pieces must not start under it).</summary>
    public static float ButtonBandInWorld(Engine engine, Camera cam)
    {
        float pxPerWorld = engine.Screen.Height / (2f * cam.OrthographicSize);
        float scale = new Bublo.Platform.Ui.CanvasScaler().ComputeScale(engine.Screen.Width, engine.Screen.Height);
        return 190f * scale / Math.Max(0.0001f, pxPerWorld);
    }

    /// <summary>One picture: its outlines, its three pieces with their start spots, its bubbles.</summary>
    public static GameObject BuildPicture(Engine engine, ArtLibrary art, PictureDef pic, Transform strip, float halfWidthStrip,
        float halfHeightStrip = 250f, float stickerWidth = 0f, Color? outlineColour = null, float buttonBandStrip = 0f)
    {
        var root = new GameObject(engine, "Picture_" + pic.Id, strip);
        var local = new Vector3(0, PictureCentreY / StripScale, 0);
        root.Transform.LocalPosition = local;
        var init = root.AddComponent<PopInitializer>();
        init.local_pos_cache = local;
        float ppu = 1f / K;

        var safe = new GameObject(engine, "StickerArea", root.Transform, rectTransform: true);
        safe.AddComponent<PopSafeArea>();
        float sticker = stickerWidth > 0 ? stickerWidth : 1000f * K;
        safe.RectTransform!.SizeDelta = new Vector2(sticker, sticker);
        var fit = root.AddComponent<PictureLayout>();
        fit.def = pic;
        fit.stickerArea = safe.RectTransform;

        // start spots beside the toy in a wide window, above and below it in a narrow one; every piece of the
        // picture must fit whole inside the view on any spot, since grabs reorder which piece gets which spot
        float pictureHalf = 500f * K;
        float maxHalfW = 0, maxHalfH = 0;
        foreach (var pc in pic.Pieces)
        {
            maxHalfW = Math.Max(maxHalfW, pc.Bbox[2] * K / 2f);
            maxHalfH = Math.Max(maxHalfH, pc.Bbox[3] * K / 2f);
        }
        const float margin = 12f;
        float centreY = PictureCentreY / StripScale;
        float xLimit = Math.Max(0f, halfWidthStrip - maxHalfW - margin);
        float yTop = halfHeightStrip - centreY - maxHalfH - margin;      // highest centre, picture-local
        // lowest centre, picture-local: above the bottom corner buttons too
        float yBottom = -halfHeightStrip + buttonBandStrip - centreY + maxHalfH + margin;
        Vector3 Fit(float x, float y) => new(Math.Clamp(x, -xLimit, xLimit), Math.Clamp(y, Math.Min(yBottom, yTop), Math.Max(yBottom, yTop)), 0);
        Vector3[] starts;
        if (halfWidthStrip >= pictureHalf + 150f)
        {
            float sx = pictureHalf + (halfWidthStrip - pictureHalf) / 2f;
            starts = new[] { Fit(-sx, 95), Fit(sx, 95), Fit(-sx, -135), Fit(sx, -135) };
        }
        else
        {
            float up = (halfHeightStrip - centreY + pictureHalf) / 2f + 10f;
            float down = -(halfHeightStrip + centreY + pictureHalf) / 2f;
            float sx = halfWidthStrip * 0.5f;
            starts = new[] { Fit(-sx, up), Fit(sx, up), Fit(0, down), Fit(sx, down) };
        }
        var startTransforms = new List<Transform>();
        for (int i = 0; i < pic.Pieces.Count; i++)
        {
            var s = new GameObject(engine, "Start" + i, root.Transform);
            s.Transform.LocalPosition = starts[i % starts.Length];
            startTransforms.Add(s.Transform);
        }
        init.posiciones_puzzle_pieces = startTransforms.ToArray();

        var slots = new GameObject(engine, "Slots", root.Transform);
        for (int i = 0; i < pic.Pieces.Count; i++)
        {
            var def = pic.Pieces[i];
            var (sprite, silhouette) = PieceArt(art, def, ppu);
            var centre = DesignToPicture(def.Center.X, def.Center.Y);

            var slotGo = new GameObject(engine, "Slot" + i, slots.Transform);
            slotGo.Transform.LocalPosition = centre;
            var hint = slotGo.AddComponent<SpriteRenderer>();
            hint.Sprite = silhouette;
            hint.Color = new Color(1f, 0.97f, 0.6f, 0.95f);
            hint.SortingOrder = 1;
            var slot = slotGo.AddComponent<PuzzleSlot>();
            var outline = new GameObject(engine, "Outline", slotGo.Transform);
            var outlineR = outline.AddComponent<SpriteRenderer>();
            outlineR.Sprite = silhouette;
            outlineR.Color = outlineColour ?? new Color(0.44f, 0.4f, 0.66f, 1f);
            outlineR.SortingOrder = 0;
            // the child must see where the piece goes on every backdrop
            var mark = outline.AddComponent<A11yNonText>();
            mark.Label = "Outline" + i;
            mark.Group = "outlines";
            HighContrastEdge.Add(engine, slotGo.Transform, silhouette, -1, 1.07f);

            var pieceGo = new GameObject(engine, "Piece" + i, root.Transform);
            pieceGo.Transform.LocalPosition = centre;
            var group = pieceGo.AddComponent<SortingGroup>();
            group.SortingLayer = SortingLayers.IndexOf("Default");
            var col = pieceGo.AddComponent<PolygonCollider2D>();
            col.Points = PolygonOf(def, centre);
            var shadowGo = new GameObject(engine, "Shadow", pieceGo.Transform);
            var shadowR = shadowGo.AddComponent<SpriteRenderer>();
            shadowR.Sprite = silhouette;
            shadowR.Color = new Color(0.15f, 0.1f, 0.3f, 0.22f);
            shadowR.SortingOrder = -2;
            HighContrastEdge.Add(engine, pieceGo.Transform, silhouette, -1, 1.06f);
            var spriteGo = new GameObject(engine, "Art", pieceGo.Transform);
            var sr = spriteGo.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            var piece = pieceGo.AddComponent<PuzzlePiece>();
            piece._slot = slot;
            piece.polygon_collider_2D = col;
            piece.puzzlePieceCanvas = group;
            piece.designOrder = i;
            var ps = pieceGo.AddComponent<PieceShadow>();
            ps.piece = piece;
            ps.shadow = shadowR;
        }

        var bubbleSprites = BubbleSprites(art);
        for (int i = 0; i < pic.Bubbles.Count; i++)
            BuildBubble(engine, pic.Bubbles[i], root.Transform, bubbleSprites, i);
        return root;
    }

    /// <summary>A piece's art and its white silhouette: drawn SVG, or a photo piece from the data folder.</summary>
    private static (Sprite Art, Sprite Silhouette) PieceArt(ArtLibrary art, PieceDef def, float ppu)
    {
        if (!def.File.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (art.LoadSvg(def.File, ppu), art.LoadSvgSilhouette(def.File, ppu));
        byte[]? bytes = null;
        try { bytes = File.ReadAllBytes(def.File); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[GameSceneBuilder] photo piece unreadable: {def.File} ({e.Message})");
        }
        var img = bytes == null ? null : ArtLibrary.DecodeImage(bytes, Path.GetFileName(def.File));
        if (img == null) return (art.Fallback, art.Fallback);
        // texels per frame unit over the frame's units per strip unit
        float texels = img.Width / Math.Max(1f, def.Bbox[2]);
        return (art.Upload(img, ppu * texels), art.Upload(Bublo.Platform.Art.ShapeCut.Silhouette(img), ppu * texels));
    }

    private static Vector2[] PolygonOf(PieceDef def, Vector3 centre)
    {
        if (def.Polygon.Length < 3)
        {
            float hw = def.Bbox[2] * K / 2f, hh = def.Bbox[3] * K / 2f;
            return new[] { new Vector2(-hw, -hh), new Vector2(hw, -hh), new Vector2(hw, hh), new Vector2(-hw, hh) };
        }
        var pts = new Vector2[def.Polygon.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            var p = DesignToPicture(def.Polygon[i][0], def.Polygon[i][1]) - centre;
            pts[i] = new Vector2(p.X, p.Y);
        }
        return pts;
    }

    private sealed record BubbleArt(Sprite Base, Sprite Gloss, Sprite Rim, Sprite Popped);

    private static BubbleArt BubbleSprites(ArtLibrary art) => new(
        art.LoadSvg("art/bubble/base.svg", 100f), art.LoadSvg("art/bubble/gloss.svg", 100f),
        art.LoadSvg("art/bubble/rim.svg", 100f), art.LoadSvg("art/bubble/popped.svg", 100f));

    private static void BuildBubble(Engine engine, BubbleDef def, Transform picture, BubbleArt s, int index)
    {
        var go = new GameObject(engine, "Pompa" + index, picture);
        var p = DesignToPicture(def.X, def.Y);
        go.Transform.LocalPosition = p with { Z = -0.1f };
        float d = 2f * def.R * K;
        go.Transform.LocalScale = new Vector3(d, d, 1f);
        var col = go.AddComponent<CircleCollider2D>();
        col.Radius = Gameplay.BubbleHitArea.DrawnRadius;
        go.AddComponent<Gameplay.BubbleHitArea>();
        if (!Color.TryParseHex(def.Color, out var colour)) colour = new Color(0.4f, 0.8f, 1f);
        var rim = Color.Lerp(colour, Color.Black, 0.25f);

        var on = new GameObject(engine, "pop_on", go.Transform);
        var baseR = Sprite(engine, on.Transform, "base", s.Base, colour, 20);
        baseR.Material = new Material("Shine");
        var glossR = Sprite(engine, on.Transform, "gloss", s.Gloss, Color.White, 22);
        var rimR = Sprite(engine, on.Transform, "rim", s.Rim, rim, 21);
        var off = new GameObject(engine, "pop_off", go.Transform);
        Sprite(engine, off.Transform, "popped", s.Popped, Color.Lerp(colour, Color.White, 0.35f).WithAlpha(0.9f), 20);
        off.SetActive(false);

        var pompa = go.AddComponent<Pompa>();
        pompa.pop_on = on;
        pompa.pop_off = off;
        pompa.spriteRenderers_pompas = new[] { baseR, glossR, rimR };
        pompa._PopColor = colour;
    }

    private static SpriteRenderer Sprite(Engine engine, Transform parent, string name, Sprite sprite, Color color, int order)
    {
        var go = new GameObject(engine, name, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    private static Template PopEffectTemplate(ArtLibrary art) => new(Pompa.PopVfxTag, parent =>
    {
        var go = new GameObject("Pop_Explosion_VFX", parent);
        var ps = ParticlePresets.PopBurst(go.AddComponent<ParticleSystem>());
        ps.SortingOrder = 30;
        ps.Sprite = art.LoadSvg("art/fx/droplet.svg", 100f);
        ps.RenderMode = ParticleRenderMode.Sprite;
        go.AddComponent<PoolPlayParticle>();
        return go;
    });

    private static readonly string[] BalloonFiles =
        { "art/fx/balloon_red.svg", "art/fx/balloon_blue.svg", "art/fx/balloon_yellow.svg", "art/fx/balloon_green.svg", "art/fx/balloon_purple.svg" };

    /// <summary>The celebration made on every third picture: confetti from above and balloons from below.</summary>
    public static Template CelebrationTemplate(Engine engine, ArtLibrary art, AudioLibrary? audio, Camera cam)
    {
        var balloons = new List<Sprite>();
        foreach (var f in BalloonFiles) balloons.Add(art.LoadSvg(f, 190f, new Vector2(0.5f, 0.62f)));
        var burst = new Template("BalloonBurst", parent =>
        {
            var go = new GameObject("BalloonBurst", parent);
            var ps = ParticlePresets.PopBurst(go.AddComponent<ParticleSystem>(), new Color(1f, 0.85f, 0.4f));
            ps.SortingLayer = SortingLayers.Topmost;
            ps.Play();
            go.Engine.Destroy(go, 1.2f);
            return go;
        });
        var balloon = new Template("Baloon", parent =>
        {
            var go = new GameObject("Baloon", parent);
            var art2 = new GameObject("Sprite", go.Transform);
            art2.AddComponent<SpriteRenderer>().Sprite = balloons[0];
            var col = go.AddComponent<CircleCollider2D>();
            col.Radius = 0.55f;
            col.Offset = new Vector2(0, 0.05f);
            var b = go.AddComponent<Baloon>();
            b.speed = 2.2f + (float)go.Engine.Random.NextDouble() * 0.8f;
            b.baloonSprites = balloons;
            b.explotionParticles = burst;
            b.particlesPoint = go.Transform;
            return go;
        });
        var cheer = audio?.Load("sfx/celebration.ogg");
        return new Template("Celebration", parent =>
        {
            var go = new GameObject("Celebration", parent);
            var src = go.AddComponent<AudioSource>();
            src.Clip = cheer;
            src.PlayOnAwake = true;
            src.Volume = 0.8f;
            src.Enabled = false;
            var confetti = new GameObject("Confetti", go.Transform);
            confetti.Transform.LocalPosition = new Vector3(0, cam.OrthographicSize + 0.4f, -3);
            var ps = SoftConfetti(ParticlePresets.Confetti(confetti.AddComponent<ParticleSystem>(), cam.HalfWidth * 2.2f, 3f), art);
            ps.SortingLayer = SortingLayers.Topmost;
            ps.PlayOnAwake = true;
            var balloonsGo = new GameObject("Balloons", go.Transform);
            var spawner = balloonsGo.AddComponent<BaloonsSpawner>();
            spawner.GO_Ballon = balloon;
            spawner.PlayOnStart = true;
            // built hidden: the spawner must start when the celebration shows its part, not before it is hidden
            balloonsGo.SetActive(false);
            confetti.SetActive(false);
            var cel = go.AddComponent<Celebration>();
            cel.GO_ConfetisCelebration = confetti;
            cel.GO_BaloonsCelebration = balloonsGo;
            cel.duration = 6.4f;
            return go;
        });
    }
}
