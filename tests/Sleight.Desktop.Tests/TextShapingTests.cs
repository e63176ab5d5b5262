/*
 * Checks the steps from a typed line to pixels, and the shapes drawn from the same texture.
 * FontCatalog orders the installed faces, TextShaper turns a line into placed glyphs, ShelfPacker
 * finds room for them, and GlyphAtlas builds the texture's first content, its discs and the
 * borders of pictures. RaylibGraphics.RoundedPieces then cuts a rounded rectangle out of a disc
 * and a white patch. The shaping tests need the installed fonts; the others work on made-up input
 * and open no window.
 */
using Sleight.Desktop;
using Sleight.Platform;

namespace Sleight.Desktop.Tests;

/// <summary>
/// Lines through the fonts the app installs (setup.sh: DejaVu, Noto, Noto CJK, Noto Color Emoji):
/// every script finds a font, shaping joins and orders what it must, and nothing falls back to a box.
/// </summary>
public class TextShapingTests
{
    /// <summary>
    /// Discovery runs once, on first use, and its result is shared: xunit makes a new instance of
    /// the class for each test, so an instance field would repeat it.
    /// </summary>
    private static readonly Lazy<FontCatalog> Catalog = new(FontCatalog.Discover);

    /// <summary>
    /// Pairs a new shaper with the list it reports to: a code point that no font has is added to
    /// Missing. A new pair per call keeps one test's reports out of another's.
    /// </summary>
    private static (TextShaper Shaper, List<int> Missing) Shaper()
    {
        var catalog = Catalog.Value;
        Assert.True(catalog.Regular.Count > 1,
            "the fonts are not installed: run ./setup.sh (fonts-dejavu-core fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji)");
        var missing = new List<int>();
        return (new TextShaper(catalog, missing.Add), missing);
    }

    /// <summary>
    /// The second value is the family that must supply at least one glyph of the line; an empty one
    /// leaves the choice of font open.
    /// </summary>
    public static readonly TheoryData<string, string> Lines = new()
    {
        { "Ophélie ❤️", "" },
        { "Привет 👋", "" },
        { "Καλημέρα κόσμε", "" },
        { "שלום עולם", "" },
        { "مرحبا بالعالم", "" },
        { "東京で会いましょう", "Noto Sans CJK JP" },
        { "你好世界", "Noto Sans CJK JP" },
        { "안녕하세요", "Noto Sans CJK JP" },
        { "नमस्ते दुनिया", "Noto Sans Devanagari" },
        { "สวัสดีชาวโลก", "Noto Sans Thai" },
        { "გამარჯობა", "" },
        { "Բարեւ աշխարհ", "" },
        { "হ্যালো বিশ্ব", "Noto Sans Bengali" },
        { "12 − 3 = 9 ✓", "" },
        { "🇫🇷🇩🇪🇯🇵", "Noto Color Emoji" },
        { "👋🏻👋🏽👋🏿", "Noto Color Emoji" },
        { "👨‍👩‍👧‍👦 👩‍💻", "Noto Color Emoji" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_script_and_emoji_sequence_finds_a_font_and_has_a_width(string line, string usesFamily)
    {
        var (shaper, missing) = Shaper();
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
        {
            var shaped = shaper.Shape(line, style);
            Assert.Empty(missing);
            // A cluster is what a reader sees as one character: the family emoji, four people held
            // together by joiners, counts as one.
            Assert.Equal(TextElements.Count(line), shaped.Clusters);
            // Asks for an average of 0.2 per visible character, with spaces left out of the count:
            // the four characters of "你好世界" must be wider than 0.8 together. It catches glyphs
            // that come out with no advance.
            Assert.True(shaped.Width > 0.2f * TextElements.Count(line.Replace(" ", "", StringComparison.Ordinal)), $"{line}: width {shaped.Width}");
            Assert.All(shaped.Glyphs, g => Assert.False(g.Missing));
            // Glyphs stand left to right in the order they are drawn.
            for (int i = 1; i < shaped.Glyphs.Length; i++) Assert.True(shaped.Glyphs[i].X >= shaped.Glyphs[i - 1].X - 0.6f, $"{line}: glyph {i} stands left of the one before");
            if (usesFamily.Length > 0) Assert.Contains(shaped.Glyphs, g => g.Face!.Family == usesFamily);
        }
    }

    [Fact]
    public void Emoji_sequences_become_one_colour_glyph_each()
    {
        var (shaper, _) = Shaper();
        // The counts are glyphs, not code points: two flags are four regional indicators, which
        // pair up into two glyphs, and a skin tone merges into the hand before it.
        foreach (var (line, glyphs) in new[] { ("🇫🇷", 1), ("👋🏽", 1), ("👨‍👩‍👧‍👦", 1), ("❤️", 1), ("🇫🇷🇩🇪", 2) })
        {
            var shaped = shaper.Shape(line, FontStyle.Regular);
            Assert.Equal(glyphs, shaped.Glyphs.Length);
            Assert.All(shaped.Glyphs, g => Assert.True(g.Face!.IsColor, $"{line} is drawn from {g.Face.Family}"));
        }
        // Without the emoji selector the heart is the text font's plain symbol.
        Assert.False(shaper.Shape("\u2764", FontStyle.Regular).Glyphs[0].Face!.IsColor);
    }

    [Fact]
    public void Arabic_letters_join_and_right_to_left_lines_come_out_in_visual_order()
    {
        var (shaper, _) = Shaper();
        // The glyph number at position i, counted from the left as drawn. Numbers belong to a
        // font, so comparing them only means something where both lines take the letter from the
        // same face.
        ushort Glyph(string s, int i) => shaper.Shape(s, FontStyle.Regular).Glyphs[i].Glyph;
        // "بب": the first beh in its initial form (drawn on the right), the second in its final form;
        // neither is the beh standing alone.
        var alone = Glyph("ب", 0);
        var pair = shaper.Shape("بب", FontStyle.Regular).Glyphs;
        Assert.Equal(2, pair.Length);
        Assert.NotEqual(alone, pair[0].Glyph);
        Assert.NotEqual(alone, pair[1].Glyph);
        Assert.NotEqual(pair[0].Glyph, pair[1].Glyph);

        // Hebrew has no joining: the leftmost glyph of "של" is lamed, the line's last letter.
        Assert.Equal(Glyph("ל", 0), Glyph("של", 0));
        // Shin, typed first, is drawn last, on the right.
        Assert.Equal(Glyph("ש", 0), Glyph("של", 1));
        // A left-to-right word inside keeps its own order: "A" stands left of "B".
        var mixed = shaper.Shape("שלום AB", FontStyle.Regular).Glyphs;
        // The line opens with Hebrew and so runs right to left as a whole, which puts the word
        // typed last at the far left, at positions 0 and 1.
        Assert.Equal(Glyph("A", 0), mixed[0].Glyph);
        Assert.Equal(Glyph("B", 0), mixed[1].Glyph);
    }

    [Fact]
    public void A_combining_mark_stays_on_its_base_letter()
    {
        // The accent is a code point of its own (U+0301). Comparing widths holds whether the font
        // has a ready-made é or sets a mark without advance over the e.
        var (shaper, _) = Shaper();
        var shaped = shaper.Shape("e\u0301", FontStyle.Regular);
        var plain = shaper.Shape("e", FontStyle.Regular);
        // One character wide, not two: the accent sits over the e.
        Assert.Equal(plain.Width, shaped.Width, 3);
    }

    [Fact]
    public void A_character_no_font_has_is_a_box_and_is_reported()
    {
        var (shaper, missing) = Shaper();
        // A private-use code point: no installed font draws it.
        var shaped = shaper.Shape("a\U0010FFFDb", FontStyle.Regular);
        // Reported once and as a whole code point, not as the two surrogates that encode it in the
        // string.
        Assert.Equal([0x10FFFD], missing);
        Assert.Equal(3, shaped.Glyphs.Length);
        Assert.True(shaped.Glyphs[1].Missing);
        // The box takes up room, so the b after it is not drawn on top of it.
        Assert.True(shaped.Glyphs[2].X > shaped.Glyphs[1].X);
    }

    [Fact]
    public void The_chain_puts_the_app_face_first_and_reads_fontconfig_charsets()
    {
        // The result is a flat list of first and last code points, both inclusive. a0-ff and
        // 100-17f touch and merge into A0-17F, while the single 192 becomes a range of one.
        Assert.Equal([0x20, 0x7E, 0xA0, 0x17F, 0x192, 0x192], FontCatalog.ParseCharset("20-7e a0-ff 100-17f 192"));
        // Emoji comes first here and the bold faces before the regular ones, so the order checked
        // below is the work of FromList and not of the input.
        var listed = new[]
        {
            FontCatalog.Parse("/f/NotoColorEmoji.ttf\t0\tNoto Color Emoji\t80\t0\tTrue\t23 1f600-1f64f"),
            FontCatalog.Parse("/f/NotoSansHebrew-Bold.ttf\t0\tNoto Sans Hebrew\t200\t0\tFalse\t5d0-5ea"),
            FontCatalog.Parse("/f/NotoSansHebrew-Regular.ttf\t0\tNoto Sans Hebrew\t80\t0\tFalse\t5d0-5ea"),
            FontCatalog.Parse("/f/DejaVuSans-Oblique.ttf\t0\tDejaVu Sans\t80\t100\tFalse\t20-7e"),
            FontCatalog.Parse("/f/DejaVuSans.ttf\t0\tDejaVu Sans\t80\t0\tFalse\t20-7e"),
            FontCatalog.Parse("/f/DejaVuSans-Bold.ttf\t0\tDejaVu Sans\t200\t0\tFalse\t20-7e"),
            FontCatalog.Parse("/f/font.pcf.gz\t0\tFixed\t80\t0\tFalse\t20-7e"),
        };
        // The compressed bitmap font is refused with null, and OfType drops it, which leaves six
        // faces for FromList.
        Assert.Null(listed[^1]);
        var catalog = FontCatalog.FromList([.. listed.OfType<FontCatalog.Listed>()]);
        // The oblique face appears in neither chain. The emoji font closes both, as it has no bold
        // face of its own.
        Assert.Equal(["/f/DejaVuSans.ttf", "/f/NotoSansHebrew-Regular.ttf", "/f/NotoColorEmoji.ttf"], catalog.Regular.Select(f => f.Path));
        Assert.Equal(["/f/DejaVuSans-Bold.ttf", "/f/NotoSansHebrew-Bold.ttf", "/f/NotoColorEmoji.ttf"], catalog.Bold.Select(f => f.Path));
        Assert.Equal("/f/NotoColorEmoji.ttf", catalog.Emoji!.Path);
        // 5EA is the last code point of the listed range, so 5EB is the first one outside it.
        Assert.True(catalog.Regular[1].Has(0x5D0));
        Assert.False(catalog.Regular[1].Has(0x5EB));
    }
}

public class ShelfPackerTests
{
    [Fact]
    public void Glyph_spots_never_overlap_stay_inside_and_the_texture_reports_full_then_refills_after_a_reset()
    {
        // Rows 0 to 7 are kept out of the packer's reach: a spot with y below 8 is an error.
        const int size = 256, top = 8;
        var packer = new ShelfPacker(size, top);
        // A fixed seed gives the same sequence of sizes on every run, so a failure can be
        // repeated.
        var random = new Random(7);
        var placed = new List<(int X, int Y, int W, int H)>();
        // Glyphs of three line heights, each a little taller or shorter than its neighbours.
        int[] heights = [18, 36, 60];
        // Counts 50 refusals in all, not in a row. One refusal does not mean full, since a smaller
        // glyph may still fit where a tall one did not.
        for (int misses = 0; misses < 50;)
        {
            int tier = heights[random.Next(heights.Length)];
            // The upper bound of Next is exclusive: a tier of 60 gives widths from 20 to 59 and
            // heights from 48 to 60.
            int w = random.Next(tier / 3, tier), h = random.Next(tier * 4 / 5, tier + 1);
            if (!packer.TryPlace(w, h, out int x, out int y)) { misses++; continue; }
            Assert.True(x >= 0 && y >= top && x + w <= size && y + h <= size, $"{w}x{h} at {x},{y} leaves the texture");
            // Two rectangles overlap only if they cross on both axes. The strict comparisons let
            // neighbours share an edge.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"{w}x{h} at {x},{y} overlaps {p}");
            placed.Add((x, y, w, h));
        }
        // Full means full: most of the area is in use, and nothing of that height fits any more.
        Assert.True(placed.Sum(p => p.W * p.H) > size * (size - top) / 2, $"only {placed.Sum(p => p.W * p.H)} pixels used");
        Assert.False(packer.TryPlace(size, 60, out _, out _));
        packer.Reset();
        // The very request refused before the reset now gets the first spot, at the left edge just
        // below the reserved rows.
        Assert.True(packer.TryPlace(size, 60, out int rx, out int ry));
        Assert.Equal((0, top), (rx, ry));
    }
}

public class PictureBorderTests
{
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(3, 2, 2)]
    [InlineData(7, 5, 1)]
    [InlineData(2, 9, 3)]
    public void A_placed_picture_is_surrounded_by_its_own_edge_pixels_as_clamped_sampling_sees_it(int w, int h, int pad)
    {
        var random = new Random(w * 31 + h);
        var rgba = new byte[w * h * 4];
        random.NextBytes(rgba);
        // Padding goes on both sides: a 3x2 picture with a pad of 2 becomes 7x6.
        int pw = w + 2 * pad, ph = h + 2 * pad;
        // Stale bytes from a bigger picture before must not show through.
        var bordered = new byte[pw * ph * 4 + 64];
        // The 64 bytes past the picture are a guard: they must still be 0xEE at the end, or Border
        // wrote too far.
        Array.Fill(bordered, (byte)0xEE);
        GlyphAtlas.Border(rgba, w, h, pad, bordered);
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
            {
                // Finds the source pixel for each bordered one. With w = 3 and pad = 2, columns 0
                // to 2 take source column 0, column 3 takes 1, and columns 4 to 6 take 2. A pad
                // wider than the picture works the same way.
                int sx = Math.Clamp(x - pad, 0, w - 1), sy = Math.Clamp(y - pad, 0, h - 1);
                Assert.True(rgba.AsSpan((sy * w + sx) * 4, 4).SequenceEqual(bordered.AsSpan((y * pw + x) * 4, 4)), $"{x},{y} of {w}x{h} pad {pad}");
            }
        Assert.All(bordered[(pw * ph * 4)..], b => Assert.Equal(0xEE, b));
    }
}

public class AtlasDiscTests
{
    /// <summary>
    /// The rows sit on the boundaries: a radius of exactly 4 still uses the disc of 4, and 4.01
    /// moves up to 8. Past the largest disc, 128, DiscFor returns a negative index, which must not
    /// be used on DiscRadii.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4)]
    [InlineData(4f, 4)]
    [InlineData(4.01f, 8)]
    [InlineData(30f, 32)]
    [InlineData(128f, 128)]
    [InlineData(128.5f, -1)]
    public void A_dot_is_drawn_from_the_smallest_disc_at_least_its_size(float radiusPx, int discRadius)
    {
        int i = GlyphAtlas.DiscFor(radiusPx);
        Assert.Equal(discRadius, i < 0 ? -1 : GlyphAtlas.DiscRadii[i]);
    }

    [Fact]
    public void A_disc_is_solid_inside_clear_outside_and_half_covered_on_its_edge()
    {
        // The side is 36 texels, 32 for the disc and 2 of border at either end, so the centre lies
        // between texels 17 and 18.
        const int r = 16, border = 2, side = 2 * r + 2 * border;
        var px = GlyphAtlas.DiscPixels(r, border);
        byte Alpha(int x, int y) => px[(y * side + x) * 4 + 3];
        Assert.Equal(255, Alpha(side / 2, side / 2));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(border + 1, border + 1)); // the corner of the disc's square lies outside it
        // From the centre out along the diagonal: solid, then a texel partly covered, then clear, never back.
        var diagonal = Enumerable.Range(0, side / 2).Select(k => Alpha(side / 2 + k, side / 2 + k)).ToArray();
        // Along the diagonal the texel centres are about 1.41 apart, and the one at k = 11 lies
        // some 16.3 from the centre, just past the radius of 16. Coverage may only fall on the way
        // out.
        Assert.True(diagonal.Zip(diagonal.Skip(1)).All(p => p.Second <= p.First), string.Join(",", diagonal));
        Assert.Contains(diagonal, a => a is > 0 and < 255);
        // Every texel is white: filtering at the edge blends towards the dot's own colour.
        for (int i = 0; i < px.Length; i += 4) Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255);
    }

    [Fact]
    public unsafe void The_atlas_starts_with_the_white_block_and_every_disc_in_place_and_the_rest_clear()
    {
        // The image lives in native memory and has to be unloaded even when a check fails, hence
        // the finally. Its pixels are copied to an array first, which lambdas and local functions
        // may use where a span may not.
        var image = GlyphAtlas.FirstContent();
        try
        {
            Assert.Equal((GlyphAtlas.Size, GlyphAtlas.Height), (image.Width, image.Height));
            var px = new ReadOnlySpan<byte>(image.Data, GlyphAtlas.Size * GlyphAtlas.Height * 4).ToArray();
            byte[] At(int x, int y) => px.AsSpan((y * GlyphAtlas.Size + x) * 4, 4).ToArray();
            Assert.Equal(new byte[] { 255, 255, 255, 255 }, At(0, 0));
            Assert.Equal(new byte[] { 255, 255, 255, 255 }, At(7, 7));
            // The right edge of the last disc seen. The check below therefore also requires
            // DiscPlaces to list the discs from left to right.
            int end = 0;
            foreach (var (x, r) in GlyphAtlas.DiscPlaces())
            {
                Assert.True(x >= end, $"the disc of radius {r} overlaps the one before it");
                // Must agree with the border of 2 passed to DiscPixels: a radius of 4 takes 12
                // texels. The discs start at row 0, so row y of a disc is row y of the atlas.
                int side = 2 * r + 4;
                var disc = GlyphAtlas.DiscPixels(r, 2);
                for (int y = 0; y < side; y++)
                    Assert.True(disc.AsSpan(y * side * 4, side * 4).SequenceEqual(px.AsSpan((y * GlyphAtlas.Size + x) * 4, side * 4)), $"row {y} of the disc of radius {r}");
                end = x + side;
            }
            Assert.True(end <= GlyphAtlas.Size);
            // The glyphs' square is clear white elsewhere (a glyph's filtered edge blends towards its own colour), the pictures' square clear.
            Assert.Equal(new byte[] { 255, 255, 255, 0 }, At(end + 1, 3));
            // The texture is two areas, one above the other: glyphs in rows 0 to Size - 1,
            // pictures from row Size down. These checks read the last texel of the first and two
            // opposite corners of the second.
            Assert.Equal(new byte[] { 255, 255, 255, 0 }, At(GlyphAtlas.Size - 1, GlyphAtlas.Size - 1));
            Assert.Equal(new byte[] { 0, 0, 0, 0 }, At(0, GlyphAtlas.Size));
            Assert.Equal(new byte[] { 0, 0, 0, 0 }, At(GlyphAtlas.Size - 1, GlyphAtlas.Height - 1));
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}

public class RoundedPiecesTests
{
    [Theory]
    [InlineData(10f, 20f, 300f, 80f, 12f)]
    [InlineData(0f, 0f, 40f, 40f, 20f)] // a circle: the cross has no middle left
    [InlineData(5.5f, 7.25f, 101.5f, 33.75f, 3.3f)]
    public void The_pieces_of_a_rounded_rectangle_cover_it_once_with_its_corners_from_the_discs_quarters(float x, float y, float w, float h, float radius)
    {
        var rect = new Raylib_cs.Rectangle(x, y, w, h);
        var disc = new Raylib_cs.Rectangle(100, 2, 64, 64);
        var white = new Raylib_cs.Rectangle(2, 2, 4, 4);
        // The caller supplies the array, with room for the full number of pieces. A shape may
        // leave some of them without width or height, and these are filtered out before the
        // geometry is checked.
        var pieces = new (Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Dest)[RaylibGraphics.RoundedPieceCount];
        RaylibGraphics.RoundedPieces(rect, radius, disc, white, pieces);
        var shown = pieces.Where(p => p.Dest.Width > 0 && p.Dest.Height > 0).ToArray();
        // Equal area alone would not prove the cover. Together with the checks that no piece
        // leaves the rectangle and no two overlap, it rules out gaps.
        Assert.Equal(w * h, shown.Sum(p => p.Dest.Width * p.Dest.Height), 2);
        for (int i = 0; i < shown.Length; i++)
        {
            var a = shown[i].Dest;
            Assert.True(a.X >= x - 1e-3f && a.Y >= y - 1e-3f && a.X + a.Width <= x + w + 1e-3f && a.Y + a.Height <= y + h + 1e-3f, $"piece {i} leaves the rectangle");
            for (int j = i + 1; j < shown.Length; j++)
            {
                var b = shown[j].Dest;
                // The width and height the two pieces share; zero or less means they only touch or
                // lie apart. The 1e-3 margin absorbs float rounding.
                float ox = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X), oy = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
                Assert.False(ox > 1e-3f && oy > 1e-3f, $"pieces {i} and {j} overlap");
            }
        }
        // Each corner takes the disc's quarter on its own side, the rest plain white.
        var corners = pieces.Take(4).Select(p => (p.Source.X > disc.X, p.Source.Y > disc.Y)).ToArray();
        // Reads the unfiltered array, since the order is part of the contract: top left, top
        // right, bottom left, bottom right. True means that the source starts past the disc's left
        // or top edge, so (true, false) is the top right quarter.
        Assert.Equal([(false, false), (true, false), (false, true), (true, true)], corners);
        Assert.All(pieces.Skip(4), p => Assert.Equal(white, p.Source));
    }
}
