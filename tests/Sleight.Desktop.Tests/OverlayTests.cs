/*
 * Drives the share sheet, the toasts and the picture picker by handing them input records and
 * elapsed time, so no window is needed. Each test builds an overlay on recording fakes, opens it
 * through the call the app would make, and then feeds it taps or keys through Update. Results are
 * read from the overlay's own state, from the fakes and from files in temporary folders. Tap
 * positions are worked out for one fixed screen size, so the same size must be passed to each
 * Update and Draw. The label cutting that the overlays' style offers is checked here too.
 */
using System.Numerics;
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>The host's sheets and toasts, driven through their input without a window.</summary>
public class OverlayTests
{
    /// <summary>
    /// The samples join several code points into one visible character: families and flags, a
    /// letter with a combining accent, and plain Cyrillic for comparison. The loop widens the limit
    /// from 40 in steps of 37 and stops before the whole text would fit, so a cut is needed in each
    /// round and the ellipsis must be there.
    /// </summary>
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
            // The ellipsis is a single UTF-16 unit, so dropping one char leaves just the kept
            // text.
            var kept = fitted[..^1];
            Assert.StartsWith(kept, text, StringComparison.Ordinal);
            // Snap gives back the same length only if that length already falls on a character
            // boundary, so a cut inside an emoji or before an accent fails here.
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

    /// <summary>
    /// Reports success for each copy and records the path, so a test can tell a picture copy from a
    /// text copy, which lands in FakeClipboard instead.
    /// </summary>
    private sealed class FakePictures : IPictureClipboard
    {
        public readonly List<string> Copied = [];
        public bool TryCopyPng(string path, out string error)
        {
            error = "";
            Copied.Add(path);
            return true;
        }
    }

    /// <summary>
    /// Builds a sheet on the given fakes. The folder is where saves are suggested, and the language
    /// is passed as a function that the sheet can ask for its texts.
    /// </summary>
    private static ShareSheetOverlay Sheet(RecordingDevices rec, IClipboard clipboard, IPictureClipboard pictures, IBrowser browser, string dir, EngineLog log,
        string language = "English") =>
        new(rec, clipboard, pictures, browser, new FileOpener(log), dir, () => language, log);

    private sealed class FakeBrowser : IBrowser
    {
        public readonly List<string> Opened = [];
        public void OpenUrl(string url) => Opened.Add(url);
    }

    /// <summary>
    /// A tap takes two updates, the press and then the release at the same point, because a real
    /// tap spreads over frames. Each update gets its own input record, as Update takes it by
    /// reference.
    /// </summary>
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
        // With a 1080 wide screen each button is (1080 - 120) / 4 = 240 wide, so the centres lie
        // at x = 144, 408, 672 and 936. Height counts from the bottom edge: 100 is in the button
        // row, and 2300 is near the top.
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
        var sheet = Sheet(rec, clipboard, new FakePictures(), browser, dir, log);

        sheet.ShareText("Join", "Open https://a.example/g/7. Have fun");
        Assert.True(sheet.IsOpen);
        // The link is picked out of the running text and ends before the full stop, which belongs
        // to the sentence.
        Assert.Equal("https://a.example/g/7", sheet.Link);
        Assert.Single(rec.Shares);
        sheet.Draw(new NullGraphics(), Screen);

        // Copy takes the whole message, not just the link found in it.
        Release(sheet, ShareButton(0));
        Assert.Equal("Open https://a.example/g/7. Have fun", clipboard.Text);
        // Save as… asks where, with a fresh name in the save folder filled in; Enter saves there.
        Release(sheet, ShareButton(1));
        Assert.StartsWith(Path.Combine(dir, "shared-"), sheet.SavePath);
        var enter = new OverlayInput { Enter = true, Typed = "" };
        sheet.Update(ref enter, Screen);
        Assert.Null(sheet.SavePath);
        // Exactly one file may exist at this point; the later saves go to a subfolder, which this
        // listing would not enter.
        var saved = Assert.Single(Directory.GetFiles(dir));
        Assert.Equal("Join\nOpen https://a.example/g/7. Have fun\n", File.ReadAllText(saved));
        // A path typed over the suggestion, into a folder that does not exist yet, twice: never overwritten.
        foreach (var _ in new[] { 1, 2 })
        {
            Release(sheet, ShareButton(1));
            // The suggested path has to be emptied first, because typed text is added to what the
            // field holds. The loop ends only because each Backspace update shortens the path.
            var erase = new OverlayInput { Backspace = true, Typed = "" };
            while (sheet.SavePath!.Length > 0) sheet.Update(ref erase, Screen);
            // Text and Enter arrive in one update, so the typed characters must be taken in before
            // Enter saves.
            var typed = new OverlayInput { Typed = Path.Combine(dir, "notes", "link.txt"), Enter = true };
            sheet.Update(ref typed, Screen);
        }
        // The second save to the same path gets a number before the extension. Sorting the names
        // makes the result independent of the order in which the file system lists them.
        Assert.Equal(["link-2.txt", "link.txt"], Directory.GetFiles(Path.Combine(dir, "notes")).Select(Path.GetFileName).Order());
        // Escape leaves the path field, not the sheet.
        Release(sheet, ShareButton(1));
        var escape = new OverlayInput { Escape = true, Typed = "" };
        sheet.Update(ref escape, Screen);
        Assert.Null(sheet.SavePath);
        Assert.True(sheet.IsOpen);
        Release(sheet, ShareButton(2));
        Assert.Equal(["https://a.example/g/7"], browser.Opened);
        Assert.True(sheet.IsOpen);
        Release(sheet, ShareButton(3));
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void A_shared_picture_is_previewed_and_copied_as_a_picture_in_the_phones_language()
    {
        var log = new EngineLog();
        var rec = new RecordingDevices(log);
        var clipboard = new FakeClipboard();
        var pictures = new FakePictures();
        var dir = Directory.CreateTempSubdirectory("sleight-share").FullName;
        var shot = Png(Path.Combine(dir, "tmp_pic.png"), 108, 234, new Raylib_cs.Color(10, 20, 30, 255));
        // Saves go to a subfolder, so that the shared picture itself is not counted among the
        // saved files below.
        var sheet = Sheet(rec, clipboard, pictures, new FakeBrowser(), Path.Combine(dir, "saved"), log, language: "French");

        sheet.ShareFile(shot, "Regarde", "");
        Assert.Equal((108, 234), (sheet.Preview!.Width, sheet.Preview.Height));
        Assert.Equal(shot, sheet.Preview.FilePath);
        Release(sheet, ShareButton(0));
        Assert.Equal([shot], pictures.Copied); // the picture itself, not its (empty) text
        Assert.Equal("", clipboard.Text);
        Assert.Equal("Image copi\u00e9e dans le presse-papiers", sheet.Status);
        // Save as… suggests the picture's own kind of file and copies it byte for byte.
        Release(sheet, ShareButton(1));
        Assert.EndsWith(".png", sheet.SavePath);
        var enter = new OverlayInput { Enter = true, Typed = "" };
        sheet.Update(ref enter, Screen);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(dir, "saved")));
        Assert.Equal(File.ReadAllBytes(shot), File.ReadAllBytes(saved));
        Assert.StartsWith("Enregistr\u00e9 dans ", sheet.Status);

        // A picture that cannot be read still opens the sheet, without a preview.
        sheet.ShareFile(Path.Combine(dir, "missing.png"), "", "");
        Assert.True(sheet.IsOpen);
        Assert.Null(sheet.Preview);
    }

    [Fact]
    public void A_link_too_long_for_a_qr_code_is_shared_without_one()
    {
        var log = new EngineLog();
        var sheet = Sheet(new RecordingDevices(log), new FakeClipboard(), new FakePictures(), new FakeBrowser(), Path.GetTempPath(), log);
        // The address is 18 characters before the padding, which gives the 3018 named in the log.
        // That is beyond the 2953 bytes the largest QR code can hold, so the sheet must open
        // without a code instead of failing.
        sheet.ShareText("OXO Game", "https://a.example/" + new string('g', 3000));
        Assert.True(sheet.IsOpen);
        Assert.Contains(log.Lines, l => l.Contains("no QR code for a link of 3018 characters", StringComparison.Ordinal));
    }

    [Fact]
    public void Share_sheet_closes_on_escape_or_a_tap_above_it()
    {
        var log = new EngineLog();
        var sheet = Sheet(new RecordingDevices(log), new FakeClipboard(), new FakePictures(), new FakeBrowser(), Path.GetTempPath(), log);
        sheet.ShareText("", "no link");
        Assert.Null(sheet.Link);
        var escape = new OverlayInput { Escape = true, Typed = "" };
        sheet.Update(ref escape, Screen);
        Assert.False(sheet.IsOpen);
        // Opening the sheet again after Escape also shows that closing it leaves it usable for the
        // next share.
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
        // Both toasts reach the device record as soon as they are shown, although the second still
        // waits for its turn on screen.
        Assert.Equal(["first", "second"], rec.Toasts);
        // Advances in steps of 0.05 s, as frames would. The small allowance keeps rounding errors
        // in the summed float from adding one step too many: 1.9 s is meant to be 38 steps.
        void Run(float seconds) { for (float t = 0; t < seconds - 1e-4f; t += 0.05f) toast.Advance(0.05f); }
        // The checks bracket each change. The first toast must end between 1.9 and 2.1 s, and the
        // second between 5.5 and 5.7 s counted from the start, which allows about 2 s for a short
        // toast and 3.5 s for a long one.
        Run(1.9f);
        Assert.Equal("first", toast.Showing);
        Run(0.2f);
        Assert.Equal("second", toast.Showing);
        Run(3.4f);
        Assert.Equal("second", toast.Showing);
        Run(0.2f);
        Assert.False(toast.IsOpen);
    }

    /// <summary>A real PNG of one colour, as a camera roll would hold.</summary>
    private static string Png(string path, int w, int h, Raylib_cs.Color c)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib_cs.Raylib.GenImageColor(w, h, c);
        Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
        Raylib_cs.Raylib.UnloadImage(image);
        return path;
    }

    [Fact]
    public void Gallery_walks_a_folder_tree_with_thumbnails_and_answers_once()
    {
        var pictures = Directory.CreateTempSubdirectory("sleight-pictures").FullName;
        var data = Directory.CreateTempSubdirectory("sleight-data").FullName;
        var top = Png(Path.Combine(pictures, "card.png"), 40, 20, new Raylib_cs.Color(200, 30, 30, 255));
        var deep = Png(Path.Combine(pictures, "Holidays", "beach.png"), 600, 300, new Raylib_cs.Color(30, 30, 200, 255));
        // A hidden folder and a text file are put beside the picture to prove that the listing
        // leaves both out.
        Directory.CreateDirectory(Path.Combine(pictures, ".cache"));
        File.WriteAllText(Path.Combine(pictures, "notes.txt"), "x");
        var own = Png(Path.Combine(data, "wallpaper.png"), 10, 10, new Raylib_cs.Color(0, 200, 0, 255));
        var gallery = new GalleryOverlay(() => [new PictureRoot("Pictures", pictures), new PictureRoot("App data", data)], () => "English", new EngineLog());
        var answers = new List<string?>();

        gallery.PickImage(answers.Add);
        Assert.Equal([Path.Combine(pictures, "Holidays")], gallery.Folders); // hidden folders left out
        Assert.Equal([top], gallery.Files);
        // The folder is the first tile, the picture the second; opening the folder lists its picture.
        Release(gallery, gallery.TileCentre(Screen, 0));
        Assert.Equal(Path.Combine(pictures, "Holidays"), gallery.Folder);
        Assert.Equal([deep], gallery.Files);
        gallery.Draw(new NullGraphics(), Screen); // asks for the thumbnails of what is shown
        // Thumbnails are made in the background after Draw has asked for them, so the test has to
        // wait before it reads one.
        gallery.Thumbnails.WaitAll(TimeSpan.FromSeconds(10));
        Assert.True(gallery.Thumbnails.TryGet(deep, out var thumb));
        Assert.Equal((Thumbnails.Size, Thumbnails.Size / 2), (thumb!.Width, thumb.Height)); // scaled down, aspect kept
        // Pixels holds the channels of a pixel in a row, red first, so index 0 is the red 30 and
        // index 2 the blue 200 of the picture drawn above.
        Assert.Equal(30, thumb.Pixels![0]); // the picture's own colour, not a placeholder
        Assert.Equal(200, thumb.Pixels[2]);
        Release(gallery, GalleryOverlay.UpCentre(Screen));
        Assert.Equal(pictures, gallery.Folder);
        // The second root: a first tap selects, a second one picks.
        Release(gallery, gallery.TabCentre(Screen, 1));
        Assert.Equal([own], gallery.Files);
        Release(gallery, gallery.TileCentre(Screen, 0));
        Assert.True(gallery.IsOpen);
        Release(gallery, gallery.TileCentre(Screen, 0));
        // One entry after two taps: the tap that only selected the picture gave no answer.
        Assert.Equal([own], answers);
        Assert.False(gallery.IsOpen);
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
        // Withdrawing the toast on screen brings up the next at once, without waiting for the rest
        // of its time.
        toast.Withdraw("set-up notice");
        Assert.Equal("other", toast.Showing);
        toast.Withdraw("queued notice");
        toast.Withdraw("never shown");
        // 2.1 s is enough for the short toast to end. Had the queued notice stayed in the queue,
        // it would now be showing and the overlay would still be open.
        toast.Advance(2.1f);
        Assert.False(toast.IsOpen);
        Assert.Equal(["set-up notice", "queued notice", "never shown"], rec.WithdrawnToasts);
    }

    [Fact]
    public void Gallery_answers_with_a_typed_path_a_chosen_row_or_null()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-gallery").FullName;
        var picture = Path.Combine(dir, "card.png");
        // Only the first four bytes of the PNG signature are written, so the file has no image to
        // decode and must still be listed and picked.
        File.WriteAllBytes(picture, [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "x");
        var gallery = new GalleryOverlay(() => [new PictureRoot("Pictures", dir)], () => "English", new EngineLog());
        var answers = new List<string?>();

        gallery.PickImage(answers.Add);
        Assert.Equal([picture], gallery.Files);
        var typed = new OverlayInput { Typed = Path.Combine(dir, "notes.txt"), Enter = true };
        gallery.Update(ref typed, Screen);
        Assert.True(gallery.IsOpen); // not a picture: the picker stays open
        // The refused path stays in the field. Erasing the nine characters of the file name leaves
        // the folder and its separator, to which the right name is then added.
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
        var row = gallery.TileCentre(Screen, 0);
        Release(gallery, row);
        Assert.True(gallery.IsOpen); // a first tap selects
        Release(gallery, row);
        Assert.Equal([picture, picture], answers);

        gallery.PickImage(answers.Add);
        var escape = new OverlayInput { Escape = true, Typed = "" };
        gallery.Update(ref escape, Screen);
        // Closing without a choice is answered too, with null, so whoever asked is not left
        // waiting. Each PickImage adds exactly one entry to the list.
        Assert.Equal([picture, picture, null], answers);
    }
}
