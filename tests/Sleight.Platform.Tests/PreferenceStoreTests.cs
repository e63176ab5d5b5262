/*
 * Checks a settings store that keeps integers and strings in one JSON file with a last good copy
 * beside it. Setters change memory and mark the store dirty; Tick saves once changes have rested
 * or waited long enough, Flush saves at once, and SaveInBackground saves beside the caller. Many
 * tests open a second store on the same path to see what really reached the disk. TwoGenerations
 * and Damage prepare older, newer and broken files, to show what is loaded, logged and set aside.
 * Tests with a TestHost let the engine's frames drive the saving.
 */
using System.Text;

namespace Sleight.Platform.Tests;

/// <summary>
/// Sets one integer preference on each Update. ValueFor receives a frame number counted from 0; the
/// default gives a constant 1, so only the first write changes anything, while f / 30 gives 0 for
/// frames 0 to 29, 1 for 30 to 59 and so on.
/// </summary>
internal sealed class EveryFrameWriter : Component
{
    public string Key = "signal";
    public Func<int, int> ValueFor = _ => 1;
    private int _frame;
    public override void Update() => Prefs.SetInt(Key, ValueFor(_frame++));
}

/// <summary>
/// xUnit makes a new instance for each test and disposes it afterwards, so each test works in a
/// TempDir of its own.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string MainPath => _dir.File("prefs.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds a new store that reads the disk afresh, so a second Open sees only what the first one
    /// saved. Without a LevelLog the store is given null as its log.
    /// </summary>
    private JsonPreferenceStore Open(LevelLog? log = null) => new(MainPath, log?.Log);

    [Fact]
    public void Absent_keys_read_zero_and_empty_unless_a_fallback_is_given()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("x", store.GetString("missing", "x"));
        // The reads with a fallback above must not have stored it: the key is still absent.
        Assert.False(store.HasKey("missing"));
        Assert.False(File.Exists(MainPath)); // reading writes nothing
    }

    [Fact]
    public void Writes_are_visible_at_once_and_an_int_and_a_string_do_not_mix()
    {
        var store = Open();
        store.SetInt("n", 5);
        Assert.Equal(5, store.GetInt("n"));
        Assert.Equal("", store.GetString("n"));
        // A name holds one kind at a time: the string takes the integer's place, and reading the
        // other kind gives that kind's default instead of a conversion or an error.
        store.SetString("n", "five");
        Assert.Equal("five", store.GetString("n"));
        Assert.Equal(0, store.GetInt("n"));
        store.SetString("s", "");
        // GetString gives "" for an absent key and for a stored empty string alike; HasKey is what
        // tells them apart.
        Assert.True(store.HasKey("s"));
    }

    [Fact]
    public void Values_persist_across_instances()
    {
        var store = Open();
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        store.SetInt("zero", 0);
        store.SetString("text", "Grüße \"quoted\" \\ \n new line 🂡");
        store.SetString("empty", "");
        store.Flush();

        var log = new LevelLog();
        var again = Open(log);
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.True(again.HasKey("zero"));
        Assert.Equal("Grüße \"quoted\" \\ \n new line 🂡", again.GetString("text"));
        Assert.True(again.HasKey("empty"));
        // max, min, zero, text and empty. The zero and the empty string count too: dropping values
        // that equal the defaults would leave three.
        Assert.Equal(5, again.Snapshot().Count);
        // Opening a sound file says nothing, not even a warning.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_write_only_marks_the_store_and_the_file_is_written_after_the_quiet_period()
    {
        var store = Open();
        // Tick takes a point in time, not a step. This call sets the store's clock to 10 before
        // the writes, so their quiet period is measured from there.
        store.Tick(10);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(MainPath));

        // Only 0.2 seconds after the writes, which has to be less than QuietSeconds for this check
        // to hold. The next Tick lands exactly on the end of the period, and that is already
        // enough to save.
        store.Tick(10.2);
        Assert.Equal(0, store.SavesWritten);
        store.Tick(10 + store.QuietSeconds);
        Assert.Equal(1, store.SavesWritten);
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open().GetInt("a"));

        store.Tick(20);
        store.Flush();
        Assert.Equal(1, store.SavesWritten); // nothing new, nothing written
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("s", "same");
        store.Flush();
        double now = 0;
        for (int i = 0; i < 600; i++)
        {
            now += 1.0 / 60;
            // Writing an equal value must not mark the store dirty. The ten seconds of ticks would
            // otherwise bring further saves on top of the one Flush made above.
            store.SetInt("a", 1);
            store.SetString("s", "same");
            store.Tick(now);
        }
        Assert.Equal(1, store.SavesWritten);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_value_changing_every_frame_costs_one_write_every_few_seconds_not_one_per_frame()
    {
        var store = Open();
        double now = 0;
        for (int i = 0; i < 600; i++) // ten seconds at 60 frames per second
        {
            now += 1.0 / 60;
            store.SetInt("frame", i);
            store.Tick(now);
        }
        // The value never rests, so the quiet period alone would put the save off to the end;
        // MaxDelaySeconds forces one in between. With a delay of 4 seconds the range would be 2 to
        // (int)2.5 + 1 = 3 saves.
        Assert.InRange(store.SavesWritten, 2, (int)(10 / store.MaxDelaySeconds) + 1);
        // The latest values may still be waiting when the loop ends. A quiet period after the last
        // change brings them to disk, so the file ends at 599.
        store.Tick(now + store.QuietSeconds);
        Assert.Equal(599, Open().GetInt("frame"));
    }

    [Fact]
    public void Inside_the_engine_a_signal_written_every_frame_is_saved_once()
    {
        var store = Open();
        var host = new TestHost(new EngineOptions { Prefs = store });
        host.Load(scene => scene.Create("Writer").AddComponent<EveryFrameWriter>());
        // Loading the scene may itself save, so the count is taken from here. The writer's
        // constant 1 is then a single change, worth one save in five seconds.
        int afterLoad = store.SavesWritten;
        host.Run(5);
        Assert.Equal(afterLoad + 1, store.SavesWritten);
        Assert.Equal(1, Open().GetInt("signal"));
    }

    [Fact]
    public async Task A_scene_load_flushes_pending_changes()
    {
        var store = Open();
        var host = new TestHost(new EngineOptions { Prefs = store });
        host.Engine.RegisterScene("Next", _ => { });
        host.Load(_ => { });
        host.Frame();
        store.SetString("chosen", "trick 7");
        host.Engine.LoadScene("Next");
        host.Frame(); // far less than the quiet period
        // Written beside the switch, not in its frame: on disk once that save is done.
        await store.Saving.WaitAsync(TimeSpan.FromSeconds(10));
        // No Flush was called, so the background save itself has to clear the dirty mark.
        Assert.False(store.IsDirty);
        Assert.Equal("trick 7", Open().GetString("chosen"));
    }

    [Theory]
    // values set before the save that runs beside, and after it started (while it writes)
    [InlineData("trick 7", null)]
    [InlineData("trick 7", "trick 9")]
    public async Task A_save_beside_the_frames_loses_nothing_to_the_exit_save(string before, string? after)
    {
        var store = Open();
        store.SetString("chosen", before);
        var saving = store.SaveInBackground();
        // May land before, during or after the background write. It makes the store dirty again if
        // that save has already taken "trick 7", and Flush must then put "trick 9" on disk; with
        // null there is nothing newer to write.
        if (after != null) store.SetString("chosen", after);
        store.Flush(); // the exit's save: waits for the one under way, then writes what is left
        // Whichever of the two ran first, the later finds nothing left to write over the newer file.
        await saving.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(store.IsDirty);
        Assert.Equal(after ?? before, Open().GetString("chosen"));
        Assert.Equal(after ?? before, store.GetString("chosen"));
    }

    /// <summary>Ways a file on disk ends up damaged: torn writes, foreign edits, garbage.</summary>
    public static TheoryData<string> Damages() => new(["truncated", "empty", "zeros", "garbage", "edited value", "not an object", "no checksum"]);

    private static void Damage(string path, string how)
    {
        // Rewrites the file so that the store must refuse it. The cases run from bytes that are no
        // JSON at all to well-formed JSON with a stale or missing checksum, and an unknown name
        // throws, so a misspelt case cannot pass by leaving the file whole.
        var text = File.ReadAllText(path);
        switch (how)
        {
            case "truncated": File.WriteAllText(path, text[..(text.Length / 2)]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "zeros": File.WriteAllBytes(path, new byte[text.Length]); break;
            // The bytes follow a fixed formula (0, 37, 74 and so on, with i = 7 giving 259 % 251 =
            // 8), so a failure repeats with the same input.
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 300).Select(i => (byte)(i * 37 % 251)).ToArray()); break;
            case "edited value":
                // Without this check a changed file layout would make Replace do nothing, and the
                // test would run on an undamaged file.
                Assert.Contains("\"level\": 2", text);
                File.WriteAllText(path, text.Replace("\"level\": 2", "\"level\": 99", StringComparison.Ordinal));
                break;
            case "not an object": File.WriteAllText(path, "[1, 2, 3]"); break;
            case "no checksum":
                // Drops the line that holds the checksum, which relies on the file having one
                // property per line. The comma left after the strings section is then removed as
                // well, so the missing checksum is the only fault and not broken JSON.
                File.WriteAllText(path, string.Join('\n', text.Split('\n').Where(l => !l.Contains("\"check\"", StringComparison.Ordinal)))
                    .Replace("},\n}", "}\n}", StringComparison.Ordinal));
                break;
            default: throw new ArgumentOutOfRangeException(nameof(how));
        }
    }

    /// <summary>Leaves level 1 in the last good copy and level 2 in the main file.</summary>
    private void TwoGenerations()
    {
        var store = Open();
        store.SetInt("level", 1);
        store.SetString("name", "first");
        // Two flushes are needed: this one writes level 1 to the main file, and the one below
        // keeps that file as prefs.json.bak before level 2 takes its place. Both keys change
        // between them, so a mix of generations would show.
        store.Flush();
        store.SetInt("level", 2);
        store.SetString("name", "second");
        store.Flush();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_main_file_is_reported_and_the_last_good_copy_is_loaded(string how)
    {
        TwoGenerations();
        Damage(MainPath, how);

        var log = new LevelLog();
        var store = Open(log);

        // Level 1 together with "first" shows that the whole older generation was taken. Even the
        // readable level 99 of the edited file is not used.
        Assert.Equal(1, store.GetInt("level"));
        Assert.Equal("first", store.GetString("name"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("damaged", error);
        Assert.Contains(MainPath, error);
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*")); // the evidence is kept

        // The recovered values became the main file again: the next start is clean.
        var log2 = new LevelLog();
        Assert.Equal(1, Open(log2).GetInt("level"));
        Assert.Empty(log2.Errors);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_without_a_good_copy_is_reported_and_never_loaded(string how)
    {
        TwoGenerations();
        Damage(MainPath, how);
        // The copy holds level 1, so the edit that looks for level 2 would fail its own check
        // there; truncating it stands in for that case.
        Damage(_dir.File("prefs.json.bak"), how == "edited value" ? "truncated" : how);

        var log = new LevelLog();
        var store = Open(log);

        Assert.Empty(store.Snapshot());
        // One error for the main file and one for the copy; the next line makes sure the copy is
        // named.
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains(".bak", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_main_file_is_restored_from_the_last_good_copy_with_a_warning()
    {
        TwoGenerations();
        File.Delete(MainPath);
        var log = new LevelLog();
        var store = Open(log);
        Assert.Equal(1, store.GetInt("level"));
        // A missing file is only worth a warning, unlike a damaged one, which is an error. Opening
        // alone puts the main file back, with no Flush.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("restored", StringComparison.Ordinal));
        Assert.True(File.Exists(MainPath));
    }

    [Fact]
    public void The_last_good_copy_never_takes_a_damaged_file()
    {
        TwoGenerations();
        Damage(MainPath, "truncated");
        var store = Open(new LevelLog());
        // Reads the copy directly, without opening a store that might repair something. The fault
        // text is the assertion's message if the read fails.
        Assert.True(JsonPreferenceStore.TryRead(_dir.File("prefs.json.bak"), out var kept, out var keptFault), keptFault);
        Assert.Equal(1, kept["level"]);
        store.SetInt("level", 3);
        store.Flush();
        store.SetInt("level", 4);
        // The copy stays one save behind the main file: after saving 3 and then 4, the main file
        // holds 4 and the copy 3.
        store.Flush();
        // The copy kept beside the file is always one that passed its check.
        Assert.True(JsonPreferenceStore.TryRead(_dir.File("prefs.json.bak"), out var bak, out var fault), fault);
        Assert.Equal(3, bak["level"]);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_kept_for_a_later_try()
    {
        var log = new LevelLog();
        var store = Open(log);
        Directory.CreateDirectory(MainPath + ".tmp"); // the temporary file cannot be created
        store.SetInt("a", 1);
        store.Flush();
        // Flush does not throw on the failure and leaves the dirty mark set. That is why the
        // second Flush below has something to write although no value was set in between.
        Assert.True(store.IsDirty);
        Assert.Contains(log.Errors, e => e.Contains("could not save", StringComparison.Ordinal));
        Directory.Delete(MainPath + ".tmp");
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(1, Open().GetInt("a"));
    }

    /// <summary>Writes a store file whose checksum matches its sections, whatever they hold.</summary>
    private static void WriteSigned(string path, string ints, string strings)
    {
        // Parsing and writing again gives the compact form, because the checksum covers the
        // compact ints, a newline and the compact strings. For {"level": null} and {} the hashed
        // text is {"level":null}, a newline and {}.
        var i = System.Text.Json.Nodes.JsonNode.Parse(ints)!.ToJsonString();
        var s = System.Text.Json.Nodes.JsonNode.Parse(strings)!.ToJsonString();
        var check = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(i + "\n" + s)));
        File.WriteAllText(path, $"{{\"format\": 1, \"ints\": {i}, \"strings\": {s}, \"check\": \"{check}\"}}");
    }

    [Theory]
    [InlineData("{\"level\": null}", "{}")]
    [InlineData("{}", "{\"name\": null}")]
    [InlineData("{\"level\": \"two\"}", "{}")]
    [InlineData("{}", "{\"name\": 5}")]
    [InlineData("{\"level\": [2]}", "{}")]
    public void Values_of_the_wrong_kind_under_a_matching_checksum_are_damage_not_a_crash(string ints, string strings)
    {
        TwoGenerations();
        // The checksum fits, so only a check of each value's kind can refuse this file. The store
        // then falls back on level 1 from the copy.
        WriteSigned(MainPath, ints, strings);

        var log = new LevelLog();
        var store = Open(log);

        Assert.Equal(1, store.GetInt("level"));
        Assert.Equal("first", store.GetString("name"));
        Assert.Contains("damaged", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_damaged_file_without_a_good_copy_is_set_aside_once_not_at_every_start()
    {
        TwoGenerations();
        Damage(MainPath, "garbage");
        File.Delete(_dir.File("prefs.json.bak"));

        var first = new LevelLog();
        Assert.Empty(Open(first).Snapshot());
        Assert.Single(first.Errors);
        var again = new LevelLog();
        // The first start moved the damaged file away, so this one finds neither file nor copy and
        // begins empty without an error. Setting it aside again would leave two damaged files
        // below.
        Assert.Empty(Open(again).Snapshot());
        Assert.Empty(again.Errors);
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void A_save_that_keeps_failing_is_retried_with_growing_pauses_logged_once_and_told_once()
    {
        var log = new LevelLog();
        var store = Open(log);
        var host = new TestHost(new EngineOptions { Prefs = store, Log = log.Log });
        // The value changes every thirty frames, so new changes keep arriving while the saves fail
        // and must not bring new log lines or messages.
        host.Load(scene => scene.Create("Writer").AddComponent<EveryFrameWriter>(w => w.ValueFor = f => f / 30));
        host.Run(1);
        Directory.CreateDirectory(MainPath + ".tmp"); // the temporary file cannot be created any more
        int saved = store.SavesWritten;

        host.Run(20);
        Assert.Equal(saved, store.SavesWritten);
        // Twenty seconds of failed tries still make one log line and one toast; the toast shows
        // that the store's message reaches the player through the engine.
        Assert.Equal(1, host.LogCount("could not save"));
        var toast = Assert.Single(host.Engine.Services.Recorder.Toasts);
        Assert.StartsWith("Settings cannot be saved: ", toast);

        // Freed again, the next try comes after the pause, not in the next frame, and then it saves.
        Directory.Delete(MainPath + ".tmp");
        host.Frames(3);
        Assert.Equal(saved, store.SavesWritten);
        // Running for the longest pause the store may take covers whatever pause the growing
        // retries had reached, so a try falls inside this run.
        host.Run((float)store.LongestRetrySeconds);
        Assert.True(store.SavesWritten > saved);
        Assert.Equal(1, host.LogCount("saved again"));
        Assert.True(Open().GetInt("signal") > 0);

        // A later failure is a new episode: logged and told again.
        Directory.CreateDirectory(MainPath + ".tmp");
        host.Run(5);
        // The counts cover the whole test: one from the first episode and one from this one. The
        // successful save in between is what allowed a second report.
        Assert.Equal(2, host.LogCount("could not save"));
        Assert.Equal(2, host.Engine.Services.Recorder.Toasts.Count);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_starts_with_defaults_warns_and_is_not_written_over()
    {
        Directory.CreateDirectory(MainPath); // stands for a file out of reach: it cannot be read as one
        var log = new LevelLog();
        var store = Open(log);
        var told = new List<string>();
        store.Notify = told.Add; // told about what happened while opening, once something listens

        Assert.Empty(store.Snapshot());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("cannot be read", StringComparison.Ordinal));
        Assert.StartsWith("Settings cannot be read: ", Assert.Single(told));
        store.SetInt("a", 1);
        store.Flush();
        // A path that cannot be read is left where it is, neither set aside like a damaged file
        // nor replaced by the Flush.
        Assert.True(Directory.Exists(MainPath));
        Assert.Equal(1, store.GetInt("a")); // kept for this run
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_starts_with_defaults_and_warns()
    {
        File.WriteAllText(_dir.File("taken"), "a file where the folder should be");
        var log = new LevelLog();
        // The parent of prefs.json is an ordinary file, so the folder can be neither made nor
        // entered. The constructor must return a usable, empty store all the same.
        var store = new JsonPreferenceStore(Path.Combine(_dir.File("taken"), "prefs.json"), log.Log);
        var host = new TestHost(new EngineOptions { Prefs = store });
        host.Load(_ => { });
        host.Frame();
        Assert.Empty(store.Snapshot());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("cannot be read", StringComparison.Ordinal));
        // The test sets no Notify itself: the engine listens to the store it was given and shows
        // the message from opening as a toast.
        Assert.StartsWith("Settings cannot be read: ", Assert.Single(host.Engine.Services.Recorder.Toasts));
    }

    /// <summary>
    /// The document is written straight from the values, and must come out as the text a tree of JSON
    /// nodes gives for them (the form files have always had): same order, escapes, indents and checksum.
    /// </summary>
    [Fact]
    public void The_file_is_the_text_a_tree_of_json_nodes_gives()
    {
        var store = Open();
        // The keys are set out of order and come out sorted within their section, alpha before
        // beta and Beta before zeta. Beta and beta both survive, so names that differ only in case
        // are different keys.
        store.SetString("zeta", "Grüße \"quoted\" <tag> & \\ \n 🂡");
        store.SetInt("alpha", -42);
        store.SetString("Beta", "");
        store.SetInt("beta", int.MaxValue);
        store.Flush();

        var ints = new System.Text.Json.Nodes.JsonObject { ["alpha"] = -42, ["beta"] = int.MaxValue };
        var strings = new System.Text.Json.Nodes.JsonObject { ["Beta"] = "", ["zeta"] = "Grüße \"quoted\" <tag> & \\ \n 🂡" };
        // The hash is taken over the compact text although the file is indented, so the indents
        // play no part in the checksum.
        var hash = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(ints.ToJsonString() + "\n" + strings.ToJsonString()));
        var root = new System.Text.Json.Nodes.JsonObject
        {
            ["format"] = 1,
            ["ints"] = ints,
            ["strings"] = strings,
            ["check"] = Convert.ToHexString(hash),
        };
        Assert.Equal(root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), File.ReadAllText(MainPath, Encoding.UTF8));
    }

    [Fact]
    public void The_file_is_plain_json_with_its_checksum()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.Flush();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(MainPath, Encoding.UTF8));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("a").GetInt32());
        Assert.Equal("two", doc.RootElement.GetProperty("strings").GetProperty("b").GetString());
        // SHA-256 gives 32 bytes, written as two hex digits each.
        Assert.Equal(64, doc.RootElement.GetProperty("check").GetString()!.Length);
    }
}
