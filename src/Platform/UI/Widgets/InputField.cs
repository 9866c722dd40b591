/*
 * Keeps one string with a caret and an anchor, both indices into it, and edits it from keys, typed
 * characters and the pointer. Gaining the selection leads through OnSelect to ActivateInputField;
 * losing it, or being disabled, leads to DeactivateInputField. In between, the event system runs
 * ProcessEditing, which hands input to Insert and EditKey. Refresh then copies the text, selection
 * and scroll to the label, so editing methods change only this object's state and leave the
 * drawing to the next refresh.
 */
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Platform.UI.Widgets;

/// <summary>
/// A one-line text field. Focused (by a press on it, or Enter while it has keyboard focus) it
/// takes the typed characters, Backspace, Delete, the arrows (Shift selects, Ctrl jumps words),
/// Home, End and Ctrl+A; Enter raises <see cref="onSubmit"/>, Escape restores the text it had,
/// and leaving it raises <see cref="onEndEdit"/>. The character limit bounds what the player
/// types; text set by code is kept whole. While focused the text shows as typed, markup
/// included; otherwise rich text shows as colours when <see cref="richText"/> is on.
/// </summary>
public class InputField : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ISubmitHandler
{
    public TextLabel? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters the player can type; 0 for no limit.</summary>
    public int characterLimit;
    public bool readOnly;
    public bool richText = true;
    /// <summary>Focusing the field selects all its text, so typing replaces it.</summary>
    public bool onFocusSelectAll = true;
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 2f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    public SceneEvent<string> onValueChanged = new();
    public SceneEvent<string> onSubmit = new();
    public SceneEvent<string> onEndEdit = new();

    /// <summary>Real seconds before a held editing key repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.5f, RepeatRate = 0.05f;

    /// <summary>
    /// Code that replaces this must also clamp or set caret and anchor, since both are used
    /// unchecked to slice it.
    /// </summary>
    string textValue = "";
    [NonSerialized] bool focused;
    /// <summary>
    /// Runs from 0 to the text's length in UTF-16 units, as does anchor; when the two are equal
    /// nothing is selected.
    /// </summary>
    [NonSerialized] int caret;
    [NonSerialized] int anchor;
    [NonSerialized] string original = "";
    /// <summary>
    /// Moved to the present on caret activity, which restarts the blink in its visible half.
    /// </summary>
    [NonSerialized] float blinkStart;
    /// <summary>
    /// The one key that repeats while held: the last editing key pressed, or None.
    /// </summary>
    [NonSerialized] KeyCode repeatKey;
    [NonSerialized] float repeatAt;

    static readonly KeyCode[] editKeys =
        { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End };

    protected override bool selectOnPointerDown => true;

    public string text
    {
        get => textValue;
        set
        {
            value ??= "";
            // Setting the same text raises no event, so a listener that writes the value back does
            // not loop.
            if (value == textValue) return;
            textValue = value;
            // Clamped before the event, so listeners see a caret that fits the new text.
            ClampCaret();
            onValueChanged.Invoke(textValue);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        textValue = value ?? "";
        ClampCaret();
    }

    public bool isFocused => focused;

    public int caretPosition
    {
        get => caret;
        // Moving the caret this way drops the selection; selectionFocusPosition moves it and keeps
        // the anchor.
        set { caret = anchor = Math.Clamp(value, 0, textValue.Length); blinkStart = Time.unscaledTime; }
    }

    /// <summary>Where the selection started; the caret is its other end.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, textValue.Length);
    }

    public int selectionFocusPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    /// <summary>
    /// The anchor may lie on either side of the caret, hence the minimum and the absolute length.
    /// </summary>
    public string selectedText => textValue.Substring(Math.Min(anchor, caret), Math.Abs(caret - anchor));

    public void SelectAll()
    {
        anchor = 0;
        caret = textValue.Length;
    }

    /// <summary>Starts editing (also gives the field the focus).</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Selecting can come back here through OnSelect and do the whole activation, in which case
        // there is nothing left to do.
        if (!isSelected) { Select(); if (focused) return; }
        if (focused) return;
        focused = true;
        // Taken once per edit, after the focused checks, so Escape returns to the text from before
        // the edit.
        original = textValue;
        if (onFocusSelectAll) SelectAll();
        else caret = anchor = textValue.Length;
        blinkStart = Time.unscaledTime;
    }

    /// <summary>Stops editing and raises <see cref="onEndEdit"/>; the field keeps the focus.</summary>
    public void DeactivateInputField()
    {
        // Leaving can be signalled more than once, for example by Enter and later by the loss of
        // selection; this guard gives one onEndEdit per edit.
        if (!focused) return;
        focused = false;
        anchor = caret;
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect() => ActivateInputField();

    public override void OnDeselect() => DeactivateInputField();

    /// <summary>
    /// Enter ends an edit but leaves the field selected, so a later submit starts editing again.
    /// </summary>
    public virtual void OnSubmit() => ActivateInputField();

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, which may focus the field and select all its text.
        var wasFocused = focused;
        base.OnPointerDown(eventData);
        if (eventData.button != 0 || !focused) return;
        // The press that focuses the field must not undo the select-all, so it places the caret
        // only when that option is off.
        if (wasFocused || !onFocusSelectAll)
        {
            var at = IndexAt(eventData);
            caret = at;
            // With Shift held the anchor stays, and the selection stretches to the pressed place.
            if (!(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift))) anchor = at;
            blinkStart = Time.unscaledTime;
        }
    }

    /// <summary>
    /// Without the threshold, selecting starts at the first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!focused || eventData.button != 0) return;
        // Only the caret follows the pointer; the anchor stays where the press left it.
        caret = IndexAt(eventData);
        blinkStart = Time.unscaledTime;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Covers a field that is still editing after the base call; if deselection already ended
        // the edit, this does nothing.
        DeactivateInputField();
    }

    int IndexAt(PointerEventData e)
    {
        var label = textComponent;
        if (label == null || !label.rectTransform.ScreenPointToLocal(e.position, out var local)) return textValue.Length;
        var r = label.rectTransform.rect;
        // Measures from the label's left edge and adds the part scrolled out of view: local X −60,
        // r.x −100 and scrollX 30 give 70 units into the text.
        return Math.Clamp(label.IndexAtX(local.X - r.x + label.scrollX), 0, textValue.Length);
    }

    void ClampCaret()
    {
        caret = Math.Clamp(caret, 0, textValue.Length);
        anchor = Math.Clamp(anchor, 0, textValue.Length);
    }

    // ---- editing, run by the event system while focused ----

    /// <summary>Applies this frame's typing and editing keys; true when Enter or Escape ended the edit.</summary>
    internal bool ProcessEditing()
    {
        var now = Time.unscaledTime;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The change event is raised only if the edit altered the text; onEndEdit follows
            // either way, with the restored text.
            if (textValue != original)
            {
                textValue = original;
                ClampCaret();
                onValueChanged.Invoke(textValue);
            }
            DeactivateInputField();
            return true;
        }
        if (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Submit comes before end-edit, and both precede this frame's typed characters, which
            // are not inserted.
            onSubmit.Invoke(textValue);
            DeactivateInputField();
            return true;
        }

        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.A)) SelectAll();

        var typed = Input.typedCharacters;
        // Ctrl blocks insertion, so a shortcut such as Ctrl+A leaves no letter behind.
        if (typed.Count > 0 && !ctrl)
        {
            // The cap bounds the stack use; characters beyond 256 in one frame are dropped.
            Span<char> buffer = stackalloc char[Math.Min(typed.Count, 256)];
            var n = 0;
            for (var i = 0; i < typed.Count && n < buffer.Length; i++)
                if (!char.IsControl(typed[i])) buffer[n++] = typed[i];
            if (n > 0) Insert(buffer[..n]);
        }

        if (repeatKey != KeyCode.None && !Input.GetKey(repeatKey)) repeatKey = KeyCode.None;
        foreach (var key in editKeys)
        {
            if (Input.GetKeyDown(key))
            {
                repeatKey = key;
                repeatAt = now + RepeatDelay;
                EditKey(key, ctrl, shift);
            }
            else if (key == repeatKey && now >= repeatAt)
            {
                // Counted from now, not from the missed time, so a slow frame gives one repeat and
                // no burst. A key pressed at 10.0 s repeats from 10.5 s, then at least 0.05 s
                // apart.
                repeatAt = now + RepeatRate;
                EditKey(key, ctrl, shift);
            }
        }
        return false;
    }

    void Insert(ReadOnlySpan<char> chars)
    {
        if (readOnly) return;
        var s = Math.Min(anchor, caret);
        var e = Math.Max(anchor, caret);
        // The selection is about to go, so its length counts as free: limit 10, length 8 and 3
        // selected leave room for 5. Text set by code may exceed the limit and make this negative.
        var room = characterLimit > 0 ? characterLimit - (textValue.Length - (e - s)) : int.MaxValue;
        // Returns before anything is removed, so a refused insertion keeps the selected text.
        if (room <= 0) return;
        if (chars.Length > room) chars = chars[..room];
        if (chars.Length > 0 && char.IsHighSurrogate(chars[^1])) chars = chars[..^1]; // never keep half a character
        if (chars.Length == 0) return;
        textValue = string.Concat(textValue.AsSpan(0, s), chars, textValue.AsSpan(e));
        caret = anchor = s + chars.Length;
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(textValue);
    }

    void DeleteRange(int s, int e)
    {
        if (readOnly || e <= s) return;
        textValue = string.Concat(textValue.AsSpan(0, s), textValue.AsSpan(e));
        caret = anchor = s;
        onValueChanged.Invoke(textValue);
    }

    void EditKey(KeyCode key, bool ctrl, bool shift)
    {
        blinkStart = Time.unscaledTime;
        var len = textValue.Length;
        var hasSelection = anchor != caret;
        switch (key)
        {
            case KeyCode.Backspace:
                if (hasSelection) DeleteRange(Math.Min(anchor, caret), Math.Max(anchor, caret));
                else if (caret > 0) DeleteRange(ctrl ? WordLeft(caret) : Prev(caret), caret);
                break;
            case KeyCode.Delete:
                if (hasSelection) DeleteRange(Math.Min(anchor, caret), Math.Max(anchor, caret));
                else if (caret < len) DeleteRange(caret, ctrl ? WordRight(caret) : Next(caret));
                break;
            case KeyCode.LeftArrow:
                // A plain arrow with a selection only collapses it to that side; the caret does
                // not step further.
                if (!shift && hasSelection && !ctrl) caret = anchor = Math.Min(anchor, caret);
                else Move(ctrl ? WordLeft(caret) : Prev(caret), shift);
                break;
            case KeyCode.RightArrow:
                if (!shift && hasSelection && !ctrl) caret = anchor = Math.Max(anchor, caret);
                else Move(ctrl ? WordRight(caret) : Next(caret), shift);
                break;
            case KeyCode.Home:
                Move(0, shift);
                break;
            case KeyCode.End:
                Move(len, shift);
                break;
        }
    }

    void Move(int to, bool extend)
    {
        caret = to;
        if (!extend) anchor = to;
    }

    /// <summary>One character back, stepping over both halves of a surrogate pair.</summary>
    int Prev(int at)
    {
        if (at <= 0) return 0;
        return at >= 2 && char.IsLowSurrogate(textValue[at - 1]) && char.IsHighSurrogate(textValue[at - 2]) ? at - 2 : at - 1;
    }

    int Next(int at)
    {
        var n = textValue.Length;
        if (at >= n) return n;
        return at + 1 < n && char.IsHighSurrogate(textValue[at]) && char.IsLowSurrogate(textValue[at + 1]) ? at + 2 : at + 1;
    }

    int WordLeft(int at)
    {
        // Skips spaces first, then the word: in "go fast now", 8 goes to 3. Only the space
        // character separates words.
        var i = at;
        while (i > 0 && textValue[i - 1] == ' ') i--;
        while (i > 0 && textValue[i - 1] != ' ') i--;
        return i;
    }

    int WordRight(int at)
    {
        // Skips the word first, then the spaces, landing on the next word's start: in "go fast
        // now", 3 goes to 8.
        var i = at;
        var n = textValue.Length;
        while (i < n && textValue[i] != ' ') i++;
        while (i < n && textValue[i] == ' ') i++;
        return i;
    }

    // ---- display ----

    internal override bool Refreshes => true;

    internal override void Refresh()
    {
        if (placeholder != null && placeholder.enabled != (textValue.Length == 0)) placeholder.enabled = textValue.Length == 0;
        var label = textComponent;
        if (label == null) return;
        label.text = textValue;
        // Markup is shown raw during editing, so the caret's index into the string matches what
        // the label displays.
        label.suppressRichText = focused || !richText;
        label.clipToRect = true;
        label.caretColor = caretColor;
        label.selectionColor = selectionColor;
        label.caretWidth = caretWidth;
        if (!focused)
        {
            // An index of −1 hides the caret; the unfocused text also returns to its start.
            label.caretIndex = -1;
            label.selectionStart = label.selectionEnd = 0;
            label.scrollX = 0f;
            return;
        }
        // On for the first half of each period: at 0.85 blinks per second, about 0.59 s on and
        // 0.59 s off.
        var blinkOn = caretBlinkRate <= 0f || ((Time.unscaledTime - blinkStart) * caretBlinkRate * 2f) % 2f < 1f;
        label.caretIndex = blinkOn ? caret : -1;
        label.selectionStart = anchor;
        label.selectionEnd = caret;

        // Keep the caret in view when the text is wider than the field.
        var width = MathF.Max(0f, label.rectTransform.rect.width - caretWidth);
        var x = label.CaretX(caret);
        var end = label.CaretX(textValue.Length);
        var scroll = label.scrollX;
        // With width 100 and the caret at 130, scroll becomes 30, just enough to show it at the
        // right edge.
        if (x - scroll > width) scroll = x - width;
        if (x - scroll < 0) scroll = x;
        // After a deletion, pulls the text right to fill the gap: end 110, width 100 and scroll 30
        // give 10. The caret stays in view, as it never lies past the end.
        if (end - scroll < width) scroll = MathF.Max(0f, end - width);
        label.scrollX = MathF.Max(0f, scroll);
    }
}
