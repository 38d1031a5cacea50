using System.Numerics;

namespace Engine;

/// <summary>
/// The host's UI widgets: layout, drawing, pointer hit tests and the selection system. Each frame, right after
/// input is polled, it lays the canvases out, moves hover, press and click through the pointer, and handles
/// navigation (arrows, d-pad, left stick, Tab and Shift+Tab), "Submit" and typing into the selected text field.
/// It draws in the widget pass, after the 3D scene. Everything runs on the main loop.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<DrawEntry> _drawList = new();
    private readonly List<UiSelectable> _controls = new();
    private bool _hooked;

    private readonly record struct DrawEntry(UiWidget Widget, bool Focus);

    private readonly record struct Frame(Rect Local, Vector2 Scale, Vector2 Offset)
    {
        public Rect ToScreen(Rect r)
        {
            var x0 = r.X * Scale.X + Offset.X;
            var x1 = r.XMax * Scale.X + Offset.X;
            var y0 = r.Y * Scale.Y + Offset.Y;
            var y1 = r.YMax * Scale.Y + Offset.Y;
            return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>The UI system of the calling thread's host.</summary>
    public static UiSystem Current => EngineHost.Current.Ui;

    /// <summary>Active canvases, in the order they draw.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>Controls taking part at the last layout, in draw order.</summary>
    public IReadOnlyList<UiSelectable> Controls => _controls;

    protected override void OnFrameBegin()
    {
        Hook();
        ValidateSelection();
        // Laid out for drawing and for the pointer and keys: a run nobody watches and nothing gives input to needs
        // neither (asking for the visible texts or a button's place lays it out then).
        if (!Host.Options.Unwatched || Host.Input.HasDevices) UpdateLayout();
        ProcessPointer();
        ProcessKeys();
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Host.WidgetPass += DrawWidgets;
    }

    public override void Dispose()
    {
        if (_hooked && Host != null) Host.WidgetPass -= DrawWidgets;
        _hooked = false;
    }

    internal void AddCanvas(UiCanvas canvas)
    {
        Hook();
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(UiCanvas canvas) => _canvases.Remove(canvas);

    // ---- layout ----

    /// <summary>Lays out every active canvas for the current screen size; the frame loop calls it, tests and scripts may too.</summary>
    public void UpdateLayout()
    {
        _drawList.Clear();
        _controls.Clear();
        SortCanvases();
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var scale = canvas.ComputeScale(w, h);
            canvas.ScaleFactor = scale;
            canvas.Size = new Vector2(w / scale, h / scale);
            var frame = new Frame(new Rect(0, 0, w / scale, h / scale), new Vector2(scale), Vector2.Zero);
            Visit(canvas.Object, frame, canvas, isRoot: true);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free and the list is almost always in order already.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], c))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Later(UiCanvas a, UiCanvas b) => a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence > b.Sequence);

    private void Visit(SceneObject obj, Frame parent, UiCanvas canvas, bool isRoot)
    {
        var frame = parent;
        var rect = obj.GetComponent<UiRect>();
        if (rect != null)
        {
            if (isRoot)
            {
                rect.LocalRect = parent.Local;
            }
            else
            {
                var local = rect.ComputeLocal(parent.Local);
                var s3 = obj.Transform.LocalScale;
                var s = new Vector2(s3.X, s3.Y);
                var pivot = new Vector2(local.X + local.Width * rect.Pivot.X, local.Y + local.Height * rect.Pivot.Y);
                // The object's scale works about its pivot: p' = pivot + (p - pivot) * s, then the parent's mapping.
                frame = new Frame(local, s * parent.Scale, pivot * (Vector2.One - s) * parent.Scale + parent.Offset);
                rect.LocalRect = local;
            }
            rect.ScreenRect = frame.ToScreen(frame.Local);
        }
        var screen = frame.ToScreen(frame.Local);
        var scale = new Vector2(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y));
        var components = obj.Components;
        var controls = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiWidget widget || !widget.IsActiveAndEnabled) continue;
            widget.ScreenRect = screen;
            widget.ScreenScale = scale;
            widget.Canvas = canvas;
            _drawList.Add(new DrawEntry(widget, false));
            if (widget is UiSelectable control)
            {
                _controls.Add(control);
                controls++;
            }
        }
        // Focus outlines go over every widget of the object, under its children (the caption).
        for (int i = 0; controls > 0 && i < components.Count; i++)
            if (components[i] is UiSelectable control && control.IsActiveAndEnabled)
            {
                _drawList.Add(new DrawEntry(control, true));
                controls--;
            }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveInHierarchy) continue;
            var nested = child.GetComponent<UiCanvas>();
            if (nested != null && nested.IsActiveAndEnabled) continue; // drawn on its own, by its sort order
            Visit(child, frame, canvas, isRoot: false);
        }
    }

    // ---- drawing ----

    private void DrawWidgets(object? drawer)
    {
        if (drawer is not IOverlayDrawer d) return;
        UpdateLayout();
        foreach (var e in _drawList)
        {
            if (!e.Widget.IsActiveAndEnabled) continue;
            if (e.Focus)
            {
                try { ((UiSelectable)e.Widget).OnDrawFocus(d); }
                catch (Exception ex) { Host.Log.Error($"Drawing focus of '{e.Widget.Name}' failed: {ex.Message}"); }
            }
            else e.Widget.DrawSafe(d);
        }
    }

    // ---- hit tests ----

    /// <summary>
    /// The top-most widget under a screen point whose hit-test filters accept it, and the control it belongs to
    /// (the nearest enabled control on its object or above it, none for plain pictures and texts). Uses the last layout.
    /// </summary>
    public bool Raycast(Vector2 screenPoint, out UiWidget? widget, out UiSelectable? control)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            var w = e.Widget;
            if (e.Focus || !w.RaycastTarget || !w.IsActiveAndEnabled || !w.ScreenRect.Contains(screenPoint)) continue;
            if (!PassesFilters(w, screenPoint)) continue;
            widget = w;
            control = ControlOf(w);
            return true;
        }
        widget = null;
        control = null;
        return false;
    }

    private bool PassesFilters(UiWidget w, Vector2 point)
    {
        var top = w.Canvas?.Object;
        for (var t = w.Transform; t != null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not IHitTestFilter filter || !c.Enabled || c.IsDestroyed) continue;
                bool ok;
                try { ok = filter.IsHitValid(point, null); }
                catch (Exception e)
                {
                    Host.Log.Error($"Hit-test filter {c.GetType().Name} on '{c.Name}' failed: {e.Message}");
                    ok = false;
                }
                if (!ok) return false;
            }
            if (t.Object == top) break;
        }
        return true;
    }

    private static UiSelectable? ControlOf(UiWidget w)
    {
        var top = w.Canvas?.Object;
        for (var t = w.Transform; t != null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiSelectable s && s.IsActiveAndEnabled) return s;
            if (t.Object == top) break;
        }
        return null;
    }

    // ---- look-ups for scripts and reports ----

    /// <summary>
    /// The screen rectangle of a visible, interactable button (or toggle) whose caption is exactly
    /// <paramref name="label"/> and whose centre a click would reach, or of an immediate-GUI button with that
    /// text drawn in the last GUI pass; none when there is no such button now.
    /// </summary>
    public Rect? FindClickable(string label)
    {
        UpdateLayout();
        var w = Host.Screen.Width;
        var h = Host.Screen.Height;
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var e = _drawList[i];
            if (e.Focus || e.Widget is not (UiButton or UiToggle)) continue;
            var control = (UiSelectable)e.Widget;
            if (!control.Interactable || !control.IsActiveAndEnabled) continue;
            var caption = control.GetComponentInChildren<UiText>();
            if (caption == null || caption.Text != label) continue;
            var r = control.ScreenRect;
            var c = r.Center;
            if (r.Width <= 0 || r.Height <= 0 || c.X < 0 || c.Y < 0 || c.X >= w || c.Y >= h) continue;
            if (Host.Gui.BlocksPointer(c)) continue;
            if (!Raycast(c, out _, out var reached) || reached != control) continue;
            return r;
        }
        return Host.Gui.FindClickable(label);
    }

    /// <summary>The texts shown now: visible labels and text fields in draw order, then the texts of the last GUI pass.</summary>
    public List<string> VisibleTexts()
    {
        UpdateLayout();
        var list = new List<string>();
        foreach (var e in _drawList)
        {
            if (e.Focus || e.Widget.ScreenScale.X <= 0 || e.Widget.ScreenScale.Y <= 0) continue;
            var text = e.Widget.VisibleText;
            if (!string.IsNullOrEmpty(text)) list.Add(text);
        }
        list.AddRange(Host.Gui.LastPassTexts);
        return list;
    }
}
