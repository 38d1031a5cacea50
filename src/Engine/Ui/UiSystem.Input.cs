using System.Numerics;

namespace Engine;

public sealed partial class UiSystem
{
    private UiSelectable? _pressed;
    private UiSelectable? _hovered;
    private MoveDirection? _heldMove;
    private double _nextMoveRepeat;
    private double _nextBackspace;
    private readonly List<UiSelectable> _tabOrder = new();

    /// <summary>Seconds a held direction waits before it repeats (real time, so menus work while the game is paused).</summary>
    public double RepeatDelay { get; set; } = 0.45;

    /// <summary>Seconds between repeats of a held direction or Backspace.</summary>
    public double RepeatInterval { get; set; } = 0.1;

    /// <summary>True when the pointer was over a widget or a GUI button at the start of the frame.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The control under the pointer, if any.</summary>
    public UiSelectable? HoveredControl => _hovered;

    private void ProcessPointer()
    {
        var input = Host.Input;
        var p = input.MousePosition;
        var overGui = Host.Gui.BlocksPointer(p);
        UiWidget? hit = null;
        UiSelectable? over = null;
        if (!overGui) Raycast(p, out hit, out over);
        IsPointerOverUi = overGui || hit != null;

        if (_hovered != over)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = over;
            if (over != null) over.IsHovered = true;
        }
        if (_pressed != null && !_pressed.IsActiveAndEnabled)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }

        if (input.GetMouseButtonDown(0))
        {
            if (overGui) return; // the GUI is drawn on top and takes this press
            if (over != null && over.Interactable)
            {
                _pressed = over;
                over.IsPressed = true;
                SetSelected(over.Object, new SelectionEventData(this));
                try { over.OnPointerDown(p); } catch (Exception e) { Failed(over, e); }
            }
            else
            {
                // A press on a picture, a disabled control or nothing at all drops the selection.
                SetSelected(null, new SelectionEventData(this));
            }
        }
        else if (input.GetMouseButton(0) && _pressed != null)
        {
            var dragged = _pressed;
            try { dragged.OnDrag(p); } catch (Exception e) { Failed(dragged, e); }
        }
        else if (input.GetMouseButtonUp(0) && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            try { pressed.OnPointerUp(p); } catch (Exception e) { Failed(pressed, e); }
            if (over == pressed && pressed.Interactable && pressed.IsActiveAndEnabled)
            {
                try { pressed.OnPointerClick(p); } catch (Exception e) { Failed(pressed, e); }
            }
        }
    }

    private void ProcessKeys()
    {
        var input = Host.Input;
        var now = Host.Time.RealTimeSinceStartup;
        var selected = SelectedControl;

        if (selected is UiTextField field && field.IsEditing)
        {
            try { field.Type(input.TypedCharacters); } catch (Exception e) { Failed(field, e); }
            if (input.GetKeyDown(Key.Backspace))
            {
                try { field.Backspace(); } catch (Exception e) { Failed(field, e); }
                _nextBackspace = now + RepeatDelay;
            }
            else if (input.GetKey(Key.Backspace) && now >= _nextBackspace)
            {
                try { field.Backspace(); } catch (Exception e) { Failed(field, e); }
                _nextBackspace = now + RepeatInterval / 2;
            }
        }

        if (input.GetButtonDown("Submit") && _current is { ActiveInHierarchy: true } target)
        {
            var data = new SelectionEventData(this);
            foreach (var c in target.Components.ToArray())
            {
                if (c is not ISubmitHandler handler || !c.Enabled || c.IsDestroyed) continue;
                if (c is UiSelectable s && !s.Interactable) continue;
                try { handler.OnSubmit(data); } catch (Exception e) { Failed(c, e); }
            }
        }

        var move = ReadMove();
        if (move != _heldMove)
        {
            _heldMove = move;
            if (move is MoveDirection first)
            {
                Navigate(first);
                _nextMoveRepeat = now + RepeatDelay;
            }
        }
        else if (move is MoveDirection held && now >= _nextMoveRepeat)
        {
            Navigate(held);
            _nextMoveRepeat = now + RepeatInterval;
        }

        if (input.GetKeyDown(Key.Tab))
            Tab(backwards: input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
    }

    // Handlers are called directly, not through lambdas: a lambda over the frame's locals would cost an
    // allocation on every frame, pressed or not. Failures are logged by Failed, with the component's name.

    /// <summary>The direction held on the arrow keys, any pad's d-pad or left stick (screen directions).</summary>
    private MoveDirection? ReadMove()
    {
        var input = Host.Input;
        if (input.GetKey(Key.Up)) return MoveDirection.Up;
        if (input.GetKey(Key.Down)) return MoveDirection.Down;
        if (input.GetKey(Key.Left)) return MoveDirection.Left;
        if (input.GetKey(Key.Right)) return MoveDirection.Right;
        var devices = input.Devices;
        for (int i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            for (int pad = 0; pad < 4; pad++)
            {
                if (d.IsGamepadButtonDown(pad, GamepadButton.DpadUp)) return MoveDirection.Up;
                if (d.IsGamepadButtonDown(pad, GamepadButton.DpadDown)) return MoveDirection.Down;
                if (d.IsGamepadButtonDown(pad, GamepadButton.DpadLeft)) return MoveDirection.Left;
                if (d.IsGamepadButtonDown(pad, GamepadButton.DpadRight)) return MoveDirection.Right;
                // Sticks report -1 for up, like screen coordinates.
                var x = d.GetGamepadAxis(pad, GamepadAxis.LeftX);
                var y = d.GetGamepadAxis(pad, GamepadAxis.LeftY);
                if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < 0.5f) continue;
                if (MathF.Abs(y) >= MathF.Abs(x)) return y < 0 ? MoveDirection.Up : MoveDirection.Down;
                return x < 0 ? MoveDirection.Left : MoveDirection.Right;
            }
        }
        return null;
    }

    /// <summary>
    /// One navigation step: the selected control may use it (a slider steps its value); otherwise the selection
    /// moves to its neighbour in that direction. With no usable selection, the first-selected control (or the
    /// first control in reading order) is selected.
    /// </summary>
    public void Navigate(MoveDirection direction)
    {
        var from = SelectedControl;
        if (from != null && from.Interactable)
        {
            var used = false;
            try { used = from.OnMove(direction); } catch (Exception e) { Failed(from, e); }
            if (used) return;
        }
        if (from == null)
        {
            SelectFallback();
            return;
        }
        var next = FindNeighbour(from, direction);
        if (next != null) SetSelected(next.Object, new SelectionEventData(this));
    }

    private void SelectFallback()
    {
        var first = FirstSelected?.GetComponent<UiSelectable>();
        if (first != null && first.IsNavigable && first.Object != _current)
        {
            SetSelected(first.Object, new SelectionEventData(this));
            return;
        }
        BuildTabOrder();
        if (_tabOrder.Count > 0) SetSelected(_tabOrder[0].Object, new SelectionEventData(this));
    }

    /// <summary>The control navigation reaches from <paramref name="from"/> in a direction, or none.</summary>
    public UiSelectable? FindNeighbour(UiSelectable from, MoveDirection direction)
    {
        if (from.Navigation == UiNavigationMode.Explicit)
        {
            var target = direction switch
            {
                MoveDirection.Up => from.SelectOnUp,
                MoveDirection.Down => from.SelectOnDown,
                MoveDirection.Left => from.SelectOnLeft,
                _ => from.SelectOnRight,
            };
            return target != null && target.IsNavigable ? target : null;
        }
        var dir = direction switch
        {
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var r = from.ScreenRect;
        // Measure from the edge the move leaves by, so that wide controls find their side neighbours.
        var origin = r.Center + dir * new Vector2(r.Width / 2, r.Height / 2);
        UiSelectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var c in _controls)
        {
            if (c == from || !c.IsNavigable) continue;
            var rel = c.ScreenRect.Center - origin;
            var along = Vector2.Dot(dir, rel);
            if (along <= 0) continue;
            // Closer and better aligned controls score higher.
            var score = along / rel.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Moves the selection to the next control in reading order (top to bottom, left to right), wrapping round.</summary>
    public void Tab(bool backwards = false)
    {
        BuildTabOrder();
        if (_tabOrder.Count == 0) return;
        var from = SelectedControl;
        var index = from == null ? -1 : _tabOrder.IndexOf(from);
        int next;
        if (index < 0)
        {
            var first = FirstSelected?.GetComponent<UiSelectable>();
            var fi = first == null ? -1 : _tabOrder.IndexOf(first);
            next = fi >= 0 && first!.Object != _current ? fi : backwards ? _tabOrder.Count - 1 : 0;
        }
        else next = (index + (backwards ? -1 : 1) + _tabOrder.Count) % _tabOrder.Count;
        SetSelected(_tabOrder[next].Object, new SelectionEventData(this));
    }

    private void BuildTabOrder()
    {
        _tabOrder.Clear();
        foreach (var c in _controls) if (c.IsNavigable) _tabOrder.Add(c);
        // Insertion sort keeps draw order among controls at the same place.
        for (int i = 1; i < _tabOrder.Count; i++)
        {
            var c = _tabOrder[i];
            int j = i - 1;
            while (j >= 0 && ReadsAfter(_tabOrder[j], c))
            {
                _tabOrder[j + 1] = _tabOrder[j];
                j--;
            }
            _tabOrder[j + 1] = c;
        }
    }

    private static bool ReadsAfter(UiSelectable a, UiSelectable b)
    {
        var ay = MathF.Round(a.ScreenRect.Y);
        var by = MathF.Round(b.ScreenRect.Y);
        return ay > by || (ay == by && a.ScreenRect.X > b.ScreenRect.X);
    }
}
