/*
 * Checks that a text element gives back the content it was last given, whether that came as a
 * string or as characters, through each of its reading properties. Both tests also read between
 * changes, because a string built for an earlier read must not outlive the next change.
 */
using Sleight.Platform;

namespace Sleight.Platform.Tests;

public class TextContentTests
{
    /// <summary>Content set as a string or as characters, in turn: what is read back is always the last one.</summary>
    [Theory]
    [InlineData(new[] { "chars:ABC" }, "ABC")]
    [InlineData(new[] { "chars:A LONGER ROW OF LETTERS", "chars:SHORT" }, "SHORT")]
    [InlineData(new[] { "chars:ABC", "string:Blue moon" }, "Blue moon")]
    [InlineData(new[] { "string:Blue moon", "chars:XYZ" }, "XYZ")]
    [InlineData(new[] { "chars:ABC", "chars:" }, "")]
    [InlineData(new[] { "chars:éè👍", "read", "chars:QRS" }, "QRS")]
    public void The_last_content_given_is_what_reads_back_as_a_string_and_as_characters(string[] steps, string expected)
    {
        var text = new Text();
        foreach (var step in steps)
        {
            // Reading in mid-sequence makes the element produce its string, which the following
            // step must replace.
            if (step == "read") _ = text.Content;
            else if (step.StartsWith("chars:", StringComparison.Ordinal)) text.SetContent(step["chars:".Length..].ToCharArray());
            else text.Content = step["string:".Length..];
        }
        Assert.Equal(expected, text.Content);
        Assert.Equal(expected, text.ContentSpan.ToString());
        Assert.Equal(expected, text.Shown);
    }

    [Fact]
    public void Characters_given_are_copied_and_read_as_one_string_until_they_change()
    {
        var text = new Text();
        var buffer = "ABC".ToCharArray();
        text.SetContent(buffer);
        // Changing the caller's buffer after the call shows that the element kept its own copy.
        buffer[0] = 'Z';
        var first = text.Content;
        Assert.Equal("ABC", first);
        Assert.Same(first, text.Content);
        // Same length as before, so a change must be noticed by its characters and not by its
        // length.
        text.SetContent("ABD");
        Assert.Equal("ABD", text.Content);
        Assert.Equal("ABC", first);
    }
}
