using System.Numerics;
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>The host's sheets and toasts, driven through their input without a window.</summary>
public class OverlayTests
{
    [Theory]
    [InlineData("👨‍👩‍👧‍👦👋🏽🇫🇷👨‍👩‍👧‍👦👋🏽🇫🇷👨‍👩‍👧‍👦👋🏽🇫🇷")]
    [InlineData("Ophe\u0301lie Ophe\u0301lie Ophe\u0301lie")]
    [InlineData("Привет мир, привет мир, привет мир")]
    public void A_label_cut_to_fit_keeps_whole_characters(string text)
    {
        var g = new NullGraphics();
        for (float width = 40; width < g.MeasureText(text, 30).X; width += 37)
        {
            var fitted = OverlayStyle.Fit(g, text, 30, width);
            Assert.EndsWith("\u2026", fitted, StringComparison.Ordinal);
            var kept = fitted[..^1];
            Assert.StartsWith(kept, text, StringComparison.Ordinal);
            Assert.Equal(kept.Length, TextElements.Snap(text, kept.Length));
        }
    }

    private static readonly Vector2 Screen = new(1080, 2340);

    private sealed class FakeClipboard : IClipboard
    {
        public string Text = "";
        public void SetText(string text) => Text = text;
        public string GetText() => Text;
    }

    private sealed class FakeBrowser : IBrowser
    {
        public readonly List<string> Opened = [];
        public void OpenUrl(string url) => Opened.Add(url);
    }

    private static void Release(IHostOverlay o, Vector2 at)
    {
        var press = new OverlayInput { Pointer = at, Pressed = true, Typed = "" };
        o.Update(ref press, Screen);
        var release = new OverlayInput { Pointer = at, Released = true, Typed = "" };
        o.Update(ref release, Screen);
    }

    private static Vector2 ShareButton(int i)
    {
        // Four buttons in a row along the bottom of the sheet (Copy, Save as…, Open, Close).
        float w = (Screen.X - 24 * 5) / 4;
        return new Vector2(24 + i * (w + 24) + w / 2, 100);
    }

    [Fact]
    public void Share_sheet_copies_saves_opens_and_closes()
    {
        var log = new EngineLog();
        var rec = new RecordingDevices(log);
        var clipboard = new FakeClipboard();
        var browser = new FakeBrowser();
        var dir = Directory.CreateTempSubdirectory("sleight-share").FullName;
        var sheet = new ShareSheetOverlay(rec, clipboard, browser, new FileOpener(log), dir, log);

        sheet.ShareText("Join", "Open https://a.example/g/7. Have fun");
        Assert.True(sheet.IsOpen);
        Assert.Equal("https://a.example/g/7", sheet.Link);
        Assert.Single(rec.Shares);
        sheet.Draw(new NullGraphics(), Screen);

        Release(sheet, ShareButton(0));
        Assert.Equal("Open https://a.example/g/7. Have fun", clipboard.Text);
        Release(sheet, ShareButton(1));
        var saved = Assert.Single(Directory.GetFiles(dir));
        Assert.Equal("Join\nOpen https://a.example/g/7. Have fun\n", File.ReadAllText(saved));
        Release(sheet, ShareButton(1));
        Assert.Equal(2, Directory.GetFiles(dir).Length); // a second save never overwrites the first
        Release(sheet, ShareButton(2));
        Assert.Equal(["https://a.example/g/7"], browser.Opened);
        Assert.True(sheet.IsOpen);
        Release(sheet, ShareButton(3));
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void A_link_too_long_for_a_qr_code_is_shared_without_one()
    {
        var log = new EngineLog();
        var sheet = new ShareSheetOverlay(new RecordingDevices(log), new FakeClipboard(), new FakeBrowser(), new FileOpener(log), Path.GetTempPath(), log);
        sheet.ShareText("OXO Game", "https://a.example/" + new string('g', 3000));
        Assert.True(sheet.IsOpen);
        Assert.Contains(log.Lines, l => l.Contains("no QR code for a link of 3018 characters", StringComparison.Ordinal));
    }

    [Fact]
    public void Share_sheet_closes_on_escape_or_a_tap_above_it()
    {
        var log = new EngineLog();
        var sheet = new ShareSheetOverlay(new RecordingDevices(log), new FakeClipboard(), new FakeBrowser(), new FileOpener(log), Path.GetTempPath(), log);
        sheet.ShareText("", "no link");
        Assert.Null(sheet.Link);
        var escape = new OverlayInput { Escape = true, Typed = "" };
        sheet.Update(ref escape, Screen);
        Assert.False(sheet.IsOpen);
        sheet.ShareText("", "again");
        Release(sheet, new Vector2(540, 2300)); // the dimmed screen above the sheet
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void Toasts_show_one_after_another_for_their_durations()
    {
        var rec = new RecordingDevices(new EngineLog());
        var toast = new ToastOverlay(rec);
        toast.Show("first", longDuration: false);
        toast.Show("second", longDuration: true);
        Assert.Equal(["first", "second"], rec.Toasts);
        void Run(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += 0.05f) toast.Advance(0.05f); }
        Run(1.9f);
        Assert.Equal("first", toast.Showing);
        Run(0.2f);
        Assert.Equal("second", toast.Showing);
        Run(3.4f);
        Assert.Equal("second", toast.Showing);
        Run(0.2f);
        Assert.False(toast.IsOpen);
    }

    [Fact]
    public void A_withdrawn_toast_leaves_the_screen_or_the_queue_and_the_others_stay()
    {
        var rec = new RecordingDevices(new EngineLog());
        var toast = new ToastOverlay(rec);
        toast.Show("set-up notice", longDuration: true);
        toast.Show("other", longDuration: false);
        toast.Show("queued notice", longDuration: false);
        toast.Advance(0.5f);
        toast.Withdraw("set-up notice");
        Assert.Equal("other", toast.Showing);
        toast.Withdraw("queued notice");
        toast.Withdraw("never shown");
        toast.Advance(2.1f);
        Assert.False(toast.IsOpen);
        Assert.Equal(["set-up notice", "queued notice", "never shown"], rec.WithdrawnToasts);
    }

    [Fact]
    public void Gallery_answers_with_a_typed_path_a_chosen_row_or_null()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-gallery").FullName;
        var picture = Path.Combine(dir, "card.png");
        File.WriteAllBytes(picture, [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "x");
        var gallery = new GalleryOverlay([dir], new EngineLog());
        var answers = new List<string?>();

        gallery.PickImage(answers.Add);
        Assert.Equal([picture], gallery.Files);
        var typed = new OverlayInput { Typed = Path.Combine(dir, "notes.txt"), Enter = true };
        gallery.Update(ref typed, Screen);
        Assert.True(gallery.IsOpen); // not a picture: the picker stays open
        for (int i = 0; i < "notes.txt".Length; i++)
        {
            var back = new OverlayInput { Backspace = true, Typed = "" };
            gallery.Update(ref back, Screen);
        }
        var fix = new OverlayInput { Typed = "card.png", Enter = true };
        gallery.Update(ref fix, Screen);
        Assert.Equal([picture], answers);
        Assert.False(gallery.IsOpen);

        gallery.PickImage(answers.Add);
        var row = new Vector2(540, Screen.Y - 150 - 100 - 40 - 50); // the first row of the list
        Release(gallery, row);
        Assert.True(gallery.IsOpen); // a first tap selects
        Release(gallery, row);
        Assert.Equal([picture, picture], answers);

        gallery.PickImage(answers.Add);
        var escape = new OverlayInput { Escape = true, Typed = "" };
        gallery.Update(ref escape, Screen);
        Assert.Equal([picture, picture, null], answers);
    }
}
