/*
 * Checks the card trick that moves its picture with the phone's tilt, and the drawing helpers of
 * its stage. ParallaxRig loads the real scene into an engine, after which a test sets the gravity
 * reading, presses cells and advances frames, then reads the plane offsets, the picture or the
 * gate kept in preferences. Placing a card comes first in the tilt and drawing tests, since the
 * planes stay at zero until the gate is open. Drawing is checked by passing a recording graphics
 * object to Draw and sampling points against geometry worked out again in the test. The later
 * classes call the swag picture and the rectangle cutter directly, without a scene.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Tricks.Parallax;

namespace Sleight.App.Tests;

/// <summary>Trick 17's scene with the accelerometer under the test's control, at the fixed step.</summary>
internal sealed class ParallaxRig : SceneRig
{
    /// <summary>
    /// Gravity as a unit vector along the screen's downward axis. LeftDip(0) and Reclined(0) both
    /// give this reading, so it is the common zero of the two helpers.
    /// </summary>
    public static readonly Vector3 Upright = new(0, -1, 0);

    /// <summary>
    /// Preferences are handed over before the scene loads, so whatever a test stored in them
    /// beforehand is what the scene finds on arrival. The two frames run the loaded scene before
    /// the test looks at it.
    /// </summary>
    public ParallaxRig(IPreferenceStore? prefs = null, string? assetsDir = null)
    {
        Engine = new Engine(new EngineOptions { Prefs = prefs });
        SleightApp.Install(Engine, new AppOptions { AssetsDir = assetsDir ?? AppHarness.FindAssets() });
        Engine.LoadSceneNow(ParallaxScene.Name);
        Frames(2);
    }

    /// <summary>
    /// Read from the preferences on each call, not from the view, so it shows what has really been
    /// stored under the key.
    /// </summary>
    public string Gate => Engine.Prefs.GetString(ParallaxView.GateKey);
    public Magictrick17_TouchCard Touch => Scene.FindComponent<Magictrick17_TouchCard>()!;
    public Image Picture => Scene.Find("pcard")!.GetComponent<Image>()!;
    /// <summary>
    /// Asks for the state in the hierarchy, so an inactive parent counts as hidden too.
    /// </summary>
    public bool CellsShown => Scene.Find("HideCells")!.ActiveInHierarchy;

    public void Tilt(Vector3 g) => Input.Acceleration = g;

    /// <summary>The performer's touch through the real pointer path, on the centre of a cell.</summary>
    public void TapCell(int quarter, int slot)
    {
        // The cell's place is taken from the layout at the moment of the tap, so the tests hold no
        // cell coordinates that a change of layout would put out.
        var r = Scene.Find($"Cell_{quarter}_{slot}")!.Rect.ScreenRect;
        Tap(r.Center.X, r.Center.Y);
    }

    /// <summary>Offsets of the planes, far to near.</summary>
    public Vector2[] Offsets() => [.. Scene.FindComponent<ParallaxView>()!.Layers.Select(l => l.Offset)];

    /// <summary>A gravity reading with the left edge dipped by <paramref name="degrees"/> (negative: the right edge).</summary>
    public static Vector3 LeftDip(float degrees)
    {
        // The result keeps unit length: 10 degrees gives about (-0.174, -0.985, 0), and -10 only
        // flips the sign of X.
        float a = degrees * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(a), -MathF.Cos(a), 0);
    }

    /// <summary>Held at <paramref name="degrees"/> back from upright, as a phone is looked at in the hand.</summary>
    public static Vector3 Reclined(float degrees)
    {
        // Leaning back moves gravity from Y into Z and leaves X at zero: 40 degrees gives about
        // (0, -0.766, -0.643).
        float a = degrees * MathF.PI / 180f;
        return new Vector3(0, -MathF.Cos(a), -MathF.Sin(a));
    }
}

public class ParallaxTests
{
    /// <summary>
    /// The card's number within its suit. A picture's number is this plus 13 for each quarter
    /// before it, so the four queens are 12, 25, 38 and 51.
    /// </summary>
    private const int Queen = 12;

    /// <summary>
    /// Y grows upward here, so 2000 is near the top and 200 near the bottom. X = 540 and Y = 1170
    /// are the two middle lines; a point on either one belongs to no quarter.
    /// </summary>
    [Theory]
    // The pointer names the quarter: top left spades, bottom right diamonds; on the middle line no card.
    [InlineData(300, 2000, "card_12.png")]
    [InlineData(800, 200, "card_38.png")]
    [InlineData(540, 2000, "card_back.png")]
    [InlineData(300, 1170, "card_back.png")]
    public void The_queen_operation_at_the_pointer_places_its_card_or_keeps_the_back(float x, float y, string shown)
    {
        var rig = new ParallaxRig();
        Assert.EndsWith("card_back.png", rig.Picture.Texture?.FilePath, StringComparison.Ordinal);
        rig.Down(x, y);
        rig.Frames(1);
        // The operation runs while the finger is still down, because the pointer's place decides
        // the quarter. The frame before it lets the engine take in the press.
        rig.Touch.ValueOperation(Queen)();
        rig.Up();
        rig.Frames(1);

        Assert.EndsWith(shown, rig.Picture.Texture?.FilePath, StringComparison.Ordinal);
        // Only the picture and boxSprite depend on a card having been found. The cells go away and
        // the gate opens in the middle-line cases as well, which is why those checks below have no
        // condition.
        bool placed = shown != "card_back.png";
        Assert.Equal(placed, rig.Touch.boxSprite != null);
        // The range cuts the two digits out of the file name: "card_12.png" gives "12".
        // Assert.Same then requires the very texture object that the resources hand out, not an
        // equal copy.
        if (placed) Assert.Same(rig.Engine.Resources.Load<Texture2D>(Magictrick17_TouchCard.PicturePrefix + shown[5..7]), rig.Picture.Texture);
        Assert.False(rig.CellsShown);
        Assert.Equal(ParallaxView.GateOpen, rig.Gate);
        Assert.Equal(0, rig.Engine.ExceptionsReported);
    }

    [Fact]
    public void Each_quarters_queen_cell_pressed_for_real_names_its_suit()
    {
        for (int q = 0; q < 4; q++)
        {
            // Each quarter needs a scene of its own, since one press hides all the cells.
            var rig = new ParallaxRig();
            // The keypad's fourth row is 10, jack, queen: slot 11.
            rig.TapCell(q, 11);
            Assert.EndsWith($"card_{Queen + 13 * q:00}.png", rig.Picture.Texture?.FilePath, StringComparison.Ordinal);
            Assert.False(rig.CellsShown);
        }
    }

    [Fact]
    public void A_card_without_a_picture_leaves_the_holder_empty_and_the_trick_goes_on()
    {
        // A real but empty directory, so the scene loads and every picture lookup finds no file.
        // It is deleted in the finally block even when an assertion fails.
        var empty = Directory.CreateTempSubdirectory("sleight-no-assets");
        try
        {
            var rig = new ParallaxRig(assetsDir: empty.FullName);
            rig.TapCell(1, 11);
            Assert.Null(rig.Touch.boxSprite);
            Assert.Null(rig.Picture.Texture);
            Assert.Equal(ParallaxView.GateOpen, rig.Gate);
            rig.Tilt(ParallaxRig.LeftDip(10));
            rig.Seconds(1);
            // The last offset belongs to the nearest plane, which moves furthest, so it shows most
            // clearly that the tilt is followed without a picture.
            Assert.NotEqual(Vector2.Zero, rig.Offsets()[^1]);
            Assert.Equal(0, rig.Engine.ExceptionsReported);
        }
        finally { empty.Delete(true); }
    }

    [Fact]
    public void The_picture_stands_still_until_the_card_is_placed_then_follows_the_tilt_by_depth()
    {
        var rig = new ParallaxRig();
        // Compared with exactly zero, without a tolerance: before the card is placed the planes
        // must not move at all, however far the phone is turned.
        foreach (var pose in new[] { ParallaxRig.LeftDip(15), ParallaxRig.Reclined(40), ParallaxRig.LeftDip(-25) })
        {
            rig.Tilt(pose);
            rig.Seconds(0.5f);
            Assert.All(rig.Offsets(), o => Assert.Equal(Vector2.Zero, o));
        }

        // Placed while the phone is held reclined and leaning: that pose becomes the neutral one.
        var neutral = Vector3.Normalize(ParallaxRig.Reclined(40) + ParallaxRig.LeftDip(8) - ParallaxRig.Upright);
        rig.Tilt(neutral);
        rig.Frames(3);
        rig.TapCell(0, 11);
        for (int i = 0; i < 10; i++)
        {
            // Checked after each single frame, because a jump that eased away again would be
            // missed by looking only at the end.
            rig.Frames(1);
            Assert.All(rig.Offsets(), o => Assert.True(o.Length() < 0.01f, $"jumped to {o}"));
        }

        // Dip the left edge a further ten degrees: every plane goes left, nearer ones further, eased.
        var turned = Vector3.Transform(neutral, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -10 * MathF.PI / 180f));
        rig.Tilt(turned);
        rig.Frames(1);
        float firstFrame = rig.Offsets()[^1].X;
        rig.Seconds(1.5f);
        var settled = rig.Offsets();
        // Both values are negative, so "greater than half" means less far along: with a settled
        // offset of -20 the first frame must lie between -10 and 0. A view that snapped to its
        // target would fail here.
        Assert.True(firstFrame < 0 && firstFrame > settled[^1].X * 0.5f, $"first frame {firstFrame}, settled {settled[^1].X}");
        for (int i = 0; i < settled.Length; i++) Assert.True(settled[i].X < 0, $"plane {i} at {settled[i]}");
        // Strictly further from each plane to the next; two planes moving alike would lose the
        // depth between them.
        for (int i = 1; i < settled.Length; i++) Assert.True(MathF.Abs(settled[i].X) > MathF.Abs(settled[i - 1].X));

        // Once the turn has faded only the steady tilt remains; back to the neutral pose, back home.
        var view = rig.Scene.FindComponent<ParallaxView>()!;
        Assert.Equal(rig.Scene.FindComponent<AccelerometerTilt>()!.Look.X, view.Target.X, 2);
        rig.Tilt(neutral);
        rig.Seconds(2);
        // Easing only approaches home, so a small remainder is allowed here, unlike the exact zero
        // before the card is placed.
        Assert.All(rig.Offsets(), o => Assert.True(o.Length() < 0.5f, $"still at {o}"));
    }

    [Fact]
    public void A_stale_open_gate_is_closed_on_arrival_and_the_picture_keeps_still()
    {
        // The open gate has to be stored before the rig is built, as the rig's constructor loads
        // the scene that closes it.
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ParallaxView.GateKey, ParallaxView.GateOpen);
        var rig = new ParallaxRig(prefs);
        Assert.Equal(ParallaxView.GateClosed, rig.Gate);
        rig.Tilt(ParallaxRig.LeftDip(20));
        rig.Seconds(1);
        Assert.All(rig.Offsets(), o => Assert.Equal(Vector2.Zero, o));
        Assert.True(rig.CellsShown);
    }

    [Fact]
    public void A_held_finger_moves_nothing_and_a_still_hold_returns_to_the_menu()
    {
        var rig = new ParallaxRig();
        rig.TapCell(2, 11);
        rig.Seconds(0.5f);

        // A tap elsewhere leans the view toward where it lifted...
        rig.Tap(1000, 2200);
        rig.Seconds(1);
        var leaned = rig.Offsets()[^1];
        Assert.True(leaned.X > 0 && leaned.Y > 0, $"lean {leaned}");

        // ...but a finger held still, the way out, never drags the picture.
        rig.Down(100, 100);
        rig.Frames(1);
        for (int i = 0; i < 100; i++)
        {
            rig.Frames(1);
            // Measured from the lean left by the earlier tap, not from zero, so the hold may
            // neither drag the picture nor let go of its lean.
            Assert.True(Vector2.Distance(leaned, rig.Offsets()[^1]) < 0.5f);
        }
        rig.Seconds(1.5f);
        Assert.Equal("Menu", rig.Scene.Name);
    }

    [Fact]
    public void Following_the_tilt_allocates_nothing_frame_by_frame()
    {
        var rig = new ParallaxRig();
        rig.TapCell(3, 11);
        rig.Seconds(0.5f);
        // The reading swings up to 15 degrees either way over 120 frames, with a new value each
        // frame, so the view has movement to work out throughout the measurement.
        void Sway()
        {
            for (int i = 0; i < 120; i++)
            {
                rig.Tilt(ParallaxRig.LeftDip(MathF.Sin(i * 0.1f) * 15));
                rig.Frames(1);
            }
        }
        // A first pass lets one-time work, such as compiling methods and filling caches, happen
        // outside the measured one.
        Sway(); // warm
        Assert.Equal(0, Allocations.Measure(Sway));
    }

    /// <summary>Takes down the triangles a graphic draws.</summary>
    private sealed class Triangles : Sleight.Tests.SilentGraphics
    {
        /// <summary>
        /// Kept in drawing order with their colours, so a test can ask which triangles lie over a
        /// point and how strongly they shade it.
        /// </summary>
        public readonly List<(Vector2 A, Vector2 B, Vector2 C, Color Color)> Drawn = [];
        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Drawn.Add((a, b, c, color));
    }

    /// <summary>
    /// A point is inside when it lies on the same side of all three edges, whichever way the
    /// corners run. For (0,0), (4,0), (0,4) the point (1,1) gives 4, 8 and 4, so it is inside;
    /// (5,1) gives 4 and -8, so it is outside. A point on an edge gives zero and counts as inside,
    /// even for two triangles that share the edge.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Fact]
    public void The_beam_shades_each_point_once_in_the_colour_of_the_layers_over_it()
    {
        var rig = new ParallaxRig();
        rig.TapCell(3, 11);
        rig.Tilt(ParallaxRig.LeftDip(12));
        rig.Seconds(1f);
        var beam = rig.Scene.FindComponent<SpotBeam>()!;
        var covers = new RectF[StageCuts.MaxCovers];
        // Gather fills the buffer from the front and returns how many entries it wrote; only that
        // slice is passed on, as the rest of the array holds no covers.
        int hidden = StageCuts.Gather(beam.Covers, covers);
        Assert.True(hidden >= 3, "the curtains and the card hide some of the beam");
        Shades(beam, covers[..hidden]);
        // Cut to the pieces in sight, or whole, the bands shade the same.
        beam.Covers = [];
        Shades(beam, []);
    }

    /// <summary>
    /// Draws the beam into a recorder and compares a grid of 39 by 39 points with the layers over
    /// each. An empty covers array stands for the uncut beam.
    /// </summary>
    private static void Shades(SpotBeam beam, RectF[] covers)
    {
        var rect = beam.Rect.ScreenRect;
        var g = new Triangles();
        beam.Draw(g, rect);
        Assert.NotEmpty(g.Drawn);
        float cx = rect.Center.X;
        int inside = 0;
        for (int i = 1; i < 40; i++)
        {
            for (int j = 1; j < 40; j++)
            {
                // The odd fractions shift the samples off the edges that triangles are likely to
                // share, where Inside would count a point twice.
                var p = new Vector2(rect.X + rect.Width * i / 40f + 0.37f, rect.Y + rect.Height * j / 40f + 0.29f);
                // The layers as they are defined: nested trapezoids about the centre line.
                float up = (p.Y - rect.Y) / rect.Height;
                int layers = 0;
                for (int k = 0; k < beam.Layers; k++)
                {
                    // Each layer is narrower than the one before. With 4 layers, layer 2 has 1 -
                    // 0.5 * 0.7 = 0.65 of the full width. The half width then shrinks linearly
                    // from the bottom to TopShare of itself at the top.
                    float f = 1 - k / (float)beam.Layers * 0.7f;
                    float half = rect.Width * f / 2 * (1 - up * (1 - beam.TopShare));
                    if (MathF.Abs(p.X - cx) < half) layers++;
                }
                var over = g.Drawn.Where(t => Inside(p, t.A, t.B, t.C)).ToList();
                // Under a cover either result is accepted, since a triangle there would not be
                // seen.
                if (covers.Any(c => c.Contains(p))) continue;
                if (layers == 0) { Assert.Empty(over); continue; }
                inside++;
                // Exactly one triangle, carrying the combined alpha of the layers. Drawing the
                // layers over one another would look alike but shade the point several times.
                var only = Assert.Single(over);
                Assert.Equal(SpotBeam.Stacked(beam.Light.A, layers), only.Color.A);
            }
        }
        // Guards against a test that passes because nearly every point was skipped; the cut beam
        // leaves fewer points to check, so its limit is lower.
        Assert.True(inside > (covers.Length == 0 ? 400 : 150), $"only {inside} sample points fell inside the beam");
    }

    private sealed class Quads : Sleight.Tests.SilentGraphics
    {
        public readonly List<TextureQuad> Drawn = [];
        public override void DrawTextureQuad(Texture2D texture, in TextureQuad quad) => Drawn.Add(quad);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(15f, 0f)]
    [InlineData(-15f, 0.3f)]
    public void What_lies_behind_the_proscenium_is_drawn_once_wherever_the_covers_leave_it_in_sight(float dip, float tipBack)
    {
        var rig = new ParallaxRig();
        rig.TapCell(3, 11);
        // The backward part is added before normalising, so 0.3 leans the phone back by roughly 17
        // degrees while the reading stays a unit vector.
        rig.Tilt(Vector3.Normalize(ParallaxRig.LeftDip(dip) + new Vector3(0, 0, -tipBack)));
        rig.Seconds(1f);
        RectF At(string name) => rig.Scene.Find(name)!.Rect.ScreenRect;
        var valance = At("Valance");
        var card = At("pcard");
        float rim = card.Width * CardCover.PictureRim;
        // The covers as the scene is laid out: the curtains, the valance's band, the lip, the card within its rim.
        List<RectF> covers = [At("Curtain_Left"), At("Curtain_Right"), At("StageLip"),
            new(valance.X, valance.YMax - valance.Height * 0.62f, valance.Width, valance.Height * 0.62f),
            new(card.X + rim, card.Y + rim, card.Width - 2 * rim, card.Height - 2 * rim)];
        var screen = rig.Scene.Engine.Screen;
        foreach (var (name, picture) in new (string, Graphic)[] { ("Backdrop", rig.Scene.Find("Backdrop")!.GetComponent<CoveredPicture>()!), ("Aura", rig.Scene.Find("Aura")!.GetComponent<CoveredPicture>()!), ("Pool", rig.Scene.Find("Pool")!.GetComponent<CoveredPicture>()!) })
        {
            var rect = picture.Rect.ScreenRect;
            var g = new Quads();
            picture.Draw(g, rect);
            Assert.NotEmpty(g.Drawn);
            // Turns each quad's corners into a rectangle measured from its bottom left corner, to
            // match the layout's upward Y.
            var drawn = g.Drawn.Select(q => (Quad: q, Area: new RectF(q.TopLeft.X, q.BottomLeft.Y, q.TopRight.X - q.TopLeft.X, q.TopLeft.Y - q.BottomLeft.Y))).ToList();
            foreach (var (quad, area) in drawn)
            {
                // Each part of the picture is where that part lies in the whole picture.
                Assert.Equal((area.X - rect.X) / rect.Width, quad.Uv.X, 3);
                // V runs down from the top of the picture while Y runs up. In a rectangle 100
                // high, a part whose top lies at 75 must start at V = 0.25.
                Assert.Equal((rect.YMax - area.YMax) / rect.Height, quad.Uv.Y, 3);
                Assert.Equal(area.Width / rect.Width, quad.Uv.Width, 3);
                Assert.Equal(area.Height / rect.Height, quad.Uv.Height, 3);
            }
            // Drawing the whole picture would satisfy the point checks below, so the drawn area
            // must also be clearly smaller than the full one.
            Assert.True(drawn.Sum(d => d.Area.Width * d.Area.Height) < rect.Width * rect.Height * 0.8f, $"{name} was not cut");
            for (int i = 0; i <= 60; i++)
            {
                for (int j = 0; j <= 60; j++)
                {
                    var p = new Vector2(rect.X + rect.Width * (i + 0.31f) / 61f, rect.Y + rect.Height * (j + 0.47f) / 61f);
                    if (p.X < 0 || p.X > screen.Width || p.Y < 0 || p.Y > screen.Height) continue;
                    int over = drawn.Count(d => d.Area.Contains(p));
                    Assert.True(over <= 1, $"{p} of the {name} is drawn {over} times");
                    // A covered point may still be drawn once; what is ruled out is a gap in plain
                    // sight.
                    Assert.True(over == 1 || covers.Any(c => c.Contains(p)), $"{p} of the {name} is neither drawn nor covered");
                }
            }
        }
    }

    [Fact]
    public void A_faded_card_or_curtain_hides_nothing()
    {
        var rig = new ParallaxRig();
        rig.TapCell(3, 11);
        rig.Seconds(0.5f);
        var card = (IStageCover)rig.Scene.Find("pcard")!.GetComponent<CardCover>()!;
        var lip = (IStageCover)rig.Scene.Find("StageLip")!.GetComponent<SolidCover>()!;
        Assert.True(card.Covers(out var area));
        var whole = rig.Scene.Find("pcard")!.Rect.ScreenRect;
        Assert.True(area.X > whole.X && area.XMax < whole.XMax && area.Y > whole.Y && area.YMax < whole.YMax);
        Assert.True(lip.Covers(out _));
        // A slight fade is enough: at 0.9 something behind would shine through, so the cover must
        // withdraw entirely.
        rig.Picture.Alpha = 0.9f;
        rig.Scene.Find("StageLip")!.GetComponent<Image>()!.Alpha = 0.5f;
        Assert.False(card.Covers(out _));
        Assert.False(lip.Covers(out _));
    }

    [Fact]
    public void The_decks_pictures_are_opaque_inside_the_rim_the_card_cover_leaves()
    {
        var files = Directory.GetFiles(Path.Combine(AppHarness.FindAssets(), "Cards"), "card_*.png");
        // The 52 cards and the back. The count also keeps the loop from passing on an empty
        // folder.
        Assert.Equal(53, files.Length);
        foreach (var file in files)
        {
            var t = Png.Decode(File.ReadAllBytes(file))!;
            // Rounded up, so a pixel column only partly within the rim is not required to be
            // opaque: a rim of 7.2 pixels starts the check at 8.
            int rim = (int)MathF.Ceiling(t.Width * CardCover.PictureRim);
            for (int y = rim; y < t.Height - rim; y++)
                for (int x = rim; x < t.Width - rim; x++)
                    Assert.True(t.Pixels![(y * t.Width + x) * 4 + 3] == 255, $"{Path.GetFileName(file)} is see-through at {x},{y}");
        }
    }

    [Fact]
    public void Coats_of_light_add_up_as_blending_them_one_over_another_would()
    {
        foreach (byte alpha in new byte[] { 0, 16, 40, 128, 255 })
        {
            // White coats over black, blended one by one and rounded as an 8-bit buffer keeps them.
            float v = 0;
            for (int coats = 1; coats <= 6; coats++)
            {
                // Each coat closes the same share of the distance left to white: alpha 128 gives
                // 128, then 128 + 127 * 128 / 255, rounded to 192. Rounding at every step can
                // drift from a single calculation, hence the tolerance of one.
                v = MathF.Round(v + (255 - v) * alpha / 255f);
                Assert.InRange(SpotBeam.Stacked(alpha, coats), v - 1, v + 1);
            }
        }
    }
}

public class ValanceSwagTests
{
    /// <summary>
    /// Reads one pixel by fractions of the width and height, with V = 0 at the first row. Clamping
    /// keeps U = 1 within the picture: at a width of 600 it reads column 599.
    /// </summary>
    private static Color At(Texture2D t, float u, float v)
    {
        int x = Math.Clamp((int)(u * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(v * t.Height), 0, t.Height - 1);
        int i = (y * t.Width + x) * 4;
        return new Color(t.Pixels![i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    [Theory]
    [InlineData(1320f, 5)]
    [InlineData(800f, 5)]
    [InlineData(2700f, 7)]
    public void The_swag_row_holds_each_swags_two_discs_and_nothing_between_them(float width, int swags)
    {
        var velvet = Color.FromHex(0x7E1020);
        var (picture, above, below) = Valance.SwagRow(width, swags, velvet);
        Assert.InRange(picture.Width, 1, 600);
        // The picture keeps the row's proportions (to the pixel it is rounded up to), so the discs stay round.
        Assert.InRange(picture.Width / (float)picture.Height / (width / (above + below)), 0.96f, 1.04f);
        // Turns the height of the discs' centres into a fraction of the picture: 60 above and 40
        // below would give 0.6.
        float centreV = above / (above + below);
        for (int s = 0; s < swags; s++)
        {
            float u = (s + 0.5f) / swags;
            // At a swag's top only the dark disc reaches; lower down the lighter one lies over it.
            var upper = At(picture, u, centreV * 0.06f);
            var lower = At(picture, u, centreV + (1 - centreV) * 0.5f);
            Assert.Equal(255, upper.A);
            Assert.Equal(255, lower.A);
            Assert.True(lower.R > upper.R, $"swag {s}: the lower disc is the lighter one");
            // Where two swags meet, at the top edge, the desk of the stage shows through.
            Assert.Equal(0, At(picture, s / (float)swags, 0).A);
        }
        // Equal arguments return the same texture object, so the picture is built once and shared;
        // altering its pixels would alter it for every user.
        Assert.Same(picture, Valance.SwagRow(width, swags, velvet).Picture);
    }
}

public class StageCutTests
{
    /// <summary>
    /// Covers laid over a square from 0 to 100. Several reach past its edges or miss it, so the
    /// cutter has to clip them, and the last one leaves nothing to draw.
    /// </summary>
    public static TheoryData<string, RectF[]> Layouts => new()
    {
        { "nothing over it", [] },
        { "a hole in the middle", [new(40, 30, 20, 40)] },
        { "curtains over both sides", [new(-10, -10, 25, 200), new(85, -10, 40, 200)] },
        { "a stage: curtains, a band along the top, a lip, a card", [new(-10, 12, 29, 200), new(81, 12, 40, 200), new(-10, 90, 130, 30), new(-10, -10, 130, 18.5f), new(30, 30, 40, 50)] },
        { "overlapping covers", [new(10, 10, 50, 50), new(30, 30, 50, 50), new(20, 0, 10, 100)] },
        { "a cover off to one side", [new(200, 200, 10, 10)] },
        { "a cover over all of it", [new(-5, -5, 200, 200)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_pieces_cover_what_the_covers_leave_once_each(string layout, RectF[] covers)
    {
        var r = new RectF(0, 0, 100, 100);
        var pieces = new StagePiece[StageCuts.MaxPieces];
        int n = StageCuts.Visible(r, covers, pieces);
        for (int i = 0; i < 200; i++)
        {
            for (int j = 0; j < 200; j++)
            {
                // The samples fall at 0.25, 0.75, 1.25 and so on, never on the whole and half
                // coordinates where covers begin and end, so the strict comparisons are never in
                // doubt.
                var p = new Vector2((i + 0.5f) / 2, (j + 0.5f) / 2);
                // Only the first n entries are results; the rest of the buffer is left out of the
                // count.
                int over = pieces.Take(n).Count(q => p.X > q.X0 && p.X < q.X1 && p.Y > q.Y0 && p.Y < q.Y1);
                bool covered = covers.Any(c => p.X > c.X && p.X < c.XMax && p.Y > c.Y && p.Y < c.YMax);
                Assert.True(covered ? over == 0 : over == 1, $"{layout}: {p} lies in {over} pieces, covered {covered}");
            }
        }
    }

    [Fact]
    public void More_pieces_than_fit_give_the_whole_rectangle()
    {
        var r = new RectF(0, 0, 100, 100);
        // A checkerboard of small covers cuts the rectangle into far more pieces than two.
        RectF[] covers = [new(10, 10, 5, 5), new(30, 30, 5, 5), new(50, 50, 5, 5), new(70, 70, 5, 5)];
        var pieces = new StagePiece[2];
        // When the buffer is too small the cut is given up and one uncut piece returned. That
        // draws more than needed but leaves no hole, which a truncated list would.
        Assert.Equal(1, StageCuts.Visible(r, covers, pieces));
        Assert.Equal(new StagePiece(0, 0, 100, 100), pieces[0]);
    }
}
