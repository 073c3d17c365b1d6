using System.Numerics;

namespace Bublo.Platform.Engine;

/// <summary>
/// A transform laid out in its parent rectangle by anchors, pivot, anchored position and size delta.
/// The UI layer fills in the layout (see ui/); this part holds the data.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; LayoutChanged(); } }
    public Vector2 AnchoredPosition { get { SyncAnchoredPosition(); return _anchoredPosition; } set => SetAnchoredPosition(value); }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutChanged(); } }

    partial void OnLayoutChanged();
    partial void SyncAnchoredPosition();
    partial void SetAnchoredPosition(Vector2 value);

    private void LayoutChanged()
    {
        MarkDirty();
        OnLayoutChanged();
    }
}
