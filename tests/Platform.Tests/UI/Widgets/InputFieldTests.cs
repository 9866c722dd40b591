/*
 * Tests a text field through simulated keyboard and mouse input, checking its text, caret,
 * selection, events and drawing. NewField builds the field with a label and a placeholder and
 * records its callbacks in the shared events list. Type and Chord send input and run the frames
 * that let the field see it. Tests that look at events clear the list just before the step they
 * check. FindRect reads the caret and the selection back from the draw list.
 */
using Kartwheel.Platform.Controls;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Events;
using Kartwheel.Platform.UI.Text;
using Kartwheel.Platform.UI.Widgets;

namespace Kartwheel.Platform.Tests.UI.Widgets;

public sealed class InputFieldTests : UITest
{
    /// <summary>
    /// Holds the callbacks in the order they fire. xUnit creates a new instance for each test, so
    /// it starts empty.
    /// </summary>
    readonly List<string> events = new();

    /// <summary>
    /// A limit of 0 means no limit. The label starts 10 units inside the field, and at font size 20
    /// a character is 10 units wide; the caret tests build on both numbers.
    /// </summary>
    InputField NewField(int limit = 0)
    {
        var canvas = NewCanvas();
        var field = Add<InputField>(canvas.transform, "field", 0, 0, 400, 60);
        field.gameObject.AddComponent<Image>();
        var label = Add<TextLabel>(field.transform, "text", 10, 10, 380, 40);
        label.fontSize = 20;
        label.wordWrap = false;
        var placeholder = Add<TextLabel>(field.transform, "placeholder", 10, 10, 380, 40);
        placeholder.text = "Enter name...";
        field.textComponent = label;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        field.onValueChanged.AddListener(t => events.Add("changed " + t));
        field.onSubmit.AddListener(t => events.Add("submit " + t));
        field.onEndEdit.AddListener(t => events.Add("end " + t));
        Frame();
        return field;
    }

    /// <summary>
    /// The whole string arrives within one frame, so one call can lead to a single change event.
    /// </summary>
    void Type(string text)
    {
        host.Input.Type(text);
        Frame();
    }

    /// <summary>
    /// The modifier goes down before the key and comes up after it, so it is held for the whole
    /// tap.
    /// </summary>
    void Chord(KeyCode modifier, KeyCode key)
    {
        host.Input.Press(modifier);
        Tap(key);
        host.Input.Release(modifier);
    }

    [Fact]
    public void Clicking_focuses_and_selects_all_so_typing_replaces_the_text()
    {
        var field = NewField();
        field.text = "<color=red>The name must be at least 4 characters</color>";
        events.Clear();
        Click(50, 30);
        Assert.True(field.isFocused);
        Assert.Equal(field.text, field.selectedText);
        Type("Kai");
        Assert.Equal("Kai", field.text);
        Assert.Equal(3, field.caretPosition);
        // Three characters typed in one frame over a full selection count as one change, with no
        // separate event for the deletion.
        Assert.Equal(new[] { "changed Kai" }, events);
    }

    [Fact]
    public void The_character_limit_bounds_typing_but_not_text_set_by_code()
    {
        var field = NewField(limit: 5);
        field.Select();
        Type("abcdefgh");
        Assert.Equal("abcde", field.text);
        Type("x");
        Assert.Equal("abcde", field.text);

        // Replacing a selection frees its room.
        Chord(KeyCode.LeftShift, KeyCode.LeftArrow);
        // "de" is now selected. Replacing it leaves three characters, so two of the three typed
        // ones fit under the limit of 5.
        Chord(KeyCode.LeftShift, KeyCode.LeftArrow);
        Type("XYZ");
        Assert.Equal("abcXY", field.text);

        field.text = "a message much longer than five";
        Assert.Equal("a message much longer than five", field.text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_delete_and_select()
    {
        var field = NewField();
        field.onFocusSelectAll = false;
        field.Select();
        Type("hello world");
        Tap(KeyCode.Home);
        Tap(KeyCode.Delete);
        Assert.Equal("ello world", field.text);
        Tap(KeyCode.End);
        Tap(KeyCode.Backspace);
        Assert.Equal("ello worl", field.text);
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.LeftArrow);
        Type("-");
        Assert.Equal("ello wo-rl", field.text);
        // The caret stands right after the hyphen, at 8. The deletion runs back to the space and
        // takes "wo-" as one word, leaving "rl" behind the caret.
        Chord(KeyCode.LeftControl, KeyCode.Backspace);
        Assert.Equal("ello rl", field.text);
        Chord(KeyCode.LeftControl, KeyCode.A);
        Tap(KeyCode.Backspace);
        Assert.Equal("", field.text);

        // The tab and the control character U+0001 are dropped one by one; the rest of the same
        // input still goes in.
        Type("ab\tc\u0001d");
        Assert.Equal("abcd", field.text);
        Chord(KeyCode.LeftShift, KeyCode.Home);
        Assert.Equal("abcd", field.selectedText);
        // Shift+Home left the caret at 0. Right then collapses the selection to its right end at
        // 4, where an ordinary step would give 1.
        Tap(KeyCode.RightArrow);
        Assert.Equal(4, field.caretPosition);
        Assert.Equal("", field.selectedText);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_are_edited_whole()
    {
        var field = NewField(limit: 3);
        field.Select();
        Type("a\U0001F3CE\U0001F3C1"); // a, racing car, flag: the flag would be cut in half by the limit
        // Lengths count UTF-16 units: "a" takes one and the car two, which fills the limit of 3
        // and leaves no room for the flag.
        Assert.Equal("a\U0001F3CE", field.text);
        Tap(KeyCode.LeftArrow);
        // One step moves from 3 to 1 over both halves of the pair. Stopping at 2 would let Delete
        // leave half a character.
        Assert.Equal(1, field.caretPosition);
        Tap(KeyCode.Delete);
        Assert.Equal("a", field.text);
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay()
    {
        var field = NewField();
        field.Select();
        Type("abcdefghijklmnopqrstuvwxyz");
        host.Input.Press(KeyCode.Backspace);
        Frame(); // the press deletes one
        // Stops 0.05 seconds short of the delay, so only the first press has counted: 26 less 1.
        host.RunSeconds(InputField.RepeatDelay - 0.05f);
        Assert.Equal(25, field.text.Length);
        host.RunSeconds(0.05f + InputField.RepeatRate * 4);
        host.Input.Release(KeyCode.Backspace);
        Frame();
        // Past the delay, about four repeat intervals go by. The range allows three to six
        // repeats, because the exact number depends on how frames fall on the intervals.
        Assert.InRange(field.text.Length, 19, 22);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_escape_restores_the_text()
    {
        var field = NewField();
        field.text = "Old";
        field.Select();
        Type("New");
        events.Clear();
        Tap(KeyCode.Enter);
        Assert.Equal(new[] { "submit New", "end New" }, events);
        Assert.False(field.isFocused);
        // Ending the edit keeps the object selected, which is what lets the next Enter open it
        // again.
        Assert.Same(field.gameObject, EventSystem.currentSelectedGameObject);

        // Enter again edits again; Escape puts back what the field held and does not go back a screen.
        var backs = 0;
        EventSystem.backPressed += () => backs++;
        Tap(KeyCode.Enter);
        Assert.True(field.isFocused);
        Type("Other");
        events.Clear();
        Tap(KeyCode.Escape);
        // Escape returns to the text held when this edit began, which is "New" and not the earlier
        // "Old". Going back is itself a change, so "changed" comes before "end", and no submit is
        // raised.
        Assert.Equal("New", field.text);
        Assert.Equal(new[] { "changed New", "end New" }, events);
        Assert.Equal(0, backs);
        Tap(KeyCode.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void The_label_shows_markup_as_typed_while_editing_and_as_colours_otherwise()
    {
        var field = NewField();
        var label = field.textComponent!;
        field.text = "<color=red>bad</color>";
        Frame();
        Assert.Equal("bad", label.parsedText);
        Assert.False(field.placeholder!.enabled);
        field.Select();
        Frame();
        // During the edit the tags count as plain characters, so what is shown matches what the
        // caret moves through.
        Assert.Equal("<color=red>bad</color>", label.parsedText);
        Chord(KeyCode.LeftControl, KeyCode.A);
        Tap(KeyCode.Delete);
        // The placeholder depends on the text being empty, not on focus: it returns while the
        // field is still being edited.
        Assert.True(field.placeholder.enabled);
    }

    [Fact]
    public void The_caret_and_selection_are_drawn_and_a_click_places_the_caret()
    {
        var field = NewField();
        // Turns blinking off, so the caret is drawn whichever frame FindRect looks at.
        field.caretBlinkRate = 0;
        field.onFocusSelectAll = false;
        field.Select();
        Type("abcdef");
        var caret = FindRect(field.caretColor);
        Assert.Equal(10 + 6 * 10, caret.x, 2);

        // Characters are 10 units wide: a click at 35 units into the text lands between c and d.
        Click(10 + 32, 30);
        // The click is 32 units into the text, nearest to the character edge at 30, hence index 3.
        Assert.Equal(3, field.caretPosition);
        Chord(KeyCode.LeftShift, KeyCode.End);
        var sel = FindRect(field.selectionColor);
        Assert.Equal(10 + 30, sel.x, 2);
        Assert.Equal(30, sel.width, 2);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view()
    {
        var field = NewField();
        field.caretBlinkRate = 0;
        field.Select();
        Type(new string('w', 60)); // 600 units in a 380-unit box
        // The scroll leaves room for the caret's own width after the last character, so the caret
        // is not cut off at the right edge.
        Assert.Equal(600 - (380 - field.caretWidth), field.textComponent!.scrollX, 2);
        var caret = FindRect(field.caretColor);
        Assert.InRange(caret.x, 10, 10 + 380 - field.caretWidth);
        Tap(KeyCode.Home);
        Assert.Equal(0, field.textComponent.scrollX, 2);
        foreach (var c in UIDrawList.Current.Commands)
            if (c.kind == UIDrawKind.Text) Assert.True(c.clipped);
    }

    /// <summary>
    /// Runs a frame first so that the rect reflects the latest input. Matching on a TextLabel
    /// source skips the field's background image; the first command with the colour wins, and none
    /// at all fails the test.
    /// </summary>
    Mathematics.Rect FindRect(Mathematics.Color color)
    {
        Frame();
        foreach (var c in UIDrawList.Current.Commands)
            if (c.kind == UIDrawKind.Image && c.source is TextLabel && c.color == color) return c.rect;
        throw new Xunit.Sdk.XunitException("no such rect drawn");
    }
}
