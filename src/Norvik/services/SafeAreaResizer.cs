using System.Numerics;
using Bublo.Platform.Engine;

namespace Norvik;

/// <summary>Fits its panel's anchors to the screen's safe area, again whenever the safe area moves.</summary>
public class SafeAreaResizer : Component
{
    public RectTransform? Panel;
    public Rect LastSafeArea = new(0, 0, 0, 0);

    protected override void Awake()
    {
        Panel = GameObject.RectTransform;
        if (Panel == null)
        {
            Log.Error("Cannot apply safe area - no RectTransform found on " + Name);
            Destroy(GameObject);
            return;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (Panel == null) return;
        var safeArea = Engine.Screen.SafeArea;
        if (safeArea != LastSafeArea) ApplySafeArea(safeArea);
    }

    public void ApplySafeArea(Rect r)
    {
        LastSafeArea = r;
        if (Panel == null) return;
        // a zero-sized screen (minimized window) would give infinite anchors
        float w = Math.Max(1, Engine.Screen.Width), h = Math.Max(1, Engine.Screen.Height);
        Panel.AnchorMin = new Vector2(r.X / w, r.Y / h);
        Panel.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
    }
}
