using System.Numerics;
using Bublo.Game.Gameplay;
using Bublo.Platform.Art;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Content;

/// <summary>The game scene's buttons: back to the menu, previous and next picture.</summary>
public static class GameHud
{
    public static Canvas Build(Engine engine, ArtLibrary art, PopGameController controller, string screenName, GameSceneLayout? layout = null)
    {
        var canvas = UiFactory.CreateCanvas(engine, "MainCanvas", 10);
        canvas.GameObject.Tag = "MainCanvas";
        var home = RoundButton(engine, art, canvas.Transform, "HomeButton", "art/ui/icon_home.svg", Menu.Palette.BrightOrange,
            new Vector2(0, 1), new Vector2(105, -105), 150, controller.ReturnToMenu_UI, screenName);
        var prev = RoundButton(engine, art, canvas.Transform, "PreviousButton", "art/ui/icon_prev.svg", Menu.Palette.BrightBlue,
            new Vector2(0, 0), new Vector2(105, 105), 150, controller.PreviousLetter_UI, screenName);
        var next = RoundButton(engine, art, canvas.Transform, "NextButton", "art/ui/icon_next.svg", Menu.Palette.BrightGreen,
            new Vector2(1, 0), new Vector2(-105, 105), 150, controller.NextLetter_UI, screenName);
        var clearance = canvas.GameObject.AddComponent<BannerClearance>();
        clearance.canvas = canvas.GameObject.RectTransform;
        clearance.buttons.Add((prev.GameObject.RectTransform!, 105f));
        clearance.buttons.Add((next.GameObject.RectTransform!, 105f));
        if (layout != null)
        {
            layout.buttons.Add((home.GameObject.RectTransform!, false));
            layout.buttons.Add((prev.GameObject.RectTransform!, true));
            layout.buttons.Add((next.GameObject.RectTransform!, true));
            layout.clearance = clearance;
        }
        return canvas;
    }

    public static Button RoundButton(Engine engine, ArtLibrary art, Transform parent, string name, string icon, Color color,
        Vector2 anchor, Vector2 position, float size, Action onClick, string screenName = "")
    {
        var button = UiFactory.CreateButton(parent, name, new Vector2(size, size), color);
        var rt = button.GameObject.RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        var img = button.GameObject.GetComponent<Image>()!;
        img.Sprite = art.LoadSvg("art/ui/button_round.svg", 1f);
        img.PreserveAspect = true;
        var iconImg = UiFactory.CreateImage(rt, "Icon", new Vector2(size * 0.56f, size * 0.56f), Color.White, art.LoadSvg(icon, 1f));
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;
        button.OnClick.AddListener(onClick);
        var tap = button.GameObject.AddComponent<Norvik.ButtonTapEvent>();
        tap.parameters = new[]
        {
            new Norvik.FirebaseParameter("button_name", name),
            new Norvik.FirebaseParameter("button_screen_name", screenName),
        };
        return button;
    }
}
