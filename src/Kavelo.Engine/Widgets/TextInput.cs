/*
 * Holds text with a caret and an anchor, the selection being whatever lies between the two. Typing
 * and deleting work out the new text and hand it to Replace, while the Text setter and
 * SetTextWithoutNotify write the fields themselves and put the caret at the end. Both indexes must
 * stay within the text, so each path that changes it resets them together. Value handlers run
 * after that, and so read the new text and caret.
 */
namespace Kavelo.Engine.Widgets;

/// <summary>An editable line of text; end-of-edit handlers run when editing ends (Enter, Tab or focus elsewhere).</summary>
public sealed class TextInput : Component
{
    private string _text = "";
    private int _caret;
    /// <summary>
    /// The selection's fixed end, equal to the caret when nothing is selected. It may lie on either
    /// side: caret 2 and anchor 5 give start 2 and length 3.
    /// </summary>
    private int _anchor;

    public string Placeholder { get; set; } = "";
    /// <summary>
    /// Zero or less means no limit. It counts UTF-16 chars, so an emoji stored as a surrogate pair
    /// takes two.
    /// </summary>
    public int CharacterLimit { get; set; }
    public TextInputKind Kind { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 32;
    public Rgba Colour { get; set; } = Rgba.Black;
    public Signal<string> OnEndEdit { get; private set; } = new();
    public Signal<string> OnValueChanged { get; private set; } = new();

    public bool Focused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            // Setting the same text returns before the caret is touched, so the caret and
            // selection stay as they are.
            if (v == _text) return;
            _text = v;
            _caret = _anchor = _text.Length;
            OnValueChanged.Invoke(_text);
        }
    }

    public int Caret => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionLength => Math.Abs(_caret - _anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        _caret = _anchor = _text.Length;
    }

    public void MoveCaret(int index, bool extendSelection)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extendSelection) _anchor = _caret;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Types text at the caret, replacing the selection.</summary>
    public void Insert(string typed)
    {
        var filtered = new string(typed.Where(Accepts).ToArray());
        // With a selection, the call goes on even when the filter has left nothing, and the
        // selection is deleted.
        if (filtered.Length == 0 && SelectionLength == 0) return;
        var start = SelectionStart;
        var next = _text.Remove(start, SelectionLength).Insert(start, filtered);
        var limited = Limit(next);
        // The limit cuts the end of the result, so the caret may need pulling back: "hello" with
        // limit 5 and "x" typed at the end is cut to "hello" again, and the caret goes to 5, not
        // 6.
        var caret = Math.Min(start + filtered.Length, limited.Length);
        Replace(limited, caret);
    }

    /// <summary>Deletes the selection, or the character before (backward) or after the caret.</summary>
    public void Delete(bool backward)
    {
        if (SelectionLength > 0)
        {
            var start = SelectionStart;
            Replace(_text.Remove(start, SelectionLength), start);
        }
        else if (backward && _caret > 0)
        {
            var from = StringStep(_text, _caret, -1);
            Replace(_text.Remove(from, _caret - from), from);
        }
        else if (!backward && _caret < _text.Length)
        {
            var to = StringStep(_text, _caret, 1);
            Replace(_text.Remove(_caret, to - _caret), _caret);
        }
    }

    internal void EndEdit() => OnEndEdit.Invoke(_text);

    private void Replace(string text, int caret)
    {
        // Compared before the field is overwritten. The caret moves even when the text is
        // unchanged, but handlers run only on a difference.
        var changed = text != _text;
        _text = text;
        _caret = _anchor = caret;
        if (changed) OnValueChanged.Invoke(_text);
    }

    private bool Accepts(char c) => !char.IsControl(c) && Kind switch
    {
        TextInputKind.Number => char.IsAsciiDigit(c),
        TextInputKind.Phone => char.IsAsciiDigit(c) || c == '+',
        _ => true,
    };

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    // Steps over a whole surrogate pair so that an emoji or a rare character is removed in one piece.
    private static int StringStep(string s, int index, int direction)
    {
        // In "a" followed by an emoji, stepping back from 3 gives 2, a low surrogate after a high
        // one, so the step goes on to 1 and both halves are removed.
        var next = index + direction;
        if (direction < 0 && next > 0 && char.IsLowSurrogate(s[next]) && char.IsHighSurrogate(s[next - 1])) next--;
        if (direction > 0 && next < s.Length && char.IsLowSurrogate(s[next]) && char.IsHighSurrogate(s[next - 1])) next++;
        return Math.Clamp(next, 0, s.Length);
    }

    protected override void OnCloned()
    {
        // Fresh signals keep handlers added to the source from running for the clone.
        OnEndEdit = new Signal<string>();
        OnValueChanged = new Signal<string>();
        Focused = false;
    }

    protected override void OnDisable()
    {
        if (Focused && Node.Device is { } d) d.Input.Blur();
    }
}
