/*
 * Builds the interface pieces of the cross-promotion in code. The Template members create an
 * object each time one is instantiated, as CrossPromoStoreManager does for its banner and cells,
 * while the Create methods place a bar or button under a parent at once. Those Create methods hold
 * their root inactive until the components are added and their fields set, so that enabling code
 * finds them ready. Cells and banner share StoreItemParts and differ in component, picture area
 * and font size.
 */
using System.Numerics;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;
using static Norvik.CrossPromo.Utilities;

namespace Norvik.CrossPromo;

/// <summary>The resource templates of the cross-promotion ("prefabs") and builders for the pieces scenes place.</summary>
public static class CrossPromoTemplates
{
    public static readonly Color Ink = new(0.24f, 0.2f, 0.42f);
    public static readonly Color Sky = new(0.55f, 0.82f, 1f);
    public static readonly Color NameInk = new(0.12f, 0.1f, 0.24f);

    /// <summary>
    /// With no parent the current engine is used, so there must be one in that case.
    /// </summary>
    private static Engine E(Transform? parent) => parent?.GameObject.Engine ?? Engine.Current!;

    public static Sprite Art(Engine engine, string svg) => ArtLibrary.Of(engine).LoadSvg(svg);

    /// <summary>A copy of a sprite with nine-slice borders of the given fraction of its height.</summary>
    public static Sprite Sliced(Sprite s, float borderFraction)
    {
        // The border is measured on the sprite's height and used for all four sides: a height of
        // 100 and a fraction of 0.2 give 20 each. Corners inside it keep their shape when the
        // image is stretched as sliced.
        float b = s.TextureRect.Height * borderFraction;
        return s.WithBorder(new Vector4(b, b, b, b));
    }

    private static RectTransform Stretch(RectTransform rt, Vector2 min, Vector2 max)
    {
        // Zero offsets make the rectangle fill exactly the area between its anchors. A caller that
        // wants an inset must set the offsets after this call, which would otherwise wipe them.
        rt.AnchorMin = min; rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero; rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    public static Template InfoLoader() => new(_crossPromoInfoLoaderName, parent =>
    {
        var go = new GameObject(E(parent), _crossPromoInfoLoaderName, parent);
        go.AddComponent<CrossPromoInfoLoader>();
        return go;
    });

    public static Template BarGameBox() => new(_crossPromoBarGameBoxName, parent =>
    {
        var engine = E(parent);
        var go = new GameObject(engine, _crossPromoBarGameBoxName, parent, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasGroup>();
        var box = go.AddComponent<CrossPromoBarGameBox>();
        var shadow = UiFactory.CreateImage(go.Transform, "Shadow", Vector2.Zero, new Color(0.2f, 0.15f, 0.45f, 0.18f), Art(engine, "crosspromo/ui/icon_shadow.svg"));
        // Anchors outside 0 to 1 let the shadow show past the icon: 2 % on either side and 8 %
        // below, while its top stays 4 % under the icon's.
        Stretch(shadow.RectTransform, new Vector2(-0.02f, -0.08f), new Vector2(1.02f, 0.96f));
        shadow.RaycastTarget = false;
        var icon = UiFactory.CreateImage(go.Transform, "Icon", Vector2.Zero, Color.White, GetDefaultIcon());
        Stretch(icon.RectTransform, Vector2.Zero, Vector2.One);
        icon.PreserveAspect = true;
        // The button sits on the icon, not on the root, and the shadow takes no raycasts, so its
        // overhang does not widen the tap area.
        var button = icon.GameObject.AddComponent<Button>();
        button.TargetGraphic = icon;
        button.OnClick.AddListener(box.Click);
        box.m_canvas = canvas;
        box.m_gameIcon = icon;
        return go;
    });

    /// <summary>
    /// Creates the parts from back to front: background, gloss, picture, name and cover. The cover
    /// has to come last, or the parts made after it would show before the fade. Gloss, picture and
    /// cover ignore raycasts so that a tap reaches the background, the button's target. The fields
    /// assigned at the end are what CrossPromoStoreItem works with, so a new part it should handle
    /// must be wired there as well.
    /// </summary>
    private static void StoreItemParts(Engine engine, GameObject go, CrossPromoStoreItem item, Vector2 iconMin, Vector2 iconMax, int fontSize)
    {
        var cell = Art(engine, "crosspromo/ui/cell.svg");
        var bg = UiFactory.CreateImage(go.Transform, "Background", Vector2.Zero, Color.White, Sliced(cell, 0.2f));
        bg.Type = ImageType.Sliced;
        Stretch(bg.RectTransform, Vector2.Zero, Vector2.One);
        var gloss = UiFactory.CreateImage(go.Transform, "Gloss", Vector2.Zero, new Color(1, 1, 1, 0.9f), Sliced(Art(engine, "crosspromo/ui/cell_gloss.svg"), 0.2f));
        gloss.Type = ImageType.Sliced;
        gloss.RaycastTarget = false;
        Stretch(gloss.RectTransform, Vector2.Zero, Vector2.One);
        var icon = UiFactory.CreateImage(go.Transform, "Icon", Vector2.Zero, Color.White);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Stretch(icon.RectTransform, iconMin, iconMax);
        var name = UiFactory.CreateText(go.Transform, "Name", "", fontSize, Vector2.Zero);
        // A first guess that ResizeGameNameBox replaces at the end of the frame; 0.23 is close to
        // the 1 - 1/1.3 it finds for a cell. That method writes only anchors, so the insets set
        // next have to be chosen here.
        Stretch(name.RectTransform, Vector2.Zero, new Vector2(1, 0.23f));
        // long titles that take two lines keep off the rounded edge and the frame along the bottom
        name.RectTransform.OffsetMin = new Vector2(18, 16);
        name.RectTransform.OffsetMax = new Vector2(-18, -2);
        // a deep ink reads on every game's colour, light or bright
        name.Color = NameInk;
        name.Bold = true;
        // Best fit picks a size between 14 and the given font size, so long game names shrink
        // instead of running out of the strip.
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 14;
        name.ResizeTextMaxSize = fontSize;
        var fade = UiFactory.CreateImage(go.Transform, "Fade", Vector2.Zero, Color.White, Sliced(cell, 0.2f));
        fade.Type = ImageType.Sliced;
        fade.RaycastTarget = false;
        Stretch(fade.RectTransform, Vector2.Zero, Vector2.One);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(item.Click);
        item.m_background = bg;
        item.m_gameIcon = icon;
        item.m_gameNameText = name;
        item.m_fadeImg = fade;
        item.m_button = button;
    }

    public static Template StoreGameBox() => new(_crossPromoStoreGameBoxName, parent =>
    {
        var engine = E(parent);
        var go = new GameObject(engine, _crossPromoStoreGameBoxName, parent, rectTransform: true);
        var box = go.AddComponent<CrossPromoStoreGameBox>();
        // The picture starts at 0.255, just above the name's strip. In a cell of 266.7 by 346.7
        // its area is about 229 by 248, so a square icon with its aspect preserved is limited by
        // the width.
        StoreItemParts(engine, go, box, new Vector2(0.07f, 0.255f), new Vector2(0.93f, 0.97f), 40);
        return go;
    });

    public static Template StoreFeatured() => new(_crossPromoStoreFeaturedName, parent =>
    {
        var engine = E(parent);
        var go = new GameObject(engine, _crossPromoStoreFeaturedName, parent, rectTransform: true);
        var banner = go.AddComponent<CrossPromoStoreFeatured>();
        // The picture's lower edge of 0.2 is the top of the strip that
        // CrossPromoStoreFeatured.ResizeGameNameBox gives the name; change both together.
        StoreItemParts(engine, go, banner, new Vector2(0.02f, 0.2f), new Vector2(0.98f, 0.975f), 48);
        return go;
    });

    /// <summary>A horizontal bar of icons on a soft rounded strip, anchored to the bottom of its parent.</summary>
    public static CrossPromoBar CreateBar(Transform parent, float height, float bottom, BannerGameClickAction redirect = BannerGameClickAction.STORE)
    {
        var engine = E(parent);
        // The width of 0 is added to anchors that span the parent, so the bar is as wide as its
        // parent and only the height is fixed. In the menu's 560 wide holder the grid, from 0.05
        // to 0.95, gets 504.
        var rt = UiFactory.CreateRect(parent, "CrossPromoBar", new Vector2(0, height));
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, bottom);
        // Held inactive until CrossPromoBar has its orientation, click action, grid and spinner.
        rt.GameObject.SetActive(false);
        var strip = UiFactory.CreateImage(rt, "Strip", Vector2.Zero, new Color(1, 1, 1, 0.55f), Sliced(Art(engine, "crosspromo/ui/strip.svg"), 0.45f));
        strip.Type = ImageType.Sliced;
        strip.RaycastTarget = false;
        Stretch(strip.RectTransform, new Vector2(0.03f, 0.04f), new Vector2(0.97f, 0.96f));
        var grid = UiFactory.CreateRect(rt, "Grid", Vector2.Zero);
        Stretch(grid, new Vector2(0.05f, 0), new Vector2(0.95f, 1));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ConstraintCount = 1;   // one row of icons
        var loading = UiFactory.CreateImage(rt, "Loading", Vector2.Zero, Color.White, Art(engine, "crosspromo/ui/spinner.svg"));
        loading.PreserveAspect = true;
        loading.RaycastTarget = false;
        loading.GameObject.AddComponent<LocalRotateUI>();
        var bar = rt.GameObject.AddComponent<CrossPromoBar>();
        bar.m_orientation = Orientation.HORIZONTAL;
        bar.m_redirectTo = redirect;
        bar.m_gridGO = grid.GameObject;
        bar.m_loadingGO = loading.GameObject;
        rt.GameObject.SetActive(true);
        return bar;
    }

    /// <summary>The round-cornered "More Games" button with drifting clouds, a spinner while waiting and a caption.</summary>
    public static CrossPromoStoreButton CreateStoreButton(Transform parent, Vector2 size)
    {
        var engine = E(parent);
        var rt = UiFactory.CreateRect(parent, "MoreGamesButton", size);
        // Enabling CrossPromoStoreButton runs Initialize at once, which dims the clouds, swaps
        // logo and spinner and writes the caption. Were the root active now, that would happen
        // while those fields are still null.
        rt.GameObject.SetActive(false);
        var back = UiFactory.CreateImage(rt, "Back", Vector2.Zero, Color.White, Sliced(Art(engine, "crosspromo/ui/button_back.svg"), 0.45f));
        back.Type = ImageType.Sliced;
        Stretch(back.RectTransform, Vector2.Zero, Vector2.One);
        var clouds = UiFactory.CreateRect(rt, "Clouds", Vector2.Zero).GameObject.AddComponent<RawImage>();
        // the sky fills the pill's white face inside its ring, with the same round ends
        Stretch(clouds.RectTransform, Vector2.Zero, Vector2.One);
        // The insets above and below scale with the button, measured against a height of 120. At
        // the menu's height of 112 they are 19.6 at the bottom and 8.4 at the top, leaving 84 for
        // the sky; the sides stay at 9.
        clouds.RectTransform.OffsetMin = new Vector2(9, size.Y * 21f / 120f);
        clouds.RectTransform.OffsetMax = new Vector2(-9, -size.Y * 9f / 120f);
        clouds.CornerRadius = size.Y;
        clouds.Sprite = Art(engine, "crosspromo/ui/clouds.svg");
        clouds.RaycastTarget = false;
        var drift = clouds.GameObject.AddComponent<ButtonCloudsEffect>();
        drift.m_textureTiles = 3;   // clouds.svg holds 3 × 3 repeats: textures are clamped on the window backend
        var logo = UiFactory.CreateImage(rt, "Logo", Vector2.Zero, Color.White, Art(engine, "crosspromo/ui/gamepad.svg"));
        Stretch(logo.RectTransform, new Vector2(0.05f, 0.16f), new Vector2(0.27f, 0.84f));
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        logo.GameObject.AddComponent<LocalZoomEffectUI>().m_maxScaleVariation = 0.12f;
        var loading = UiFactory.CreateImage(rt, "Loading", Vector2.Zero, Color.White, Art(engine, "crosspromo/ui/spinner.svg"));
        // Takes nearly the same place as the logo, because CrossPromoStoreButton.SetButton shows
        // only one of the two at a time.
        Stretch(loading.RectTransform, new Vector2(0.07f, 0.2f), new Vector2(0.28f, 0.8f));
        loading.PreserveAspect = true;
        loading.RaycastTarget = false;
        loading.GameObject.AddComponent<LocalRotateUI>();
        // This text is a placeholder until the button is enabled and SetMoreGamesText writes the
        // caption for the current language.
        var text = UiFactory.CreateText(rt, "Caption", "More Games", 44, Vector2.Zero);
        Stretch(text.RectTransform, new Vector2(0.29f, 0.22f), new Vector2(0.88f, 0.9f));   // clear of the round end
        text.Color = Ink;
        text.Bold = true;
        // With wrapping off the caption stays on one line, and best fit shrinks a long translation
        // from 44 down to 16.
        text.WordWrap = false;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 16;
        text.ResizeTextMaxSize = 44;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var sb = rt.GameObject.AddComponent<CrossPromoStoreButton>();
        sb.m_logoGO = logo.GameObject;
        sb.m_loadingGO = loading.GameObject;
        sb.m_cloudsIMG = clouds;
        sb.m_moreGamesText = text;
        // Taps during the wait are turned away inside ClickOfferwallButton through m_clickable,
        // not by the Button.
        button.OnClick.AddListener(sb.ClickOfferwallButton);
        rt.GameObject.SetActive(true);
        return sb;
    }

    /// <summary>A promotion picture button drawing from a weighted offer list under a remote key.</summary>
    public static MultipleCrossPromotionButton CreatePromotionButton(Transform parent, Vector2 size, string remoteKey, string defaultImage, string defaultLink)
    {
        var engine = E(parent);
        var rt = UiFactory.CreateRect(parent, "CrossPromotionButton", size);
        // Kept inactive until the default picture, link and remote key are set, so the promotion
        // component is not enabled with empty fields.
        rt.GameObject.SetActive(false);
        var frame = UiFactory.CreateImage(rt, "Frame", Vector2.Zero, Color.White, Sliced(Art(engine, "crosspromo/ui/cell.svg"), 0.2f));
        frame.Type = ImageType.Sliced;
        Stretch(frame.RectTransform, Vector2.Zero, Vector2.One);
        var img = UiFactory.CreateImage(rt, "Picture", Vector2.Zero, Color.White);
        // Leaves a rim of the frame visible around the picture: 4 % at the sides and 6 % above and
        // below, so 560 by 274 leaves about 515 by 241.
        Stretch(img.RectTransform, new Vector2(0.04f, 0.06f), new Vector2(0.96f, 0.94f));
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        var promo = rt.GameObject.AddComponent<MultipleCrossPromotionButton>();
        promo.button = button;
        promo.image = img;
        // If the image file yields no sprite, the general featured picture takes its place.
        promo.default_sprite = ArtLibrary.Of(engine).LoadImageFile(defaultImage) ?? GetDefaultFeatured();
        promo.default_android_link = defaultLink;
        promo.remoteConfig_key_android = remoteKey;
        rt.GameObject.SetActive(true);
        return promo;
    }
}
