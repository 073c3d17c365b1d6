using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Game.Menu;

/// <summary>Keeps the parents' panel inside the screen's safe area.</summary>
public sealed class SafeAreaParental : Component
{
    public RectTransform? Panel;
    public Rect LastSafeArea = new(0, 0, 0, 0);
    public bool ConformX = true;
    public bool ConformY = true;

    protected override void Awake()
    {
        Panel = GameObject.RectTransform;
        if (Panel == null)
        {
            Log.Error("Cannot apply safe area - no RectTransform found on " + GameObject.Name);
            Destroy(GameObject);
            return;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (Panel == null) return;
        var safe = Engine.Screen.SafeArea;
        if (safe.X != LastSafeArea.X || safe.Y != LastSafeArea.Y || safe.Width != LastSafeArea.Width || safe.Height != LastSafeArea.Height)
            Apply(safe);
    }

    private void Apply(Rect r)
    {
        LastSafeArea = r;
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        if (w <= 0 || h <= 0) return;
        float x = r.X, y = r.Y, rw = r.Width, rh = r.Height;
        if (!ConformX) { x = 0; rw = w; }
        if (!ConformY) { y = 0; rh = h; }
        Panel!.AnchorMin = new Vector2(x / w, y / h);
        Panel.AnchorMax = new Vector2((x + rw) / w, (y + rh) / h);
    }
}
