/*
 * Runs three photo trick scenes headless and checks taking, freezing, saving and sharing a
 * picture, along with the stored card, messages and business card details they show. PhotoRig
 * builds an engine with its own cache path, applies preferences, installs a marking screen capture
 * and only then loads the scene, because the tests expect the loaded scene to show those values.
 * MarkingCapture notes at each request whether the AR content was active and colours its answer by
 * that, so a pixel in the saved file or on the frozen wall tells which moment it came from.
 * PhotoTests drives the rig with touches and frames, then reads the recorded shares, torch, log
 * and scene objects.
 */
using System.Numerics;
using Sleight.Platform;
using Xunit;
using Sleight.App.Kit.Cameras;
using Sleight.App.Tricks.Photo;
using Sleight.App.Frame;
using Sleight.App.Shell;

namespace Sleight.App.Tests;

/// <summary>
/// A screenshot scene run headless, with its own temporary-cache folder and a screen read-back that
/// tells frames with the AR content (red) from frames without it (blue), so the tests can see which
/// picture went where.
/// </summary>
internal sealed class PhotoRig : SceneRig, IDisposable
{

    /// <summary>
    /// The optional callback runs after the app is installed and before the scene loads, so a test
    /// can store a card code or message in time for the scene to pick it up. The two frames at the
    /// end let the scene start and draw before the test looks at it.
    /// </summary>
    public PhotoRig(string scene, Action<IPreferenceStore>? prefs = null)
    {
        // The GUID gives each rig a separate path, so tests do not see one another's tmp_pic.png.
        // The folder is not created here, which lets a test put a plain file at this path instead.
        CacheDir = Path.Combine(Path.GetTempPath(), "sleight-photo-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { Dpi = 420 });
        SleightApp.Install(Engine, new AppOptions { AssetsDir = AppHarness.FindAssets(), CacheDir = CacheDir });
        prefs?.Invoke(Engine.Prefs);
        Capture = new MarkingCapture(Engine);
        // Set before the scene loads, so requests made from the scene's first frame on are counted
        // and marked.
        Engine.Services.Capture = Capture;
        Engine.LoadSceneNow(scene);
        Frames(2);
    }

    public string CacheDir { get; }
    public MarkingCapture Capture { get; }
    public RecordingDevices Devices => Engine.Services.Recorder;
    public string SavedFile => Path.Combine(CacheDir, "tmp_pic.png");

    /// <summary>Drawn onto a surface that only counts, so the camera view's drawing runs too.</summary>
    public NullGraphics Graphics { get; } = new();
    protected override IGraphics Surface => Graphics;

    /// <summary>A tap somewhere on the table, away from the photo button.</summary>
    public void Tap() => Tap(300, 1500);

    /// <summary>
    /// Presses and releases the photo button, then runs five frames so that the picture is taken,
    /// saved and frozen before the caller checks anything. The button must be active, so after an
    /// earlier photo a tap has to bring the live view back first.
    /// </summary>
    public void TakePhoto()
    {
        // Layout is brought up to date first, because the press position comes from the button's
        // screen rectangle and an outdated one would put the finger elsewhere.
        UiLayout.LayoutScene(Scene, Engine.Screen);
        var c = Obj("but_TakePhoto").Rect.ScreenRect.Center;
        Down(c);
        Frames(1);
        Up();
        Frames(5);
    }

    public GameObject Obj(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
    public bool Active(string name) => Scene.Find(name)?.ActiveInHierarchy ?? false;

    /// <summary>
    /// Looks for the exit component of each of the three scenes in turn and takes the photo flow of
    /// the one present. It searches again on every read, so it follows a scene change; in a scene
    /// with none of them, such as the menu, the result is null despite the non-null type.
    /// </summary>
    public PhotoShareFlow Flow =>
        (Scene.FindComponent<Magictrick13_Card_Exit>()?.Photo ?? Scene.FindComponent<Magictrick13_Txt_Exit>()?.Photo
            ?? Scene.FindComponent<MagictrickEE_Exit>()?.Photo)!;

    /// <summary>
    /// In the text scene each AR number has two objects, a _TXT and a _SHD, and in the other scenes
    /// one. With 36 numbers that gives 72 or 36 objects. Obj throws on a missing name, so a gap
    /// fails the test rather than shortening the list.
    /// </summary>
    public IEnumerable<GameObject> ArObjects =>
        PhotoScenes.ArNumbers.SelectMany(n => Scene.Name == PhotoScenes.TextScene
            ? new[] { Obj(PhotoScenes.ArName(n) + "_TXT"), Obj(PhotoScenes.ArName(n) + "_SHD") }
            : new[] { Obj(PhotoScenes.ArName(n)) });

    /// <summary>
    /// Returns red, green and blue of the first pixel, leaving out the alpha byte that follows. One
    /// pixel is enough because MarkingCapture fills the whole picture with a single colour.
    /// </summary>
    public static byte[] FirstPixel(string pngFile)
    {
        var t = Png.Decode(File.ReadAllBytes(pngFile)) ?? throw new InvalidOperationException("not a readable PNG");
        return t.Pixels![..3];
    }

    public void Dispose()
    {
        // A test that saved no photo may have no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(CacheDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Keeps at each request whether the AR content was being drawn, and answers in its colour.</summary>
    internal sealed class MarkingCapture(Engine engine) : IScreenCapture
    {
        /// <summary>
        /// Holds the state at the latest request, not at the read. The AR content may be switched
        /// on or off between the two, and the answer must still describe the requested frame.
        /// </summary>
        private bool _arShown;
        public int Requests { get; private set; }
        /// <summary>
        /// Middle colour channel of later answers, 0 until set. Changing it between two photos
        /// makes their files distinguishable while red and blue keep marking the AR content.
        /// </summary>
        public byte Green { get; set; }

        public void RequestFrame()
        {
            Requests++;
            // The first name exists in the card scenes, the second in the text scene.
            // ActiveInHierarchy also turns false when a parent is hidden, so hiding a whole group
            // counts as no AR content.
            var content = engine.ActiveScene!.Find("gp_AR_00") ?? engine.ActiveScene!.Find("gp_AR_00_TXT");
            _arShown = content?.ActiveInHierarchy ?? false;
        }

        public ScreenPixels? LastFrame(int width, int height)
        {
            // With Green at 0, a frame with AR content reads 220, 0, 0 and one without reads 0, 0,
            // 220.
            var fill = _arShown ? new Color(220, Green, 0) : new Color(0, Green, 220);
            return new PlainScreenCapture { Fill = fill }.LastFrame(width, height);
        }
    }
}

public sealed class PhotoTests
{
    public static TheoryData<string> Scenes => new() { PhotoScenes.CardScene, PhotoScenes.TextScene, PhotoScenes.BusinessCardScene };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_photo_keeps_the_AR_content_and_the_screen_freezes_the_bare_table(string scene)
    {
        using var rig = new PhotoRig(scene);
        Assert.Equal(scene == PhotoScenes.TextScene ? 72 : 36, rig.ArObjects.Count());
        Assert.All(rig.ArObjects, go => Assert.True(go.ActiveSelf));

        rig.TakePhoto();

        Assert.True(File.Exists(rig.SavedFile));
        Assert.Equal(rig.SavedFile, rig.Flow.filePath);
        Assert.Equal(new byte[] { 220, 0, 0 }, PhotoRig.FirstPixel(rig.SavedFile)); // taken with the AR content
        var wall = rig.Obj("photowall");
        Assert.True(wall.ActiveInHierarchy);
        var frozen = wall.GetComponent<Image>()!.Texture!;
        Assert.Equal((rig.Engine.Screen.Width, rig.Engine.Screen.Height), (frozen.Width, frozen.Height));
        // Index 2 is the blue byte of the first pixel, and 220 there occurs only in the answer for
        // hidden AR content.
        Assert.Equal(220, frozen.Pixels![2]); // the frozen view was read with the AR content hidden
        Assert.All(rig.ArObjects, go => Assert.False(go.ActiveSelf));
        Assert.False(rig.Active("but_TakePhoto"));
        Assert.True(rig.Flow.butclicked);
        Assert.Empty(rig.Devices.Shares); // the button's own release does not share
    }

    /// <summary>
    /// Both holds stay under the two seconds that leave the scene, so the release ends in a share
    /// and not in the menu.
    /// </summary>
    [Theory]
    [InlineData(0.3f)]
    [InlineData(1.5f)]
    public void The_first_release_after_the_photo_shares_the_file_and_the_live_view_comes_back(float hold)
    {
        using var rig = new PhotoRig(PhotoScenes.CardScene);
        rig.TakePhoto();
        // Remembered after the photo, so that only the tap of the share itself is counted below.
        int taps = rig.Devices.HapticTaps;

        rig.Down(new Vector2(500, 1200));
        rig.Seconds(hold);
        Assert.Empty(rig.Devices.Shares);
        rig.Up();
        rig.Frames(2);

        var share = Assert.Single(rig.Devices.Shares);
        Assert.Equal(("", "", rig.SavedFile), share);
        Assert.Equal(taps + 1, rig.Devices.HapticTaps);
        Assert.False(rig.Active("photowall"));
        Assert.True(rig.Active("but_TakePhoto"));
        Assert.All(rig.ArObjects, go => Assert.True(go.ActiveSelf));
        Assert.False(rig.Flow.butclicked);
        Assert.Null(rig.Flow.tex_noAR);

        rig.Tap(); // live again: a tap shares nothing more
        Assert.Single(rig.Devices.Shares);
        Assert.True(File.Exists(rig.SavedFile)); // the file stays in the cache after the share
    }

    [Fact]
    public void A_hold_long_enough_to_leave_still_shares_on_its_release()
    {
        using var rig = new PhotoRig(PhotoScenes.BusinessCardScene);
        rig.TakePhoto();
        rig.Down(new Vector2(500, 1200));
        // Just past the two-second limit: the exit has begun, but the scene is still loaded for
        // the release. The share is checked after one frame, before the half second in which the
        // menu replaces the scene.
        rig.Seconds(2.05f);
        Assert.True(rig.Active("Exit_Loading"));
        rig.Up();
        rig.Frames(1);
        Assert.Single(rig.Devices.Shares);
        rig.Seconds(0.5f);
        Assert.Equal("Menu", rig.Scene.Name);
    }

    [Fact]
    public void A_second_photo_overwrites_the_first()
    {
        using var rig = new PhotoRig(PhotoScenes.TextScene);
        rig.TakePhoto();
        Assert.Equal(0, PhotoRig.FirstPixel(rig.SavedFile)[1]);
        // This tap shares the first photo and brings the button back, without which the second
        // TakePhoto would have nothing to press.
        rig.Tap();
        rig.Capture.Green = 99;
        rig.TakePhoto();
        Assert.Equal(new byte[] { 220, 99, 0 }, PhotoRig.FirstPixel(rig.SavedFile));
        // A single file in the folder shows that the second photo reused the name and left no
        // extra file behind.
        Assert.Single(Directory.GetFiles(rig.CacheDir));
    }

    [Fact]
    public void The_photo_puts_the_torch_out_and_one_double_tap_lights_it_again()
    {
        // The flag is static and outlives a rig, so it is cleared before the scene loads and again
        // at the end; otherwise another test could start with the torch on.
        Magictrick13_Card_Flash.flagTorch = false;
        using var rig = new PhotoRig(PhotoScenes.CardScene);
        rig.Tap();
        rig.Tap();
        rig.Frames(1);
        Assert.True(rig.Devices.TorchOn);

        // The pause separates the button press from the two taps before it, so that it is not
        // taken as part of a double tap. The pause after the photo does the same for the next tap.
        rig.Seconds(0.6f);
        rig.TakePhoto();
        Assert.False(rig.Devices.TorchOn);
        Assert.False(Magictrick13_Card_Flash.flagTorch);

        rig.Seconds(0.6f);
        rig.Tap(); // shares, and counts as the first tap
        rig.Tap();
        rig.Frames(1);
        Assert.Single(rig.Devices.Shares);
        Assert.True(rig.Devices.TorchOn);
        Assert.True(Magictrick13_Card_Flash.flagTorch);

        // The torch state is the class's: the next load of the scene finds it on.
        rig.Engine.LoadSceneNow(PhotoScenes.CardScene);
        rig.Frames(2);
        Assert.True(rig.Devices.TorchOn);
        Magictrick13_Card_Flash.flagTorch = false;
    }

    [Theory]
    [InlineData(PhotoScenes.CardScene, 5, "M13_Cards/Card05")]
    [InlineData(PhotoScenes.CardScene, 52, "M13_Cards/Card52")]
    [InlineData(PhotoScenes.TextScene, 12, "M13_Cards/Card12")]
    public void The_AR_card_is_the_stored_card(string scene, int code, string resource)
    {
        using var rig = new PhotoRig(scene, p => p.SetInt("MagicTrick13_Card", code));
        var expected = rig.Engine.Resources.Load<Texture2D>(resource);
        Assert.NotNull(expected);
        // Compares by reference, so it relies on the resource loader handing out the same texture
        // object for the same path.
        Assert.Same(expected, rig.Obj("PlayingCard").GetComponent<Image>()!.Texture);
        Assert.Same(expected, rig.Scene.FindComponent<Magictrick13_Card_Start>()!.boxSprite);
    }

    [Theory]
    [InlineData(PhotoScenes.CardScene)]
    [InlineData(PhotoScenes.TextScene)]
    public void Code_zero_shows_a_blank_card_and_the_photo_still_works(string scene)
    {
        using var rig = new PhotoRig(scene, p => p.SetInt("MagicTrick13_Card", 0));
        var card = rig.Obj("PlayingCard").GetComponent<Image>()!;
        Assert.Null(card.Texture);
        Assert.False(card.Enabled); // no blank card on the table
        Assert.False(rig.Active("PlayingCard_shadow"));
        Assert.True(rig.Engine.Log.Contains("no card picture M13_Cards/Card00"));
        rig.TakePhoto();
        rig.Tap();
        Assert.Single(rig.Devices.Shares);
        // Leaving out the first letter matches both "Exception" and "exception" in the log.
        Assert.False(rig.Engine.Log.Contains("xception"));
    }

    [Fact]
    public void Messages_replace_their_lines_and_an_empty_one_keeps_the_scene_line()
    {
        using var rig = new PhotoRig(PhotoScenes.TextScene, p =>
        {
            p.SetString("MagicTrick13_Message_1", "Meet me");
            p.SetString("MagicTrick13_Message_2", "");
            p.SetString("MagicTrick13_Message_3", "at noon");
        });
        string Line(string name) => rig.Obj(name).GetComponent<Text>()!.Content;
        Assert.Equal(("Meet me", "Meet me"), (Line("magictrick_menu_txt1"), Line("magictrick_menu_stxt1")));
        Assert.Equal((PhotoScenes.DefaultLines[1], PhotoScenes.DefaultLines[1]), (Line("magictrick_menu_txt2"), Line("magictrick_menu_stxt2")));
        Assert.Equal(("at noon", "at noon"), (Line("magictrick_menu_txt3"), Line("magictrick_menu_stxt3")));
    }

    [Theory]
    [InlineData("I knew you would think of a grey elephant from Denmark, and you did!", 2)]
    [InlineData("Ein grauer Elefant aus Dänemark wartet hier auf dich, seit Montag, ganz still", 2)]
    [InlineData("東京で会いましょう、明日の午後三時に駅の前で待っています。遅れないでね、約束だよ", 2)]
    [InlineData("Short", 1)]
    public void A_long_message_shrinks_and_wraps_inside_its_band_and_loses_nothing(string message, int lines)
    {
        Assert.InRange(TextElements.Count(message), 1, 80); // what the menu's field takes
        using var rig = new PhotoRig(PhotoScenes.TextScene, p => p.SetString("MagicTrick13_Message_2", message));
        rig.Frames(1);
        foreach (var name in new[] { "magictrick_menu_txt2", "magictrick_menu_stxt2" })
        {
            var text = rig.Obj(name).GetComponent<Text>()!;
            var box = text.Rect.ScreenRect;
            Assert.Equal(lines, text.DrawnLines.Count);
            // Line count times drawn size times line spacing gives the height of the text block,
            // with one pixel allowed for rounding. The check after it does the same for the width
            // of each line.
            Assert.True(text.DrawnLines.Count * text.DrawnSize * text.LineSpacing <= box.Height + 1, $"{name}: {text.DrawnLines.Count} lines at {text.DrawnSize} overflow {box.Height}");
            foreach (var line in text.DrawnLines)
                Assert.True(rig.Graphics.MeasureText(line, text.DrawnSize, text.Style).X <= box.Width + 1, $"{name}: \"{line}\" is wider than {box.Width}");
            // Every character is on a line: wrapping drops only the spaces it breaks at.
            Assert.Equal(message.Replace(" ", "", StringComparison.Ordinal), string.Concat(text.DrawnLines).Replace(" ", "", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Logo 2 selects its own picture, while 1 and the unset value 0 share the standard one.
    /// </summary>
    [Theory]
    [InlineData(2, "MEE_Logos/logo_Others")]
    [InlineData(1, "MEE_Logos/logo")]
    [InlineData(0, "MEE_Logos/logo")]
    public void The_business_card_shows_the_performer_details(int logo, string logoResource)
    {
        using var rig = new PhotoRig(PhotoScenes.BusinessCardScene, p =>
        {
            p.SetInt("EE_logo", logo);
            p.SetString("EE_name", "jane doe");
            p.SetString("EE_job", "mentalist");
            p.SetString("EE_email", "Jane@Example.org");
            p.SetString("EE_phone", "");
        });
        string Field(string f) => rig.Obj("magictrick_menu_M45_card_" + f).GetComponent<Text>()!.Content;
        // Name and job are stored in lower case here and shown in capitals; the email keeps its
        // mixed case.
        Assert.Equal("JANE DOE", Field("name"));
        Assert.Equal("MENTALIST", Field("job"));
        Assert.Equal("Jane@Example.org", Field("email")); // as stored
        Assert.Equal(MainScript.CardDefaults["EE_phone"], Field("phone")); // empty: the default the menu shows
        var expected = rig.Engine.Resources.Load<Texture2D>(logoResource);
        Assert.NotNull(expected);
        Assert.Same(expected, rig.Obj("magictrick_menu_M45_card_logo").GetComponent<Image>()!.Texture);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_two_second_hold_leaves_for_the_menu(string scene)
    {
        using var rig = new PhotoRig(scene);
        rig.Down(new Vector2(500, 1200));
        rig.Seconds(2.1f);
        Assert.True(rig.Active("Exit_Loading"));
        rig.Seconds(0.3f);
        Assert.Equal("Menu", rig.Scene.Name);
    }

    [Fact]
    public void The_text_version_restarts_its_exit_count_only_on_release()
    {
        using var rig = new PhotoRig(PhotoScenes.TextScene);
        var exit = rig.Scene.FindComponent<Magictrick13_Txt_Exit>()!;
        rig.Down(new Vector2(500, 1200));
        rig.Seconds(1f);
        // A little under the one second held, to leave room for frame steps. It proves the count
        // was running, so the zero after the release means a reset.
        Assert.True(exit.timer > 0.9f);
        rig.Up();
        rig.Frames(1);
        Assert.Equal(0, exit.timer);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_swaying_live_view_allocates_nothing_per_frame(string scene)
    {
        using var rig = new PhotoRig(scene);
        // Warm-up frames, so that one-time allocations of the first frames stay out of the
        // measurement.
        rig.Frames(30);
        var anchor = rig.Obj("ARTarget").Rect.AnchoredPosition;
        Assert.Equal(0, Allocations.Measure(() => rig.Frames(60)));
        // Guards the zero above: without drawing calls, the measurement would say nothing about
        // the camera view.
        Assert.True(rig.Graphics.Calls > 0);
        Assert.NotEqual(anchor, rig.Obj("ARTarget").Rect.AnchoredPosition); // the content moves with the hand
    }

    [Fact]
    public void Headless_read_back_is_a_plain_picture_of_the_screen_size()
    {
        // 4 x 3 pixels at three bytes each make 36 bytes. Decoding the PNG below gives four bytes
        // per pixel, with alpha filled in as 255.
        var shot = new PlainScreenCapture { Fill = new Color(1, 2, 3) }.LastFrame(4, 3)!;
        Assert.Equal((4, 3, 36), (shot.Width, shot.Height, shot.Rgb.Length));
        Assert.All(shot.Rgb.Chunk(3), px => Assert.Equal(new byte[] { 1, 2, 3 }, px));
        Assert.Null(new PlainScreenCapture().LastFrame(0, 10));
        var png = Png.EncodeRgb(4, 3, shot.Rgb);
        var back = Png.Decode(png)!;
        Assert.Equal((4, 3), (back.Width, back.Height));
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, back.Pixels![..4]);
    }

    [Fact]
    public void A_photo_with_an_unreadable_screen_never_shares_the_previous_one()
    {
        using var rig = new PhotoRig(PhotoScenes.CardScene);
        rig.TakePhoto();
        rig.Tap();
        Assert.Single(rig.Devices.Shares);

        // Swapped in only after a successful photo, so an old tmp_pic.png exists that a failed
        // attempt could wrongly share.
        rig.Engine.Services.Capture = new NoPixels();
        rig.TakePhoto();
        Assert.True(rig.Engine.Log.Contains("the screen could not be read"));
        rig.Tap();
        Assert.Single(rig.Devices.Shares); // the old tmp_pic.png is not shared again
        Assert.True(rig.Engine.Log.Contains("nothing to share"));
        Assert.True(rig.Active("but_TakePhoto"));
        Assert.False(rig.Active("photowall"));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_is_logged_and_the_trick_goes_on()
    {
        using var rig = new PhotoRig(PhotoScenes.CardScene);
        // A plain file now occupies the folder's path, so creating the folder or writing into it
        // fails. The screen still freezes, and the next tap returns to the live view with nothing
        // shared.
        File.WriteAllText(rig.CacheDir, "a file where the folder should be");
        try
        {
            rig.TakePhoto();
            Assert.True(rig.Engine.Log.Contains("photo not saved"));
            Assert.True(rig.Active("photowall"));
            rig.Tap();
            Assert.Empty(rig.Devices.Shares);
            Assert.True(rig.Active("but_TakePhoto"));
        }
        finally { File.Delete(rig.CacheDir); }
    }

    /// <summary>
    /// Accepts requests but returns no picture, which stands for a screen that cannot be read.
    /// </summary>
    private sealed class NoPixels : IScreenCapture
    {
        public void RequestFrame() { }
        public ScreenPixels? LastFrame(int width, int height) => null;
    }
}
