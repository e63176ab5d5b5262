/*
 * Checks desktop helpers that touch files or shared text: the rotating log, the link finder, the
 * QR matrix and the gallery's folder listing. The log and gallery tests work on real files, each
 * in a fresh temporary folder, so no test depends on another or on run order. The link and QR
 * tests need no disk and look only at returned values.
 */
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

public class FilesTests
{
    [Fact]
    public void Log_file_rotates_to_one_old_copy_before_passing_its_limit()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-log").FullName;
        var path = Path.Combine(dir, "sleight.log");
        using (var log = new RotatingLogFile(path, limitBytes: 2000))
        {
            // Each message is 49 characters, so 100 of them exceed 4,900 bytes, more than two
            // files of 2,000 can hold. The log must therefore rotate repeatedly and drop its
            // oldest lines.
            for (int i = 0; i < 100; i++) log.Write(LogLevel.Info, $"line {i:000} " + new string('x', 40));
        }
        Assert.True(new FileInfo(path).Length <= 2000);
        Assert.True(new FileInfo(path + ".1").Length <= 2000);
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        var current = File.ReadAllLines(path);
        Assert.EndsWith("line 099 " + new string('x', 40), current[^1], StringComparison.Ordinal);
        Assert.Contains("info line", current[0], StringComparison.Ordinal);
        // The old copy holds the lines just before the current file's first one.
        int firstCurrent = int.Parse(current[0].Split("line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.EndsWith($"line {firstCurrent - 1:000} " + new string('x', 40), File.ReadAllLines(path + ".1")[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Log_file_appends_across_runs()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("sleight-log").FullName, "sleight.log");
        using (var a = new RotatingLogFile(path)) a.Write(LogLevel.Warning, "first run");
        // The first log is disposed before this one opens the same path, so both lines survive
        // only if opening appends.
        using (var b = new RotatingLogFile(path)) b.Write(LogLevel.Error, "second run");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Contains("warning first run", lines[0], StringComparison.Ordinal);
        Assert.Contains("error second run", lines[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Join at https://a.example/g/123. Quick!", "https://a.example/g/123")]
    [InlineData("(see http://127.0.0.1:5000/p?id=7&x=1)", "http://127.0.0.1:5000/p?id=7&x=1")]
    [InlineData("first https://one.example then https://two.example", "https://one.example")]
    [InlineData("no link here, just www.example.com", null)]
    [InlineData("", null)]
    public void First_link_of_a_shared_text(string text, string? link) => Assert.Equal(link, QrMatrix.FirstLink(text));

    [Fact]
    public void Qr_code_has_its_finder_patterns_in_three_corners()
    {
        var qr = QrMatrix.Encode("https://a.example/g/123");
        int n = qr.Size, q = 4; // the quiet zone
        Assert.True(n >= 21 + 2 * q);
        bool IsFinder(int r, int c)
        {
            // One pass walks all four sides of the dark 7x7 border; the next does the same for the
            // light ring inside it.
            for (int i = 0; i < 7; i++)
                if (!(qr[r, c + i] && qr[r + 6, c + i] && qr[r + i, c] && qr[r + i, c + 6])) return false;
            for (int i = 1; i < 6; i++)
                if (qr[r + 1, c + i] || qr[r + 5, c + i] || qr[r + i, c + 1] || qr[r + i, c + 5]) return false;
            return qr[r + 3, c + 3];
        }
        Assert.True(IsFinder(q, q));
        // With n = 29 the pattern starts at 29 - 4 - 7 = 18 and fills 18 to 24, leaving 25 to 28
        // as quiet zone.
        Assert.True(IsFinder(q, n - q - 7));
        Assert.True(IsFinder(n - q - 7, q));
        Assert.False(IsFinder(n - q - 7, n - q - 7));
        Assert.False(qr[0, 0] || qr[n - 1, n - 1]); // quiet zone
    }

    [Fact]
    public void Gallery_lists_subfolders_and_pictures_sorted_by_name()
    {
        var a = Directory.CreateTempSubdirectory("pics-a").FullName;
        // Names are created out of order, and every file holds just "x", so the listing must sort
        // and must choose pictures by extension, whatever its case.
        foreach (var f in new[] { "zebra.PNG", "notes.txt", "apple.jpg", "cat.jpeg", "clip.gif" })
            File.WriteAllText(Path.Combine(a, f), "x");
        foreach (var d in new[] { "b-trip", ".thumbnails", "A-home" }) Directory.CreateDirectory(Path.Combine(a, d));
        var (folders, pictures) = GalleryOverlay.ListFolder(a);
        Assert.Equal(["A-home", "b-trip"], folders.Select(Path.GetFileName));
        Assert.Equal(["apple.jpg", "cat.jpeg", "zebra.PNG"], pictures.Select(Path.GetFileName));
        // A folder that does not exist gives two empty lists, not an exception.
        var missing = GalleryOverlay.ListFolder("/no/such/folder");
        Assert.Empty(missing.Folders);
        Assert.Empty(missing.Pictures);
    }
}
