namespace Sleight.Desktop.Tests;

/// <summary>Typed text in the window: lines in other scripts and emoji are drawn as typed, not as "?".</summary>
public class TextWindowTests
{
    /// <summary>The business card of the menu with its name and job lines set, as a screenshot's pixels.</summary>
    private static (int[] Pixels, string Output) Card(string name, string job)
    {
        var dir = Directory.CreateTempSubdirectory("sleight-text").FullName;
        var shot = Path.Combine(dir, "card.png");
        File.WriteAllText(Path.Combine(dir, "card.txt"), string.Join('\n',
            "set-pref read_message_v301 int 1", "set-pref unlock_easter_egg int 1",
            $"set-pref EE_name string {name}", $"set-pref EE_job string {job}",
            "wait 0.5", "click app_name", "wait 0.3", $"screenshot {shot}", ""));
        var (code, output) = WindowTests.RunSleight(dir, "--lang", "English", "--script", "card.txt");
        Assert.True(code == 0 && File.Exists(shot), output);
        return (WindowTests.ReadPixels(shot).Rgb, output);
    }

    private static int Differing(int[] a, int[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    [WindowFact]
    public void Cyrillic_Hebrew_Japanese_and_emoji_are_drawn_as_typed_not_as_question_marks()
    {
        var (typed, output) = Card("Привет 👋 שלום", "東京で会いましょう");
        Assert.DoesNotContain("font: no glyph", output, StringComparison.Ordinal);
        // The same lines as a font without those characters would show them: one "?" a character.
        var (asked, _) = Card("?????? ? ????", "?????????");
        var (again, _) = Card("?????? ? ????", "?????????");
        int noise = Differing(asked, again);
        int changed = Differing(typed, asked);
        Assert.True(changed > 1500 && changed > 20 * noise,
            $"the typed lines differ from question marks in {changed} pixels (two renders of the same screen differ in {noise})");
    }
}
