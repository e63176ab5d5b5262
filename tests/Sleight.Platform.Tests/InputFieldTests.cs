/*
 * Drives InputField through simulated frames and checks its caret, selection, clipboard use,
 * character limit and pointer handling. The Focused helper builds a canvas with a single field,
 * lets one frame pass and activates the field; Keys then feeds edit commands through a frame,
 * while typed text and fingers are put into a frame directly. Edits therefore take effect only
 * when a frame runs, and the assertions come after it. A second class puts a field inside a
 * ScrollRect to settle which of the two a drag belongs to.
 */
using System.Numerics;

namespace Sleight.Platform.Tests;

/// <summary>Text fields edited as on a desktop: caret, selection, the clipboard, whole characters.</summary>
public class InputFieldTests
{
    /// <summary>
    /// Middle of the 1080 by 2340 portrait screen, where the anchors and pivot of 0.5 place the
    /// field.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 1170);

    /// <summary>
    /// A limit of 0 leaves the length unrestricted. The returned list collects the values
    /// ValueChanged reports after setup.
    /// </summary>
    private static (TestHost Host, InputField Field, List<string> Changes) Focused(string text = "", int limit = 0, float scale = 1)
    {
        var host = new TestHost();
        InputField field = null!;
        host.Load(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>(c => c.Scale = scale);
            canvas.Rect.Stretch();
            var go = scene.Create("Field", canvas);
            go.Rect.Place(0.5f, 0.5f, 800, 120);
            go.Rect.Pivot = new Vector2(0.5f, 0.5f);
            field = go.AddComponent<InputField>(f => f.CharacterLimit = limit);
            var label = scene.Create("Text", go);
            label.Rect.Stretch();
            field.TextComponent = label.AddComponent<Text>(t => t.Alignment = TextAlign.Left);
        });
        // Set before the subscription below, so the starting text is missing from the returned
        // changes.
        field.Text = text;
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        // Runs once before activation so that the scene has started by the time the field takes
        // focus.
        host.Frame();
        field.ActivateInputField();
        return (host, field, changes);
    }

    /// <summary>
    /// Puts the commands into one frame, where they are carried out in the order given.
    /// </summary>
    private static void Keys(TestHost host, params EditCommand[] keys) => host.Frame(setup: f => f.EditKeys.AddRange(keys));

    [Fact]
    public void Arrows_home_and_end_move_the_caret_over_whole_characters_and_typing_goes_in_at_it()
    {
        var (host, field, changes) = Focused("a👋🏽é\u0301b");
        // Activation leaves the caret after the last character. Positions count UTF-16 units, not
        // visible characters.
        Assert.Equal(field.Text.Length, field.CaretPosition);

        Keys(host, new EditCommand(EditKey.Left));
        Assert.Equal(field.Text.Length - 1, field.CaretPosition);
        Keys(host, new EditCommand(EditKey.Left));
        // Back over "é" with its extra combining accent: one step.
        Assert.Equal(1 + 4, field.CaretPosition);
        Keys(host, new EditCommand(EditKey.Left));
        Assert.Equal(1, field.CaretPosition); // the hand and its skin tone are one character
        host.Frame(setup: f => f.TypedText = "Я");
        Assert.Equal("aЯ👋🏽é\u0301b", field.Text);
        Keys(host, new EditCommand(EditKey.Home));
        host.Frame(setup: f => f.TypedText = "<");
        Keys(host, new EditCommand(EditKey.End));
        host.Frame(setup: f => f.TypedText = ">");
        Assert.Equal("<aЯ👋🏽é\u0301b>", field.Text);

        // Backspace and Delete take a whole character either side of the caret.
        Keys(host, new EditCommand(EditKey.Home), new EditCommand(EditKey.Right), new EditCommand(EditKey.Right), new EditCommand(EditKey.Right),
            new EditCommand(EditKey.Right));
        // Home and four steps right pass "<", "a", "Я" and the hand, so Backspace removes the hand
        // and leaves the caret before the accented letter, which Delete then takes.
        host.Frame(setup: f => f.Backspace = true);
        Assert.Equal("<aЯé\u0301b>", field.Text);
        Keys(host, new EditCommand(EditKey.Delete));
        Assert.Equal("<aЯb>", field.Text);
        // The last reported value, the field's text and the label's content must agree after an
        // edit.
        Assert.Equal("<aЯb>", changes[^1]);
        Assert.Equal("<aЯb>", field.TextComponent!.Content);
    }

    [Fact]
    public void Shift_selects_and_the_clipboard_keys_copy_cut_and_paste_through_the_system_clipboard()
    {
        var (host, field, _) = Focused("hello world");
        var clipboard = host.Engine.Services.Clipboard;
        // Five steps left from the end of the text cover "world"; the caret moves while the other
        // end of the selection stays put.
        Keys(host, new EditCommand(EditKey.Left, Shift: true), new EditCommand(EditKey.Left, Shift: true), new EditCommand(EditKey.Left, Shift: true),
            new EditCommand(EditKey.Left, Shift: true), new EditCommand(EditKey.Left, Shift: true));
        Assert.Equal("world", field.SelectedText);
        Keys(host, new EditCommand(EditKey.Copy));
        Assert.Equal("world", clipboard.GetText());
        Assert.Equal("hello world", field.Text);

        Keys(host, new EditCommand(EditKey.Cut));
        Assert.Equal("hello ", field.Text);
        Assert.Equal("", field.SelectedText);

        // The cut left the caret after "hello ", so the paste is added at the end.
        clipboard.SetText("Мир 🌍\nagain");
        Keys(host, new EditCommand(EditKey.Paste));
        // A one-line field takes a pasted line break as a space.
        Assert.Equal("hello Мир 🌍 again", field.Text);

        // Typing replaces the selection; a plain arrow drops it at its edge.
        Keys(host, new EditCommand(EditKey.SelectAll));
        Assert.Equal(field.Text, field.SelectedText);
        Keys(host, new EditCommand(EditKey.Left));
        Assert.Equal((0, 0), field.Selection);
        // Home was reached by the plain arrow above, so Shift+End selects the full text again and
        // typing replaces it.
        Keys(host, new EditCommand(EditKey.End, Shift: true));
        host.Frame(setup: f => f.TypedText = "new");
        Assert.Equal("new", field.Text);
    }

    [Fact]
    public void The_character_limit_counts_whole_characters_and_a_paste_is_cut_to_fit()
    {
        var (host, field, _) = Focused(limit: 5);
        // A flag, a family joined by zero-width joiners and a letter: three characters to the
        // limit, though many more UTF-16 units.
        host.Frame(setup: f => f.TypedText = "🇫🇷👨‍👩‍👧é");
        Assert.Equal(3, TextElements.Count(field.Text));
        host.Engine.Services.Clipboard.SetText("abcdef");
        Keys(host, new EditCommand(EditKey.Paste));
        // Three of five places are taken, so only "ab" of "abcdef" fits. The paste is shortened,
        // not refused.
        Assert.Equal("🇫🇷👨‍👩‍👧éab", field.Text);
        host.Frame(setup: f => f.TypedText = "z");
        Assert.Equal("🇫🇷👨‍👩‍👧éab", field.Text);
        // Assigning Text from code obeys the limit as well, keeping the first five characters.
        field.Text = "Привет, мир";
        Assert.Equal("Приве", field.Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // a canvas drawn at half its design size: the field is 400 screen pixels wide
    public void A_press_puts_the_caret_where_it_lands_and_a_drag_or_shift_press_selects(float scale)
    {
        var (host, field, _) = Focused("abcdefgh", scale: scale);
        // Focus is dropped first, so the tap has to both focus the field and place the caret,
        // which activation had put at the end.
        field.DeactivateInputField();
        host.Frame();
        // The text starts at the left of the 800-wide field; the headless surface measures 0.52 of the size a character.
        float left = Centre.X - 400 * scale, cw = 48 * 0.52f * scale;
        host.Tap(left + 3 * cw + 2, Centre.Y);
        Assert.True(field.IsFocused);
        Assert.Equal(3, field.CaretPosition);

        // The caret goes to the nearest gap between characters: 2 pixels past gap 3 gave 3, and 3
        // pixels short of gap 6 gives 6. With Shift held the selection runs from 3 to 6.
        host.Frame(setup: f => { f.Shift = true; f.Fingers.Add(new RawFinger(0, new Vector2(left + 6 * cw - 3, Centre.Y))); });
        // No finger in this frame, which lifts the one that pressed.
        host.Frame(setup: f => f.Shift = true);
        Assert.Equal("def", field.SelectedText);

        // Pressing at gap 1 without Shift drops the old selection and starts a new one, which the
        // drag extends to gap 5.
        host.Down(left + 1 * cw, Centre.Y); host.Frame();
        host.MoveTo(left + 5 * cw, Centre.Y); host.Frame();
        host.Up(); host.Frame();
        Assert.Equal("bcde", field.SelectedText);
        Assert.True(field.IsFocused);
    }
}

public class InputFieldInScrollViewTests
{
    [Fact]
    public void A_drag_that_starts_by_focusing_a_field_scrolls_the_view_and_one_on_the_focused_field_selects()
    {
        var host = new TestHost();
        InputField field = null!;
        ScrollRect scroll = null!;
        host.Load(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.Rect.Stretch();
            canvas.AddComponent<Canvas>();
            var viewport = scene.Create("Viewport", canvas);
            viewport.Rect.Place(0.5f, 0.5f, 800, 800);
            viewport.Rect.Pivot = new Vector2(0.5f, 0.5f);
            viewport.AddComponent<Image>();
            var content = scene.Create("Content", viewport);
            // Content 2400 high in a view of 800 leaves 1600 to scroll, so the drag below does not
            // run into the end.
            content.Rect.TopBand(0, 2400);
            scroll = viewport.AddComponent<ScrollRect>(r => r.Content = content.Rect);
            var go = scene.Create("Field", content);
            go.Rect.TopBand(200, 120);
            field = go.AddComponent<InputField>();
            var label = scene.Create("Text", go);
            label.Rect.Stretch();
            field.TextComponent = label.AddComponent<Text>(t => t.Alignment = TextAlign.Left);
        });
        field.Text = "abcdefgh";
        host.Frame();
        var at = field.Rect.ScreenRect;
        float y = at.Center.Y, cw = 48 * 0.52f;

        // Not focused yet: the press focuses, the drag upwards scrolls the content.
        host.Down(at.X + cw, y); host.Frame();
        // Five steps make 100 pixels upwards and 50 sideways. The sideways part is about two
        // characters, so text would be selected if the field took the drag.
        for (int i = 1; i <= 5; i++) { host.MoveTo(at.X + cw + 10 * i, y + 20 * i); host.Frame(); }
        host.Up(); host.Frame();
        Assert.True(field.IsFocused);
        Assert.True(scroll.Offset > 50, $"the view scrolled by {scroll.Offset}");
        Assert.Equal(0, field.Selection.Length);

        // Focused: a drag along the field selects, and the view stays (once its flick has settled).
        host.Run(3f);
        Assert.True(field.IsFocused);
        scroll.Offset = 0;
        host.Frame();
        // Read back after a frame instead of taken as 0, so the final comparison is with the
        // position the view really settled at.
        float offset = scroll.Offset;
        // Scrolling moved the field on screen, so its rectangle must be read again before pressing
        // on it.
        at = field.Rect.ScreenRect;
        y = at.Center.Y;
        host.Down(at.X + 2 * cw, y); host.Frame();
        host.MoveTo(at.X + 4 * cw, y); host.Frame();
        host.MoveTo(at.X + 6 * cw, y); host.Frame();
        host.Up(); host.Frame();
        Assert.Equal("cdef", field.SelectedText);
        Assert.Equal(offset, scroll.Offset);
    }
}
