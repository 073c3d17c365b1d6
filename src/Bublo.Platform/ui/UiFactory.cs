using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>Shortcuts that build common UI objects the way scenes usually set them up.</summary>
public static class UiFactory
{
    /// <summary>An overlay canvas scaled against 1920×1080 (match 0.5) with an input receiver.</summary>
    public static Canvas CreateCanvas(Engine engine, string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(engine, name, parent, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A UI object with a rectangle, centred in its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 size, Vector2? anchoredPosition = null)
    {
        var go = new GameObject(parent.GameObject.Engine, name, parent, rectTransform: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        if (anchoredPosition is Vector2 p) rt.AnchoredPosition = p;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform CreateStretched(Transform parent, string name)
    {
        var rt = CreateRect(parent, name, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = CreateRect(parent, name, size).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text CreateText(Transform parent, string name, string text, int fontSize, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateRect(parent, name, size).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with an image as its target graphic and, when given, a centred label.</summary>
    public static Button CreateButton(Transform parent, string name, Vector2 size, Color color, string? label = null, int fontSize = 40)
    {
        var img = CreateImage(parent, name, size, color);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (label != null)
        {
            var t = CreateText(img.Transform, "Text", label, fontSize, Vector2.Zero);
            t.RectTransform.AnchorMin = Vector2.Zero;
            t.RectTransform.AnchorMax = Vector2.One;
            t.Color = Color.Black;
        }
        return button;
    }
}
