/*
 * Host calls only queue closures, and Process later runs them in arrival order, so hit tests and
 * focus checks see the scene as it is then. A press remembers the node hit and the list under it;
 * moves may turn that press into a list drag, and a release activates the control only if no drag
 * took place. Keys go first to the focused text input, then to Tab movement, the control chosen by
 * Tab and the list under the pointer, and what is left reaches KeyPressed. Pointer and keyboard
 * paths share the focus, hover and Tab target, so each path updates or clears what the other left.
 */
using System.Numerics;
using Kavelo.Engine.Widgets;

namespace Kavelo.Engine.Input;

/// <summary>
/// Turns pointer, key and text events into clicks, focus and typing. Events are queued from the host and handled
/// at the start of the device's next frame.
/// </summary>
public sealed class InputSystem
{
    private readonly Device _device;
    private readonly Queue<Action> _queue = new();
    private Node? _pressed;
    private Button? _hovered;

    internal InputSystem(Device device)
    {
        _device = device;
    }

    public TextInput? Focus { get; private set; }

    /// <summary>Keys no focused text input used, for game shortcuts (roll, choose a pawn, back).</summary>
    public Signal<KeyPress> KeyPressed { get; } = new();

    public Vector2 PointerPosition { get; private set; }

    public void PointerMove(Vector2 canvasPoint) => _queue.Enqueue(() => Move(canvasPoint));
    public void PointerDown(Vector2 canvasPoint) => _queue.Enqueue(() => Down(canvasPoint));
    public void PointerUp(Vector2 canvasPoint) => _queue.Enqueue(() => Up(canvasPoint));
    /// <summary>The wheel turned by <paramref name="notches"/> (positive away from the user, which scrolls up).</summary>
    public void Wheel(Vector2 canvasPoint, float notches) => _queue.Enqueue(() => ScrollViewAt(canvasPoint)?.ScrollBy(-notches * ScrollView.WheelStep));

    /// <summary>The topmost shown scrolling list under the point, or null.</summary>
    public ScrollView? ScrollViewAt(Vector2 canvasPoint)
    {
        ScrollView? found = null;
        // A later root draws on top, so its result replaces an earlier one; a root without a match
        // keeps what was found.
        foreach (var root in _device.Roots)
            found = ScrollViewIn(root, canvasPoint) ?? found;
        return found;
    }

    private static ScrollView? ScrollViewIn(Node node, Vector2 p)
    {
        if (!node.ActiveSelf) return null;
        // Children are searched before the node itself, so with nested lists the innermost one
        // under the point scrolls.
        for (var i = node.ChildCount - 1; i >= 0; i--)
            if (ScrollViewIn(node.GetChild(i), p) is { } inner) return inner;
        return node.GetComponent<ScrollView>() is { IsRunning: true } view && node.Contains(p) ? view : null;
    }

    // A press on a list that moves further than this is a drag of the list, not a click.
    private const float DragThreshold = 12;
    /// <summary>
    /// Set by Down and cleared by Up, so Move scrolls only while the pointer is held on a list.
    /// </summary>
    private ScrollView? _dragView;
    private Vector2 _dragLast;
    /// <summary>
    /// Sum of the vertical distances, not the net offset: 7 down and then 6 up makes 13, which
    /// passes the threshold of 12.
    /// </summary>
    private float _dragTravel;
    private bool _dragging;
    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => _queue.Enqueue(() => OnKey(new KeyPress(key, modifiers)));
    /// <summary>
    /// Focus is read when the closure runs, so text queued after a click goes to the input that
    /// click focused.
    /// </summary>
    public void TextEntered(string text) => _queue.Enqueue(() => Focus?.Insert(text));

    /// <summary>The topmost node under the point that catches clicks, or null.</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        Node? hit = null;
        foreach (var root in _device.Roots)
            hit = HitTestNode(root, canvasPoint) ?? hit; // later roots draw on top
        return hit;
    }

    /// <summary>What a click at the node would reach: the nearest button, toggle or input on it or above it.</summary>
    public static Component? ClickTarget(Node? node)
    {
        // The hit node is often a label or picture inside a control, so the search climbs through
        // the parents until a running control turns up.
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is Button or Toggle or TextInput && c.IsRunning) return c;
        }
        return null;
    }

    public void Blur()
    {
        var f = Focus;
        if (f == null) return;
        // Focus is cleared before EndEdit, so a nested Blur from there returns at once instead of
        // ending the edit twice.
        Focus = null;
        f.Focused = false;
        f.EndEdit();
    }

    public void FocusOn(TextInput? input)
    {
        if (Focus == input) return;
        Blur();
        // The old input has already lost focus here, so a null, stopped or non-interactable input
        // leaves nothing focused.
        if (input is not { IsRunning: true, Interactable: true }) return;
        Focus = input;
        input.Focused = true;
        input.MoveCaret(input.Text.Length, false);
    }

    internal void Process()
    {
        while (_queue.Count > 0) _queue.Dequeue()();
        // A button can stop running without any pointer movement, so its hover is dropped here
        // too.
        if (_hovered is { IsRunning: false }) SetHover(null);
    }

    private static Node? HitTestNode(Node node, Vector2 p)
    {
        if (!node.ActiveSelf) return null;
        // Rows scrolled out of a list are not there to be clicked.
        if (node.GetComponent<ScrollView>() is { Enabled: true } && !node.Contains(p)) return null;
        // Later children draw on top, so they are tried first, and the node itself comes last
        // because it lies behind them.
        for (var i = node.ChildCount - 1; i >= 0; i--)
            if (HitTestNode(node.GetChild(i), p) is { } hit) return hit;
        return CatchesClicks(node) && node.Contains(p) ? node : null;
    }

    private static bool CatchesClicks(Node node)
    {
        foreach (var c in node.Components)
        {
            if (!c.IsRunning) continue;
            if (c is Picture { RaycastTarget: true } or Label { RaycastTarget: true } or Button or Toggle or TextInput) return true;
        }
        return false;
    }

    private void Move(Vector2 p)
    {
        if (_dragView != null)
        {
            var dy = p.Y - _dragLast.Y;
            _dragLast = p;
            _dragTravel += Math.Abs(dy);
            if (_dragTravel > DragThreshold) _dragging = true;
            // Negated so the content follows the pointer: moving down by 5 scrolls by -5, the same
            // direction as a wheel turned away from the user.
            if (_dragging) _dragView.ScrollBy(-dy);
        }
        PointerPosition = p;
        SetHover(ClickTarget(HitTest(p)) as Button);
    }

    private void SetHover(Button? b)
    {
        if (_hovered == b) return;
        if (_hovered != null) _hovered.Hovered = false;
        _hovered = b;
        if (b != null) b.Hovered = true;
    }

    private void Down(Vector2 p)
    {
        PointerPosition = p;
        // A press ends keyboard selection, so a later Enter or Space does not activate the control
        // Tab had reached.
        _tabTarget = null;
        _pressed = HitTest(p);
        (_dragView, _dragLast, _dragTravel, _dragging) = (ScrollViewAt(p), p, 0, false);
        var target = ClickTarget(_pressed);
        if (target is TextInput input) FocusOn(input);
        else Blur();
    }

    private void Up(Vector2 p)
    {
        PointerPosition = p;
        var pressed = _pressed;
        _pressed = null;
        // Kept before the reset below, since the drag state must be cleared even when the release
        // does not count as a click.
        var dragged = _dragging;
        (_dragView, _dragging) = (null, false);
        if (pressed == null || dragged) return;
        // Looked up again from the pressed node, so a control that stopped running during the
        // press is not activated.
        var target = ClickTarget(pressed);
        // A click counts when the pointer is released over the same control it went down on.
        if (target == null || ClickTarget(HitTest(p)) != target) return;
        Activate(target);
    }

    /// <summary>
    /// Text inputs have no case because Down already focused them.
    /// </summary>
    private static void Activate(Component target)
    {
        switch (target)
        {
            case Button b: b.Press(); break;
            case Toggle t: t.Press(); break;
        }
    }

    private void OnKey(KeyPress key)
    {
        if (Focus is { } f && EditKey(f, key)) return;
        if (key.Key == Key.Tab)
        {
            MoveFocus(key.Shift ? -1 : 1);
            return;
        }
        if (key.Key is Key.Enter or Key.Space && Focus == null && TabTarget is { } chosen)
        {
            Activate(chosen);
            return;
        }
        if (Focus == null && ScrollViewAt(PointerPosition) is { } list && list.ScrollFor(key.Key)) return;
        KeyPressed.Invoke(key);
    }

    private Component? _tabTarget;

    /// <summary>The control Tab last moved to, shown with a focus ring by the renderer.</summary>
    public Component? TabTarget => _tabTarget is { IsRunning: true } ? _tabTarget : null;

    private void MoveFocus(int direction)
    {
        var controls = _device.Roots.SelectMany(r => r.SelfAndDescendants(includeInactive: false))
            .SelectMany(n => n.Components)
            .Where(c => c.IsRunning && c is Button { Interactable: true } or TextInput { Interactable: true } or Toggle { Interactable: true })
            .ToList();
        if (controls.Count == 0) return;
        var current = (Component?)Focus ?? TabTarget;
        // With no current control, the start value makes Tab land on the first control and
        // Shift+Tab on the last.
        var index = current == null ? (direction > 0 ? -1 : 0) : controls.IndexOf(current);
        // The remainder is negative for a negative sum, so the count is added and the remainder
        // taken again: with 4 controls, 0 - 1 gives -1 and then 3, while 3 + 1 wraps to 0.
        var next = controls[((index + direction) % controls.Count + controls.Count) % controls.Count];
        _tabTarget = next;
        if (next is TextInput input) FocusOn(input);
        else
        {
            Blur();
            SetHover(next as Button);
        }
    }

    /// <summary>
    /// Returns true when the input used the key, which stops OnKey there; Tab returns false and so
    /// still moves the focus.
    /// </summary>
    private bool EditKey(TextInput f, KeyPress key)
    {
        var clipboard = _device.Get<IClipboard>();
        switch (key.Key)
        {
            case Key.Backspace: f.Delete(backward: true); return true;
            case Key.Delete: f.Delete(backward: false); return true;
            // Without Shift, an arrow collapses a selection to its near edge instead of stepping:
            // start 2 and length 3 puts Left at 2 and Right at 5.
            case Key.Left: f.MoveCaret(f.SelectionLength > 0 && !key.Shift ? f.SelectionStart : f.Caret - 1, key.Shift); return true;
            case Key.Right: f.MoveCaret(f.SelectionLength > 0 && !key.Shift ? f.SelectionStart + f.SelectionLength : f.Caret + 1, key.Shift); return true;
            case Key.Home: f.MoveCaret(0, key.Shift); return true;
            case Key.End: f.MoveCaret(f.Text.Length, key.Shift); return true;
            case Key.Enter: Blur(); return true;
            case Key.Escape: Blur(); return true;
            case Key.A when key.Control: f.SelectAll(); return true;
            case Key.C when key.Control: if (f.SelectionLength > 0) clipboard?.SetText(f.SelectedText); return true;
            case Key.X when key.Control:
                if (f.SelectionLength > 0)
                {
                    clipboard?.SetText(f.SelectedText);
                    f.Delete(backward: true);
                }
                return true;
            // Line breaks become spaces, so pasted text enters the input as a single line.
            case Key.V when key.Control: if (clipboard?.GetText() is { Length: > 0 } text) f.Insert(text.ReplaceLineEndings(" ")); return true;
            case Key.Space: return true; // arrives as text
            default: return false;
        }
    }
}
