using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tricks.Letters;

/// <summary>How a text of the letter grid sits in its row.</summary>
public enum LetterRowKind
{
    /// <summary>A background line: one letter a column from the left edge.</summary>
    Line,
    /// <summary>The left piece of a prediction row: from the left edge.</summary>
    Left,
    /// <summary>The right piece of a prediction row: its last letter on the last column.</summary>
    Right,
    /// <summary>The centre of a prediction row: letters two columns wide and two rows tall, centred on the middle column.</summary>
    Centre,
}

/// <summary>
/// Draws the text of its object's <see cref="Text"/> as the trick's grid: each character centred in
/// its own cell, so the capitals line up in columns whatever the typeface. The scrambled cells shimmer,
/// the cells the sweep has frozen calm down, the sweep's edge glows, and the spectator's own letters
/// shine white. The <see cref="Text"/> keeps the content and draws nothing itself.
/// </summary>
public sealed class LetterRow : Graphic
{
    public static readonly Color Green = Color.FromHex(0x35F27E);
    public static readonly Color Head = Color.FromHex(0xD9FFE6);
    public static readonly Color Revealed = Color.FromHex(0xFFFFFF);
    public static readonly Color Glow = Color.FromHex(0x35F27E, 70);

    // One cached string per character, upper-cased, so drawing a cell allocates nothing.
    private static readonly string[] Ascii = [.. Enumerable.Range(0, 128).Select(c => char.ToUpperInvariant((char)c).ToString())];
    private static readonly ConcurrentDictionary<string, string> Other = new();
    private static readonly ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> OtherBySpan = Other.GetAlternateLookup<ReadOnlySpan<char>>();

    public LetterRow() => RaycastTarget = false;

    public LetterRowKind Kind { get; set; }
    /// <summary>The grid row (0 at the top), which varies the shimmer from row to row.</summary>
    public int GridRow { get; set; }
    /// <summary>Prediction row 1 or 2, for the centre texts.</summary>
    public int PredictionRow { get; set; }
    /// <summary>Size of the capitals against a column's width.</summary>
    public float LetterScale { get; set; } = 1.3f;
    public Magictrick19_RandomLetters? Trick { get; set; }

    private Text? _source;
    private readonly float[] _advance = new float[128];
    private float _advanceSize = -1;

    public override void Awake() => _source = GameObject.GetComponent<Text>();

    public override void Draw(IGraphics g, RectF rect)
    {
        if (_source == null) return;
        var s = _source.ContentSpan;
        float alpha = EffectiveAlpha();
        if (s.IsEmpty || alpha <= 0.001f) return;
        const int columns = Magictrick19_RandomLetters.Columns;
        float cw = rect.Width / columns;
        bool centre = Kind == LetterRowKind.Centre;
        float cell = centre ? 2 * cw : cw;
        float size = cell * LetterScale;
        // The capitals' middle sits just under half the line box of the typeface.
        float top = rect.Y + rect.Height / 2 + size * 0.48f;
        // One cell per grapheme cluster: an accented letter or an emoji is one character on screen.
        int count = TextElements.Count(s);
        // As a rule every character is one UTF-16 unit (the grid's capitals and spaces), and then the
        // clusters need not be looked for one by one.
        bool oneUnitEach = count == s.Length;
        float x0 = Kind switch
        {
            LetterRowKind.Right => rect.XMax - count * cw,
            LetterRowKind.Centre => rect.X + (columns / 2 + 0.5f) * cw - count * cw,
            _ => rect.X,
        };
        int frozen = Trick?.FrozenColumns ?? 0;
        int revealed = centre && Trick != null ? Trick.RevealedLetters(PredictionRow) : 0;
        bool sweeping = frozen > 0 && frozen < columns;
        int frame = Engine.Time.FrameCount / 2;
        int from = 0;
        for (int i = 0; from < s.Length; i++)
        {
            int len = oneUnitEach ? 1 : StringInfo.GetNextTextElementLength(s[from..]);
            var cluster = s.Slice(from, len);
            from += len;
            if (cluster is " ") continue;
            float x = x0 + i * cell;
            var glyph = Glyph(cluster);
            float gx = x + (cell - Advance(g, glyph, size)) / 2;
            var at = new Vector2(gx, top);
            if (centre && i < revealed)
            {
                float r = size * 0.05f;
                var glow = Glow.Scaled(alpha);
                g.DrawText(glyph, at + new Vector2(-r, 0), size, glow, FontStyle.Bold);
                g.DrawText(glyph, at + new Vector2(r, 0), size, glow, FontStyle.Bold);
                g.DrawText(glyph, at + new Vector2(0, r), size, glow, FontStyle.Bold);
                g.DrawText(glyph, at + new Vector2(0, -r), size, glow, FontStyle.Bold);
                g.DrawText(glyph, at, size, Revealed.Scaled(alpha), FontStyle.Bold);
                continue;
            }
            // The grid column under the middle of this character (1 = the leftmost). A centre letter
            // not yet revealed keeps scrambling whatever the sweep does, so it keeps the shimmer.
            int column = (int)((x + cell / 2 - rect.X) / cw) + 1;
            var colour = centre ? Shimmer(column, frame) : CellColour(column, frozen, sweeping, frame);
            g.DrawText(glyph, at, size, colour.Scaled(alpha), FontStyle.Bold);
        }
    }

    private Color CellColour(int column, int frozen, bool sweeping, int frame)
    {
        if (column <= frozen)
        {
            // Settled cells: calm and a little dimmer, so the revealed lines stand out; the columns
            // just passed by the sweep still carry its light.
            float calm = 0.35f + 0.3f * Noise(GridRow, column, 0);
            var c = Green.WithAlpha(calm);
            return sweeping && frozen - column < 4 ? Color.Lerp(c, Head, 1f - (frozen - column) / 4f) : c;
        }
        if (sweeping && column == frozen + 1) return Head;
        return Shimmer(column, frame);
    }

    private Color Shimmer(int column, int frame) => Green.WithAlpha(0.45f + 0.55f * Noise(GridRow, column, frame));

    /// <summary>A repeatable value in [0, 1) for a cell and a moment.</summary>
    private static float Noise(int row, int column, int frame)
    {
        uint h = (uint)(row * 73856093) ^ (uint)(column * 19349663) ^ (uint)(frame * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65536f;
    }

    /// <summary>The cell's character as drawn (upper case), from a cache so a frame allocates nothing.</summary>
    private static string Glyph(ReadOnlySpan<char> cluster)
    {
        if (cluster.Length == 1 && cluster[0] < 128) return Ascii[cluster[0]];
        if (OtherBySpan.TryGetValue(cluster, out var known)) return known;
        var key = cluster.ToString();
        return Other.GetOrAdd(key, TextElements.ToUpper(key));
    }

    private float Advance(IGraphics g, string glyph, float size)
    {
        char c = glyph[0];
        if (glyph.Length > 1 || c >= 128) return g.MeasureText(glyph, size, FontStyle.Bold).X;
        if (_advanceSize != size)
        {
            Array.Fill(_advance, -1f);
            _advanceSize = size;
        }
        if (_advance[c] < 0) _advance[c] = g.MeasureText(glyph, size, FontStyle.Bold).X;
        return _advance[c];
    }
}
