/*
 * Checks how translations are looked up, merged and shown, and how a looping sound ends with its
 * scene. Most localisation tests start from the same small three-language table. The scene tests
 * put it on a TestHost's engine, load objects carrying a Text and a LocalizedText, then change
 * CurrentLanguage and read Text.Content back. A callback gets the translation through
 * Engine.Localization.MainTranslation and leaves its rewritten form there for the label to show.
 * The audio test swaps in an output that records its calls and compares them in order.
 */
namespace Sleight.Platform.Tests;

/// <summary>
/// Targets for LocalizedText callbacks, picked by method name. Shout and Whisper read and replace
/// the shared MainTranslation, so "Hello" becomes "HELLO!" or "hello...". Count leaves it alone and
/// returns a number, and Fail throws before touching it, so both leave the plain translation to be
/// shown.
/// </summary>
internal sealed class ShoutCallback : Component
{
    public void Shout() => Engine.Localization.MainTranslation = Engine.Localization.MainTranslation.ToUpperInvariant() + "!";
    public void Whisper() => Engine.Localization.MainTranslation = Engine.Localization.MainTranslation.ToLowerInvariant() + "...";
    public int Count() => Engine.Localization.MainTranslation.Length;
    public void Fail() => throw new InvalidOperationException("no voice");
}

public class LocalisationTests
{
    /// <summary>
    /// The n-th text of a row belongs to the n-th language, so "short" has no entry at German's
    /// index 2 and "none" has entries that are all empty. Each call parses a new table, which keeps
    /// a language change in one test out of the others.
    /// </summary>
    private static LocalizationTable Table() => LocalizationTable.FromJson("""
        {
          "languages": ["English", "French", "German"],
          "texts": {
            "hello": ["Hello", "Bonjour", "Hallo"],
            "only_en": ["Only English", "", ""],
            "short": ["Short"],
            "none": ["", "", ""]
          }
        }
        """);

    [Theory]
    [InlineData("English", "hello", "Hello")]
    [InlineData("French", "hello", "Bonjour")]
    [InlineData("german", "hello", "Hallo")]        // names match whatever the case
    [InlineData("French", "only_en", "Only English")] // an empty translation falls back to English
    [InlineData("German", "short", "Short")]       // so does a row without this language
    [InlineData("French", "none", "none")]         // and then to the key
    [InlineData("French", "missing", "missing")]
    public void Get_gives_the_current_language_then_English_then_the_key(string language, string key, string expected)
    {
        var t = Table();
        t.CurrentLanguage = language;
        // The same answer has to come from both lookups: this one goes through the language set
        // above, the next is handed the language by name.
        Assert.Equal(expected, t.Get(key));
        Assert.Equal(expected, t.Get(key, language));
    }

    [Fact]
    public void An_unknown_language_is_ignored_and_a_change_is_announced_once()
    {
        var t = Table();
        int changes = 0;
        t.LanguageChanged += () => changes++;
        // The table has no such language, so the setter keeps English and raises no event; only
        // the step to French below is counted.
        t.CurrentLanguage = "Klingon";
        Assert.Equal("English", t.CurrentLanguage);
        t.CurrentLanguage = "French";
        // Differs from the current language only in case, so it is no change: the count stays at 1
        // and the name keeps the table's spelling, "French".
        t.CurrentLanguage = "FRENCH";
        Assert.Equal("French", t.CurrentLanguage);
        Assert.Equal(1, changes);
        Assert.True(t.HasLanguage("german"));
        Assert.False(t.HasLanguage("Klingon"));
    }

    [Fact]
    public void A_localized_text_follows_the_language_and_its_callback_may_rewrite_the_translation()
    {
        var host = new TestHost();
        host.Engine.Localization = Table();
        Text plain = null!, shouted = null!;
        host.Load(scene =>
        {
            var a = scene.Create("Plain");
            plain = a.AddComponent<Text>();
            a.AddComponent<LocalizedText>(l => l.Key = "hello");
            var b = scene.Create("Shouted");
            shouted = b.AddComponent<Text>();
            var cb = b.AddComponent<ShoutCallback>();
            b.AddComponent<LocalizedText>(l => { l.Key = "hello"; l.CallbackTarget = cb; l.CallbackMethod = nameof(ShoutCallback.Shout); });
        });
        Assert.Equal("Hello", plain.Content);
        Assert.Equal("HELLO!", shouted.Content);

        // Nothing calls Apply here, so the labels have to hear the change themselves. The callback
        // runs again on the new translation, giving "BONJOUR!".
        host.Engine.Localization.CurrentLanguage = "French";
        Assert.Equal("Bonjour", plain.Content);
        Assert.Equal("BONJOUR!", shouted.Content);
    }

    [Fact]
    public void A_callback_changed_later_is_the_one_called_and_one_with_a_result_or_a_fault_still_leaves_a_text()
    {
        var host = new TestHost();
        host.Engine.Localization = Table();
        Text text = null!;
        LocalizedText label = null!;
        ShoutCallback first = null!, second = null!;
        host.Load(scene =>
        {
            var a = scene.Create("Label");
            text = a.AddComponent<Text>();
            first = a.AddComponent<ShoutCallback>();
            second = scene.Create("Other").AddComponent<ShoutCallback>();
            label = a.AddComponent<LocalizedText>(l => { l.Key = "hello"; l.CallbackTarget = first; l.CallbackMethod = nameof(ShoutCallback.Shout); });
        });
        Assert.Equal("HELLO!", text.Content);
        label.CallbackMethod = nameof(ShoutCallback.Whisper);
        // Apply looks the key up again before the callback runs, so Whisper starts from "Hello"
        // and not from the "HELLO!" already shown.
        label.Apply();
        Assert.Equal("hello...", text.Content);
        // The new target sits on another object than the label. This time the language change, not
        // Apply, makes the label use the new target and method.
        label.CallbackTarget = second;
        label.CallbackMethod = nameof(ShoutCallback.Shout);
        host.Engine.Localization.CurrentLanguage = "French";
        Assert.Equal("BONJOUR!", text.Content);
        label.CallbackMethod = nameof(ShoutCallback.Count); // called, its result ignored
        label.Apply();
        Assert.Equal("Bonjour", text.Content);
        label.CallbackMethod = nameof(ShoutCallback.Fail);
        // The exception must not come out of Apply: it ends as a log line with its type and
        // message, which the last assertion looks for.
        label.Apply();
        Assert.Equal("Bonjour", text.Content);
        Assert.True(host.Engine.Log.Contains("InvalidOperationException: no voice"));
    }

    [Fact]
    public void A_localized_text_of_an_unloaded_scene_no_longer_listens()
    {
        var host = new TestHost();
        host.Engine.Localization = Table();
        host.Engine.RegisterScene("Next", _ => { });
        Text text = null!;
        host.Load(scene =>
        {
            var a = scene.Create("Label");
            text = a.AddComponent<Text>();
            a.AddComponent<LocalizedText>(l => l.Key = "hello");
        });
        host.Engine.LoadScene("Next");
        // The scene switch needs this frame. The language changes only afterwards, and the Text,
        // still held by the test, must keep "Hello" instead of turning to "Hallo".
        host.Frame();
        host.Engine.Localization.CurrentLanguage = "German";
        Assert.Equal("Hello", text.Content);
    }

    [Fact]
    public void A_hidden_text_takes_the_language_when_shown_and_showing_a_screen_of_texts_costs_no_garbage()
    {
        var host = new TestHost();
        host.Engine.Localization = Table();
        GameObject screen = null!;
        var texts = new List<Text>();
        host.Load(scene =>
        {
            screen = scene.Create("Screen");
            for (int i = 0; i < 300; i++)
            {
                // Each label is a child of the screen, so one SetActive on the parent hides or
                // shows all 300.
                var go = scene.Create("Label" + i, screen);
                texts.Add(go.AddComponent<Text>());
                go.AddComponent<LocalizedText>(l => l.Key = "hello");
            }
        });
        screen.SetActive(false);
        host.Engine.Localization.CurrentLanguage = "French";
        // Hidden labels keep their old text through the change and catch up when shown; visible
        // ones, as with German below, follow at once.
        Assert.All(texts, t => Assert.Equal("Hello", t.Content));
        screen.SetActive(true);
        Assert.All(texts, t => Assert.Equal("Bonjour", t.Content));
        host.Engine.Localization.CurrentLanguage = "German";
        Assert.All(texts, t => Assert.Equal("Hallo", t.Content));

        // Hiding and showing it again, as a menu does going from screen to screen.
        long fewest = long.MaxValue;
        // Makes up to four tries and keeps the smallest count, because one-off costs such as a
        // first call can fall into an early try. Counts of 4096 and then 0 pass and end the loop,
        // while garbage made on each showing stays above zero and fails.
        for (int attempt = 0; attempt < 4 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            screen.SetActive(false);
            screen.SetActive(true);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Merging_matches_languages_by_name()
    {
        var t = Table();
        // Lists German first and has no French. Merging by position would file "Tschüss" under
        // English; by name it goes to German, and French falls back to the English "Bye".
        var extra = LocalizationTable.FromJson("""{ "languages": ["German", "English"], "texts": { "bye": ["Tschüss", "Bye"] } }""");
        t.Merge(extra);
        t.CurrentLanguage = "German";
        Assert.Equal("Tschüss", t.Get("bye"));
        t.CurrentLanguage = "French";
        Assert.Equal("Bye", t.Get("bye"));
    }
}

/// <summary>Counts what the engine asks of a sound device.</summary>
internal sealed class RecordingAudioOutput : IAudioOutput
{
    public List<string> Calls { get; } = [];
    public void Play(AudioSource source) => Calls.Add($"play {source.Clip?.Name}");
    public void Stop(AudioSource source) => Calls.Add($"stop {source.Clip?.Name}");
}

public class AudioSceneTests
{
    [Fact]
    public void A_looping_sound_stops_when_its_scene_is_replaced()
    {
        var host = new TestHost();
        var output = new RecordingAudioOutput();
        host.Engine.Services.Audio = output;
        host.Engine.RegisterScene("Next", _ => { });
        host.Load(scene => scene.Create("Music").AddComponent<AudioSource>(s =>
        {
            // 800 samples at 8000 a second last a tenth of a second, so the one-second run below
            // passes the clip's end many times. Looping must still show up as a single play call.
            s.Clip = new AudioClip("loop", new float[800], 8000);
            s.Loop = true;
            s.PlayOnAwake = true;
        }));
        host.Run(1);
        Assert.Equal(["play loop"], output.Calls);

        host.Engine.LoadScene("Next");
        host.Frame();
        // Nothing in the test stops the source, so the stop call has to come from the scene being
        // replaced.
        Assert.Equal(["play loop", "stop loop"], output.Calls);
    }
}
