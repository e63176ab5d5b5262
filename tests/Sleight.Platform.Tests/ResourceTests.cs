/*
 * Checks how a ResourceStore turns a path without extension and a wanted type into an object, and
 * which rows a Texture2D reports as changed. The constructor fills one temporary folder with good
 * and broken files and serves it through FolderProvider, while a second folder holds a file that
 * must stay out of reach. Load goes through the providers in the order they were added and
 * remembers the outcome, and a miss or a failed read ends as null. The texture cases mark bands of
 * rows, then take them as one span, which also clears it.
 */
namespace Sleight.Platform.Tests;

public sealed class ResourceTests : IDisposable
{
    private readonly TempDir _root = new();
    private readonly TempDir _outside = new();
    private readonly ResourceStore _store = new();

    public ResourceTests()
    {
        // The wanted type decides the file behind a path: note.txt for a string, card_07.png for a
        // Texture2D, beep.wav for an AudioClip. broken.png stops after three bytes of the
        // signature, so it exists but cannot be read as a picture.
        Directory.CreateDirectory(_root.File("M05_Cards"));
        File.WriteAllText(_root.File("M05_Cards/note.txt"), "inside");
        File.WriteAllText(_outside.File("secret.txt"), "outside");
        File.WriteAllBytes(_root.File("M05_Cards/card_07.png"), Png(3, 5));
        File.WriteAllBytes(_root.File("M05_Cards/broken.png"), [0x89, (byte)'P', (byte)'N']);
        File.WriteAllBytes(_root.File("beep.wav"), WavTests.Pcm16([0, 16384, -16384], 1, 8000));
        _store.AddProvider(ResourceStore.FolderProvider(_root.Path));
    }

    public void Dispose()
    {
        _root.Dispose();
        _outside.Dispose();
    }

    [Fact]
    public async Task Two_threads_loading_one_path_at_once_get_the_same_object()
    {
        var store = new ResourceStore();
        // Holds each load in the provider until the other arrives, or for ten seconds at most.
        // Both then bring a string of their own, and the store has to settle on one of them. The
        // last Load must come from memory, since another trip to the provider would make a
        // different object.
        using var both = new Barrier(2);
        // Each load makes its own object, and neither finishes before the other has begun.
        store.AddProvider((path, _) => { both.SignalAndWait(TimeSpan.FromSeconds(10)); return new string(path.AsSpan()); });
        var loads = new[] { Task.Run(() => store.Load<string>("deck/back")), Task.Run(() => store.Load<string>("deck/back")) };
        var got = await Task.WhenAll(loads).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Same(got[0], got[1]);
        Assert.Same(got[0], store.Load<string>("deck/back"));
    }

    /// <summary>The first bytes of a PNG: signature and IHDR with the size; enough for the size probe.</summary>
    private static byte[] Png(int w, int h)
    {
        // 33 bytes are the 8 of the signature, 4 for the length, 4 for the type, 13 of header data
        // and 4 for the CRC, which stay zero. Width and height start at offsets 16 and 20, highest
        // byte first, so a width of 300 is 0, 0, 1, 44.
        var b = new byte[33];
        byte[] sig = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        sig.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    [Fact]
    public void Present_resources_load_by_path_and_type()
    {
        Assert.Equal("inside", _store.Load<string>("M05_Cards/note"));
        var tex = _store.Load<Texture2D>("M05_Cards/card_07");
        Assert.NotNull(tex);
        Assert.Equal((3, 5), (tex.Width, tex.Height));
        var clip = _store.Load<AudioClip>("beep");
        Assert.NotNull(clip);
        Assert.Equal(3, clip.Samples.Length);
    }

    [Theory]
    [InlineData("M05_Cards/card_99")]
    [InlineData("M05_Cards/broken")]
    [InlineData("NoFolder/anything")]
    [InlineData("M05_Cards")]          // a folder, not a file
    [InlineData("")]
    [InlineData("M05_Cards/note\0.txt")]
    public void A_missing_or_unreadable_resource_is_null_never_an_exception(string path)
    {
        Assert.Null(_store.Load<Texture2D>(path));
        Assert.Null(_store.Load<AudioClip>(path));
        Assert.Null(_store.Load<Texture2D>(path)); // the miss is remembered, still null
    }

    [Fact]
    public void A_text_resource_that_is_a_folder_is_null()
    {
        // The folder bears the very name a string load of "dir" looks for, so finding the name is
        // not enough: it has to be a file.
        Directory.CreateDirectory(_root.File("dir.txt"));
        Assert.Null(_store.Load<string>("dir"));
    }

    [Theory]
    [InlineData("../{outside}/secret")]
    [InlineData("M05_Cards/../../{outside}/secret")]
    [InlineData("{full}/secret")]
    [InlineData("M05_Cards/..")]
    public void Paths_that_leave_the_folder_are_refused(string template)
    {
        // The folder names are known only at run time, so the templates are filled in here.
        // secret.txt does exist in the outside folder, so null for its paths has to come from the
        // refusal and not from a missing file.
        var outsideName = Path.GetFileName(_outside.Path);
        var path = template.Replace("{outside}", outsideName, StringComparison.Ordinal)
            .Replace("{full}", _outside.Path, StringComparison.Ordinal);
        Assert.Null(_store.Load<string>(path));
    }

    [Fact]
    public void A_provider_that_fails_reading_is_skipped_and_the_next_one_answers()
    {
        var store = new ResourceStore();
        store.AddProvider((_, _) => throw new IOException("disk gone"));
        // Answers only for strings, so the texture request below passes the failing provider, gets
        // null here too and ends as null.
        store.AddProvider((path, type) => type == typeof(string) ? $"second:{path}" : null);
        Assert.Equal("second:a/b", store.Load<string>("a/b"));
        Assert.Null(store.Load<Texture2D>("a/b"));
    }

    [Fact]
    public void A_provider_added_later_is_asked_for_paths_that_missed_before()
    {
        var store = new ResourceStore();
        // This miss is remembered. Adding a provider has to drop it, or the second Load would
        // repeat null without asking.
        Assert.Null(store.Load<string>("late"));
        store.AddProvider((path, _) => path == "late" ? "now here" : null);
        Assert.Equal("now here", store.Load<string>("late"));
    }
}

/// <summary>Which rows of a picture the host uploads again after its pixels changed.</summary>
public class ChangedRowsTests
{
    /// <summary>
    /// Each row holds a name, the change, and the expected first row and row count. Bands merge
    /// into one span, gap included: rows 10 to 14 and 40 to 41 give 10 to 41, which is 32 rows. A
    /// band from -3 with 200 rows is cut to rows 0 to 99.
    /// </summary>
    public static TheoryData<string, Action<Texture2D>, int, int> Cases => new()
    {
        { "nothing changed", _ => { }, 0, 0 },
        { "a band of rows", t => t.MarkChanged(10, 5), 10, 5 },
        { "two bands add up", t => { t.MarkChanged(10, 5); t.MarkChanged(40, 2); }, 10, 32 },
        { "a band past the edges is cut to the picture", t => t.MarkChanged(-3, 200), 0, 100 },
        { "an empty band is no change", t => t.MarkChanged(20, 0), 0, 0 },
        { "the whole picture", t => { t.MarkChanged(10, 5); t.MarkChanged(); }, 0, 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rows_marked_since_the_last_upload_are_uploaded(string what, Action<Texture2D> change, int first, int rows)
    {
        // 8 by 100 pixels at four bytes each. The version is read before the change, as a new
        // picture need not start at a particular number.
        var picture = new Texture2D(8, 100, new byte[8 * 100 * 4]);
        int version = picture.Version;
        change(picture);
        Assert.True((first, rows) == picture.TakeChangedRows(), what);
        Assert.True((rows > 0) == (picture.Version != version), $"{what}: a change, and only a change, makes a new version");
        // Taking the rows also clears them, so the same band is not uploaded twice.
        Assert.Equal((0, 0), picture.TakeChangedRows());
    }
}
