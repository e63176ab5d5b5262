namespace Sleight.Platform.Tests;

public class TextElementsTests
{
    /// <summary>Lines in many scripts and emoji sequences, with the characters a reader counts in each.</summary>
    public static readonly TheoryData<string, int> Lines = new()
    {
        { "Ophélie ❤️", 9 },                 // Latin with a precomposed accent; the heart with its emoji selector is one
        { "Ophe\u0301lie", 7 },               // the accent as a combining mark stays on its letter
        { "Привет 👋", 8 },                   // Cyrillic; the hand is a surrogate pair
        { "Καλημέρα", 8 },                    // Greek
        { "שלום עולם", 9 },                   // Hebrew
        { "مرحبا بالعالم", 13 },              // Arabic
        { "東京で会いましょう", 9 },           // Japanese
        { "你好世界", 4 },                     // Chinese
        { "안녕하세요", 5 },                   // Korean syllables
        { "नमस्ते", 4 },                       // Devanagari: vowel signs and the virama stay on their consonant
        { "สวัสดี", 4 },                       // Thai, with its vowel and tone marks
        { "Բարեւ", 5 },                       // Armenian
        { "🇫🇷🇩🇪", 2 },                       // two flags, two regional indicators each
        { "👋🏽👍🏿", 2 },                      // skin tones stay on their hand
        { "👨‍👩‍👧‍👦", 1 },                       // a family joined by zero-width joiners
        { "1️⃣#️⃣", 2 },                        // keycaps
        { "ab\r\ncd", 5 },                    // a Windows line break is one character
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Counting_cutting_and_upper_casing_go_by_whole_characters(string line, int clusters)
    {
        Assert.Equal(clusters, TextElements.Count(line));
        Assert.Equal(clusters, TextElements.Clusters(line).Count);
        Assert.Equal(clusters, TextElements.Count(TextElements.ToUpper(line)));
        // Every cut lands between two characters: the cut keeps exactly that many, nothing half.
        for (int n = 0; n <= clusters; n++)
        {
            var cut = TextElements.Truncate(line, n);
            Assert.Equal(n, TextElements.Count(cut));
            Assert.StartsWith(cut, line, StringComparison.Ordinal);
            Assert.False(cut.Length > 0 && char.IsHighSurrogate(cut[^1]), $"a cut of {n} ends in half a surrogate pair");
        }
        Assert.Same(line, TextElements.Truncate(line, clusters + 1));
        // Stepping forward and back visits the same boundaries.
        var forward = new List<int>();
        for (int i = 0; i < line.Length; i = TextElements.Next(line, i)) forward.Add(i);
        var back = new List<int>();
        for (int i = line.Length; i > 0; i = TextElements.Previous(line, i)) back.Add(TextElements.Previous(line, i));
        back.Reverse();
        Assert.Equal(forward, back);
        Assert.Equal(clusters, forward.Count);
        Assert.Equal(clusters, TextElements.Count(TextElements.VisualOrder(line)));
    }

    [Theory]
    [InlineData("élise marchand", "ÉLISE MARCHAND")]
    [InlineData("ophe\u0301lie ❤️", "OPHE\u0301LIE ❤️")]
    [InlineData("привет", "ПРИВЕТ")]
    [InlineData("straße", "STRAßE")]
    [InlineData("👋🏽 hello", "👋🏽 HELLO")]
    public void Upper_case_keeps_the_count_of_characters(string typed, string expected)
    {
        var upper = TextElements.ToUpper(typed);
        Assert.Equal(expected, upper);
        Assert.Equal(TextElements.Count(typed), TextElements.Count(upper));
    }

    [Theory]
    [InlineData("Blue moon", "Blue moon")]
    [InlineData("שלום", "םולש")]
    [InlineData("שלום עולם", "םלוע םולש")]
    [InlineData("Hi שלום!", "Hi םולש!")]           // a right-to-left word inside a left-to-right line
    [InlineData("שלום 123", "123 םולש")]           // digits keep their own order inside a right-to-left line
    [InlineData("אבג Ab דה", "הד Ab גבא")]          // a left-to-right word inside a right-to-left line
    public void Visual_order_turns_right_to_left_runs_round(string logical, string visual)
    {
        Assert.Equal(visual, TextElements.VisualOrder(logical));
    }
}
