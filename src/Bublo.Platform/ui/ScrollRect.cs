/*
 * Scrolls by writing Content.AnchoredPosition while the viewport stays put and clips through a
 * RectMask2D. The pointer handlers set the position at once for a drag or a wheel step; LateUpdate
 * does what takes time: spring-back, inertia, speed sampling and the change event. GetBounds
 * measures view and content in the viewport's local space, and OffsetFor turns them into the
 * correction that brings the content back to its limits. Both sides share _dragging and _velocity:
 * during a drag LateUpdate only samples the speed, and once OnEndDrag clears the flag it spends
 * that speed as a glide.
 */
using System.Numerics;
using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

using Engine = Bublo.Platform.Engine.Engine;

/// <summary>
/// A content rectangle moved inside a viewport by dragging (with inertia and elastic ends) and by the mouse wheel.
/// The viewport clips what is under it.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    /// <summary>
    /// Unrestricted gets a zero offset from OffsetFor, Elastic may overrun and is pulled back in
    /// LateUpdate, and Clamped is corrected before the position is written.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private RectTransform? _viewport;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// The content position LateUpdate saw last, valid once _hasPrev is set; both the drag speed
    /// and the change event are derived from it.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping window; this object's own rectangle when unset.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set { _viewport = value; EnsureMask(); }
    }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds handed to SmoothDamp for the spring-back; smaller values return
    /// faster.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Fraction of the speed left after one second of gliding: 0.135 turns 1000 units per second
    /// into 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    /// <summary>
    /// In units per second. A value set from outside starts a glide at the next LateUpdate if
    /// Inertia is on and no drag is running.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => _viewport ?? GameObject.RectTransform ?? throw new InvalidOperationException("ScrollRect needs a RectTransform.");

    protected internal override void OnEnable() { UiSystem.Install(Engine); EnsureMask(); }

    /// <summary>
    /// Clearing the flag matters because a drag cut off here would otherwise keep LateUpdate from
    /// springing back or gliding after the next enable.
    /// </summary>
    protected internal override void OnDisable() { _dragging = false; _velocity = Vector2.Zero; }

    /// <summary>
    /// Runs from the Viewport setter and again from OnEnable, because the setter can be used before
    /// the component has a GameObject. An existing mask is kept, so repeated calls add nothing.
    /// </summary>
    private void EnsureMask()
    {
        if (GameObject == null) return;
        var v = ViewRect.GameObject;
        if (v.GetComponent<RectMask2D>() == null) v.AddComponent<RectMask2D>();
    }

    // ---- bounds, in the viewport's local space ----

    private void GetBounds(out Rect view, out Rect content)
    {
        // The layout is brought up to date once here, which lets the code below read RectNoLayout.
        // Without Content the content rectangle stays all zero.
        UiSystem.EnsureLayout(Engine);
        var vr = ViewRect;
        view = vr.RectNoLayout;
        content = default;
        if (Content == null) return;
        var cr = Content.RectNoLayout;
        // Row-vector order: content local to world, then world to viewport local, so scales
        // between the two are included in the bounds.
        var m = Content.LocalToWorld * vr.WorldToLocal;
        var a = Vector3.Transform(new Vector3(cr.XMin, cr.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(cr.XMax, cr.YMax, 0), m);
        // Min and max are taken again because a negative scale swaps the transformed corners.
        content = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content must move (along the enabled axes) to sit back inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        GetBounds(out var view, out var content);
        return OffsetFor(view, content, delta);
    }

    /// <summary>
    /// Answers for content shifted by delta without moving it. With a view of 0..100 and content of
    /// 0..300, a shift of +20 opens a gap on the left and gives -20; a shift of -250 puts the right
    /// edge at 50 and gives +50. Content that still covers the view gives 0.
    /// </summary>
    private Vector2 OffsetFor(Rect view, Rect content, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        float cMinX = content.XMin + delta.X, cMaxX = content.XMax + delta.X;
        float cMinY = content.YMin + delta.Y, cMaxY = content.YMax + delta.Y;
        if (Horizontal)
        {
            // content narrower than the view: keep its left edge at the view's left
            if (content.Width <= view.Width) offset.X = view.XMin - cMinX;
            else if (cMinX > view.XMin) offset.X = view.XMin - cMinX;
            else if (cMaxX < view.XMax) offset.X = view.XMax - cMaxX;
        }
        if (Vertical)
        {
            // content shorter than the view: keep its top edge at the view's top
            if (content.Height <= view.Height) offset.Y = view.YMax - cMaxY;
            else if (cMaxY < view.YMax) offset.Y = view.YMax - cMaxY;
            else if (cMinY > view.YMin) offset.Y = view.YMin - cMinY;
        }
        return offset;
    }

    /// <summary>
    /// A disabled axis keeps its current coordinate, so callers may compute both axes freely.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position == cur) return;
        Content.AnchoredPosition = position;
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData e) { _velocity = Vector2.Zero; }

    /// <summary>
    /// Records the pointer and content positions that OnDrag measures from. If the pointer cannot
    /// be mapped into the viewport, _dragging stays false and the later OnDrag calls are ignored.
    /// </summary>
    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        if (ViewRect.ScreenToLocal(e.Position) is not Vector2 p) return;
        _pointerStartLocal = p;
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || !IsActiveAndEnabled) return;
        if (ViewRect.ScreenToLocal(e.Position) is not Vector2 p) return;
        // Measured from the start of the drag rather than from the last event, so the limits
        // applied below do not accumulate and the content meets the pointer again when it comes
        // back.
        var position = _contentStartPosition + (p - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // The position now sits exactly at the limit. The offset points back inside, so
        // subtracting its damped value lets the content overrun by a reduced amount.
        if (Movement == MovementType.Elastic)
        {
            GetBounds(out var view, out _);
            if (offset.X != 0) position.X -= Rubber(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) { _dragging = false; }

    public void OnScroll(PointerEventData e, Vector2 delta)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        delta.Y = -delta.Y; // the wheel turned up brings the top of the content into view
        // With one axis enabled the larger wheel component drives it, so a sideways delta of (3,
        // 0) still scrolls a vertical list by 3 steps.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may overshoot here; LateUpdate sees the offset and brings it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>
    /// Resistance that grows with the pull and stays below the view size: 100 units too far in a
    /// 200 unit view gives (1 - 1/1.275) * 200, about 43. The sign of overStretch is kept.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch) - overStretch + overStretch;

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        GetBounds(out var view, out var content);
        var offset = OffsetFor(view, content, Vector2.Zero);
        var position = Content.AnchoredPosition;
        // An offset alone is enough to enter, so content left outside its limits by a resize or
        // the wheel returns without any speed.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Each axis chooses for itself: one can spring back while the other glides. The
                // glide speed is passed on to the spring when an edge is crossed.
                if (Movement == MovementType.Elastic && off != 0)
                {
                    float target = p + off;
                    p = SmoothDamp(p, target, ref v, Elasticity, dt);
                    if (MathF.Abs(target - p) < 0.01f) { p = target; v = 0; }
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of the frame rate; below 1 unit
                    // per second the glide ends instead of creeping on.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            // The content has not moved yet, so the planned step is passed as the delta and cut at
            // the limit before it is written.
            if (Movement == MovementType.Clamped)
            {
                GetBounds(out view, out content);
                position += OffsetFor(view, content, position - Content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        // Blends in the speed since the last frame, with a weight of 0.16 at 16 ms, so one uneven
        // frame does not decide the release speed.
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Read before the event is raised: if a listener moves the content, the difference shows
        // up in the next LateUpdate and is reported then. The first pass only records the
        // position.
        var now = Content.AnchoredPosition;
        if (!_hasPrev || now != _prevPosition)
        {
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = now;
            _hasPrev = true;
        }
    }

    /// <summary>
    /// Damped spring step that updates velocity as well. From 0 to 10 at rest, with smoothTime 0.1
    /// and dt 0.016, it returns about 0.41 and leaves a velocity of about 46.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Reaching or passing the target from either side ends the motion there, so the spring
        // does not swing.
        if ((target - current > 0) == (output > target)) { output = target; velocity = 0; }
        return output;
    }

    // ---- normalized position: 0 at the left/bottom, 1 at the right/top ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var content);
            // Nothing is hidden, so the division would be by zero or negative; the result is just
            // 0 or 1.
            if (content.Width <= view.Width) return view.XMin > content.XMin ? 1 : 0;
            // With a view of 0..100 and content of -50..250, 50 of the 200 hidden units lie to the
            // left, giving 0.25.
            return (view.XMin - content.XMin) / (content.Width - view.Width);
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            GetBounds(out var view, out var content);
            if (content.Height <= view.Height) return view.YMin > content.YMin ? 1 : 0;
            return (view.YMin - content.YMin) / (content.Height - view.Height);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Inverse of the getters: 0.25 with 200 hidden units puts the content's minimum edge 50 below
    /// the view's. The value is not clamped, and the axis switches are not consulted. A real move
    /// also stops any glide.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        GetBounds(out var view, out var content);
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float contentMin = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        float delta = contentMin - (axis == 0 ? content.XMin : content.YMin);
        if (MathF.Abs(delta) < 0.001f) return;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        Content.AnchoredPosition = pos;
        _velocity = Vector2.Zero;
    }

    /// <summary>Stops the inertia at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;
}
