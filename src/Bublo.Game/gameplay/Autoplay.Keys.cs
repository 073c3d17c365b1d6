using System.Numerics;
using Bublo.Platform.Engine;
using Bublo.Platform.Ui;

namespace Bublo.Game.Gameplay;

/// <summary>What a scripted run plays with.</summary>
public enum AutoplayInput { Pointer, Keyboard, Gamepad, Switch }

/// <summary>
/// Playing with keys alone: the driver presses keys through the backend's input queue, as a player would, and
/// reads only what the player sees (where the ring is, where the pieces and bubbles are).
/// </summary>
public sealed partial class AutoplayDriver
{
    private const int GapFrames = 4;

    public AutoplayInput InputKind { get; private set; } = AutoplayInput.Pointer;
    private IInputEventSink? _sink;
    private KeyNavigation? _nav;
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly List<(Key Key, int Frame)> _releases = new();
    private int _wait;
    private GameObject? _lastFocus;
    private bool _secondaryAxis;
    private int _keyFrame;
    private int _hops;

    private void BeginKeys()
    {
        _sink = Engine.Backend as IInputEventSink;
        _nav = KeyNavigation.Install(Engine);
        if (InputKind == AutoplayInput.Switch) _nav.Mode = NavigationMode.Switch;
        if (_sink == null) Log.Error("[Autoplay] this backend takes no queued input; keys cannot be played.");
        // held keys must read as held: the devices would report them up
        else _sink.ScriptedOnly = true;
        PictureTimeout = InputKind == AutoplayInput.Switch ? 300f : 120f;
    }

    private Key Confirm => InputKind switch { AutoplayInput.Gamepad => Key.PadA, AutoplayInput.Switch => Key.Space, _ => Key.Enter };

    private Key Direction(int x, int y) => InputKind == AutoplayInput.Gamepad
        ? x < 0 ? Key.PadLeft : x > 0 ? Key.PadRight : y > 0 ? Key.PadUp : Key.PadDown
        : x < 0 ? Key.Left : x > 0 ? Key.Right : y > 0 ? Key.Up : Key.Down;

    private void Hold(Key k, bool down)
    {
        if (_sink == null || _down[(int)k] == down) return;
        _down[(int)k] = down;
        _sink.Enqueue(down ? InputEvent.KeyPress(k) : InputEvent.KeyRelease(k));
    }

    private void TapKey(Key k)
    {
        Hold(k, true);
        _releases.Add((k, _keyFrame + 2));
        _wait = GapFrames;
    }

    private void ReleaseAll()
    {
        for (int i = 0; i < _down.Length; i++) if (_down[i]) Hold((Key)i, false);
        _releases.Clear();
    }

    private void ReleaseDirections()
    {
        foreach (var k in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.PadLeft, Key.PadRight, Key.PadUp, Key.PadDown }) Hold(k, false);
    }

    /// <summary>Moves the ring to <paramref name="target"/> and chooses it; with one switch, waits for the scan.</summary>
    private void Choose(GameObject target)
    {
        var nav = _nav!;
        if (nav.Focused == target && nav.Active) { TapKey(Confirm); _hops = 0; return; }
        if (InputKind == AutoplayInput.Switch) return;
        var focus = nav.Focused;
        if (focus == null || !nav.Active) { TapKey(Direction(1, 0)); return; }
        FocusTarget? from = null, to = null;
        foreach (var t in nav.Targets) { if (t.Object == focus) from = t; if (t.Object == target) to = t; }
        if (from == null || to == null) { TapKey(Direction(1, 0)); return; }
        // a tap that did not move the ring goes along the other axis next time
        if (_lastFocus == focus) _secondaryAxis = !_secondaryAxis;
        _lastFocus = focus;
        // directions can circle between neighbours: after a few hops, step through the reading order instead
        if (++_hops > 8) { TapKey(InputKind == AutoplayInput.Gamepad ? Key.PadRightShoulder : Key.Tab); return; }
        var d = to.Screen.Center - from.Screen.Center;
        bool horizontal = MathF.Abs(d.X) >= MathF.Abs(d.Y) != _secondaryAxis;
        if (horizontal && MathF.Abs(d.X) > 1) TapKey(Direction(Math.Sign(d.X), 0));
        else if (MathF.Abs(d.Y) > 1) TapKey(Direction(0, Math.Sign(d.Y)));
        else TapKey(Direction(Math.Sign(d.X), 0));
    }

    private void UpdateKeys()
    {
        _keyFrame++;
        for (int i = _releases.Count - 1; i >= 0; i--)
            if (_releases[i].Frame <= _keyFrame) { Hold(_releases[i].Key, false); _releases.RemoveAt(i); }
        if (_wait > 0) { _wait--; return; }
        if (_nav == null) return;

        var form = Engine.Find(Bublo.Platform.Sdk.Consent.ConsentFormOverlay.ObjectName);
        var choice = form != null && form.ActiveInHierarchy ? form.Transform.Find("Panel")?.Find(FirstConsentChoice)?.GameObject : null;
        if (choice != null && choice.ActiveInHierarchy)
        {
            ReleaseDirections();
            Report.consent = ConsentDeclined;
            Choose(choice);
            return;
        }

        var c = PopGameController.Instance;
        if (c == null || !Alive(c))
        {
            ReleaseAll();
            _step = Step.WaitPicture;
            if (Engine.Scenes.ActiveScene.Name != Bublo.Game.Scenes.SceneCatalog.MainMenu) return;
            if (_menuSeen < 0) _menuSeen = Time.Time;
            if (Time.Time - _menuSeen < 1f) return;
            var tile = Engine.Find("Theme_" + Theme);
            if (tile != null) Choose(tile);
            return;
        }
        _menuSeen = -1;
        if (_step != Step.WaitPicture && Time.Time - _pictureStart > PictureTimeout)
        {
            Log.Error("[Autoplay] a picture took too long; stopping.");
            Report.timed_out = true;
            ReleaseAll();
            Finish();
            return;
        }
        var board = Engine.GetService<BoardFocus>();
        if (_trace && (_step != _lastStep || _keyFrame % 60 == 0))
        {
            Log.Info($"[Autoplay] keys {_lastStep} -> {_step} at {Time.Time:0.00}s focus={_nav.Focused?.Name} targets={_nav.Targets.Count} active={_nav.Active} pointer={_nav.PointerPosition} held={_nav.PointerHeld} placed={c.placedPieces_} popped={c.poppedPops_}/{c.neededPops_}");
            _lastStep = _step;
        }
        switch (_step)
        {
            case Step.WaitPicture:
                if (Report.pictures_completed >= PicturesToPlay) { ReleaseAll(); Finish(); return; }
                if (c.canUseNextPuzzleButton && c.puzzleHolder_ != null && c.pieceList_.Count > 0)
                {
                    _pictureStart = Time.Time;
                    _completedFlag = false;
                    _step = Step.Grab;
                }
                break;
            case Step.Grab:
                bool anyLoose = false;
                PuzzlePiece? first = null, focused = null;
                // the focused loose piece, else the first the ring can reach (one may lie under another)
                foreach (var p in c.pieceList_)
                {
                    if (p._placed) continue;
                    anyLoose = true;
                    bool reachable = false;
                    foreach (var t in _nav.Targets) reachable |= t.Object == p.GameObject;
                    if (!reachable) continue;
                    first ??= p;
                    if (_nav.Focused == p.GameObject) focused = p;
                }
                _piece = focused ?? first;
                if (!anyLoose) { _step = Step.WaitBubbles; break; }
                if (board is { Carrying: true }) break;
                if (_piece == null) { if (InputKind != AutoplayInput.Switch && !_nav.Active) TapKey(Direction(1, 0)); break; }
                if (_nav.Focused == _piece.GameObject && _nav.Active)
                {
                    TapKey(Confirm);
                    _frame = 0;
                    _step = InputKind == AutoplayInput.Switch ? Step.WaitPlaced : Step.Carry;
                    break;
                }
                Choose(_piece.GameObject);
                break;
            case Step.Carry:
                if (_piece == null || _piece._placed || !_piece._draging)
                {
                    if (++_frame > 6) { ReleaseDirections(); _step = Step.WaitPlaced; _frame = 0; }
                    break;
                }
                var home = BoardFocus.HomePoint(Engine, _piece, _nav.PointerPosition);
                var d = home - _nav.PointerPosition;
                // keys reach the game a frame late: stop well before a step could overshoot
                const float near = 12f;
                Hold(Direction(-1, 0), d.X < -near); Hold(Direction(1, 0), d.X > near);
                Hold(Direction(0, 1), d.Y > near); Hold(Direction(0, -1), d.Y < -near);
                if (MathF.Abs(d.X) <= near && MathF.Abs(d.Y) <= near)
                {
                    ReleaseDirections();
                    TapKey(Confirm);
                    _frame = 0;
                    _step = Step.WaitPlaced;
                }
                break;
            case Step.WaitPlaced:
                if (board is { Carrying: true }) break;
                if (++_frame >= 12) _step = Step.Grab;
                break;
            case Step.WaitBubbles:
                if (_completedFlag || (c.neededPops_ > 0 && c.poppedPops_ >= c.neededPops_)) { ReleaseAll(); _step = Step.WaitComplete; break; }
                if (!c._ExplodingPopPhase || c.inDownTransition || c.puzzleHolder_ == null) break;
                _sweep.Clear();
                c.puzzleHolder_.GetComponentsInChildren(_sweep);
                _sweep.RemoveAll(static b => b.popped || !b.canPop);
                if (_sweep.Count == 0) break;
                foreach (var b in _sweep) if (b.Transform.LocalScale.X < b.scale_cache.X * 0.95f) return;
                _step = Step.Sweep;
                break;
            case Step.Sweep:
                if (_completedFlag || (c.neededPops_ > 0 && c.poppedPops_ >= c.neededPops_)) { ReleaseAll(); _step = Step.WaitComplete; break; }
                if (InputKind == AutoplayInput.Switch)
                {
                    if (_nav.Focused?.GetComponent<Pompa>() is { popped: false }) TapKey(Confirm);
                    break;
                }
                SweepWithCursor(c);
                break;
            case Step.WaitComplete:
                ReleaseAll();
                if (!_completedFlag) break;
                if (c.canUseNextPuzzleButton && !c._ExplodingPopPhase && c.placedPieces_ == 0) _step = Step.WaitPicture;
                break;
        }
    }

    /// <summary>Holds confirm and steers the cursor from bubble to bubble, as a finger sweeps.</summary>
    private void SweepWithCursor(PopGameController c)
    {
        var cam = Engine.MainCamera;
        if (cam == null || c.puzzleHolder_ == null) return;
        _sweep.Clear();
        c.puzzleHolder_.GetComponentsInChildren(_sweep);
        _sweep.RemoveAll(static b => b.popped || !b.canPop);
        if (_sweep.Count == 0) { ReleaseAll(); _step = Step.WaitBubbles; return; }
        var at = _nav!.PointerPosition;
        if (!_nav.PointerHeld && !_down[(int)Confirm]) { Hold(Confirm, true); return; }
        Pompa? next = null;
        float best = float.MaxValue;
        foreach (var b in _sweep)
        {
            var s = cam.WorldToScreenPoint(b.Transform.Position);
            float dist = Vector2.DistanceSquared(new Vector2(s.X, s.Y), at);
            if (dist < best) { best = dist; next = b; }
        }
        var p = cam.WorldToScreenPoint(next!.Transform.Position);
        var d = new Vector2(p.X, p.Y) - at;
        const float near = 3f;
        if (Engine.Pointer.RaycastTop(at) == next.GameObject) { ReleaseDirections(); return; }
        Hold(Direction(-1, 0), d.X < -near); Hold(Direction(1, 0), d.X > near);
        Hold(Direction(0, 1), d.Y > near); Hold(Direction(0, -1), d.Y < -near);
    }
}
