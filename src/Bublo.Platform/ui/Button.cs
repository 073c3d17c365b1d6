using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>A list of callbacks raised together, as scene events are. Listeners may be removed while it runs.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _changed = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _changed = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    public void Invoke()
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"[UiEvent] listener failed: {e}"); }
        }
    }
}

/// <summary>A UI event with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { _listeners.Add(listener); _changed = true; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _changed = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    public void Invoke(T value)
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"[UiEvent] listener failed: {e}"); }
        }
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Colours a selectable multiplies into its target graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
    };
}

public enum Transition { None, ColorTint }

/// <summary>Base of pressable controls: interactable flag, hover and press states, colour tint transition.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _hovered, _pressed;
    private SelectionState _applied = (SelectionState)(-1);

    public bool Interactable { get => _interactable; set { _interactable = value; ApplyState(); } }
    /// <summary>The keys' focus ring and the switch scan may stop here; an ad is never a stop.</summary>
    public bool KeyFocusable { get; set; } = true;
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    /// <summary>The graphic the tint goes to; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Own flag and every canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : _pressed ? SelectionState.Pressed : _hovered ? SelectionState.Highlighted : SelectionState.Normal;

    protected internal override void Awake() { TargetGraphic ??= GetComponent<Graphic>(); }
    protected internal override void OnEnable() { _applied = (SelectionState)(-1); ApplyState(); }

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        if (Transition == Transition.ColorTint) TargetGraphic?.CrossFadeColor(Color.White);
    }

    // the canvas groups above can change at any time; follow them
    protected internal override void LateUpdate() => ApplyState();

    protected void ApplyState()
    {
        if (GameObject == null) return;
        var state = CurrentState;
        if (state == _applied) return;
        _applied = state;
        if (Transition != Transition.ColorTint || TargetGraphic == null) return;
        var cb = Colors;
        var c = state switch
        {
            SelectionState.Highlighted => cb.HighlightedColor,
            SelectionState.Pressed => cb.PressedColor,
            SelectionState.Disabled => cb.DisabledColor,
            _ => cb.NormalColor,
        };
        float k = cb.ColorMultiplier <= 0 ? 1 : cb.ColorMultiplier;
        TargetGraphic.CrossFadeColor(new Color(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k), Math.Min(1, c.A * k)));
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) _pressed = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; ApplyState(); }
}

/// <summary>A button: raises <see cref="OnClick"/> when released over itself while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; shows its check graphic while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheck();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; ShowCheck(); }

    protected internal override void OnEnable() { base.OnEnable(); ShowCheck(); }

    private void ShowCheck() { if (Graphic != null) Graphic.Enabled = _isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
