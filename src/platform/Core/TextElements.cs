using System.Globalization;
using System.Text;

namespace Sleight.Platform;

/// <summary>
/// Text cut into what a reader calls characters: grapheme clusters (a letter with its accents, an
/// emoji with its skin tone, a flag, a family joined by zero-width joiners). Everything that counts,
/// caps or cuts typed text goes through here, so a cut never splits "é" from its accent or an emoji in
/// half. None of these allocate unless they return a new string.
/// </summary>
public static class TextElements
{
    /// <summary>
    /// Text in which every UTF-16 unit is a character of its own: nothing from U+0300 up (where
    /// combining marks, other scripts' clusters, surrogates and joiners start) and no CR LF pair.
    /// Most of the app's own texts are such, and they are counted without the cluster rules.
    /// </summary>
    private static bool OneUnitEach(ReadOnlySpan<char> text)
    {
        // A plain loop: the range searches of the runtime allocate on every call here, and this runs
        // for every label drawn.
        char previous = '\0';
        foreach (char c in text)
        {
            if (c >= '\u0300' || (c == '\n' && previous == '\r')) return false;
            previous = c;
        }
        return true;
    }

    /// <summary>Number of grapheme clusters in <paramref name="text"/>.</summary>
    public static int Count(ReadOnlySpan<char> text)
    {
        if (OneUnitEach(text)) return text.Length;
        int n = 0;
        while (!text.IsEmpty)
        {
            text = text[StringInfo.GetNextTextElementLength(text)..];
            n++;
        }
        return n;
    }

    /// <summary>UTF-16 length of the first <paramref name="clusters"/> clusters (all of it when there are fewer).</summary>
    public static int PrefixLength(ReadOnlySpan<char> text, int clusters)
    {
        if (OneUnitEach(text)) return Math.Clamp(clusters, 0, text.Length);
        int at = 0;
        for (int i = 0; i < clusters && at < text.Length; i++) at += StringInfo.GetNextTextElementLength(text[at..]);
        return at;
    }

    /// <summary>The first <paramref name="clusters"/> clusters of <paramref name="text"/>; the text itself when it is no longer.</summary>
    public static string Truncate(string text, int clusters)
    {
        int len = PrefixLength(text, clusters);
        return len >= text.Length ? text : text[..len];
    }

    /// <summary>The cluster boundary after <paramref name="index"/> (the text's length at the end).</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        return index + StringInfo.GetNextTextElementLength(text.AsSpan(index));
    }

    /// <summary>The cluster boundary before <paramref name="index"/> (0 at the start).</summary>
    public static int Previous(string text, int index)
    {
        int at = 0, last = 0;
        while (at < index && at < text.Length)
        {
            last = at;
            at += StringInfo.GetNextTextElementLength(text.AsSpan(at));
        }
        return last;
    }

    /// <summary>The nearest cluster boundary at or before <paramref name="index"/>.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        int at = 0;
        while (at < text.Length)
        {
            int next = at + StringInfo.GetNextTextElementLength(text.AsSpan(at));
            if (next > index) return at;
            at = next;
        }
        return text.Length;
    }

    /// <summary>Start and length of every cluster, in reading order.</summary>
    public static List<(int Start, int Length)> Clusters(string text)
    {
        var list = new List<(int, int)>();
        for (int at = 0; at < text.Length;)
        {
            int len = StringInfo.GetNextTextElementLength(text.AsSpan(at));
            list.Add((at, len));
            at += len;
        }
        return list;
    }

    /// <summary>
    /// Upper case for display. Cluster by cluster, and a cluster whose upper case is not one cluster
    /// again (a rare ligature) keeps its own form, so the count of characters is what was typed.
    /// </summary>
    public static string ToUpper(string text)
    {
        var upper = text.ToUpperInvariant();
        if (upper.Length == text.Length) return upper;
        var sb = new StringBuilder(text.Length);
        foreach (var (start, len) in Clusters(text))
        {
            var c = text.Substring(start, len).ToUpperInvariant();
            sb.Append(Count(c) == 1 ? c : text.AsSpan(start, len));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The clusters of one line in the order they stand on screen, left to right: a right-to-left word
    /// (Hebrew, Arabic) is turned round, while numbers and left-to-right words inside it keep their own
    /// order. For drawing a line one cluster per cell, as the letter grid does.
    /// </summary>
    public static string VisualOrder(string text)
    {
        var clusters = Clusters(text);
        var levels = Bidi.Levels(text, clusters);
        bool any = false;
        foreach (var l in levels) if (l != 0) { any = true; break; }
        if (!any) return text;
        var sb = new StringBuilder(text.Length);
        foreach (int i in Bidi.VisualOrder(levels)) sb.Append(text.AsSpan(clusters[i].Start, clusters[i].Length));
        return sb.ToString();
    }
}

/// <summary>
/// Direction of text, in the small form this app needs: a line is one paragraph without explicit
/// embeddings, strong letters are left-to-right or right-to-left, digits follow the letters before
/// them, and spaces and punctuation take the direction of what surrounds them. Levels are those of
/// the Unicode bidirectional algorithm for such lines (0 and 2 left-to-right, 1 right-to-left).
/// </summary>
public static class Bidi
{
    private enum Kind : byte { L, R, Number, Neutral }

    /// <summary>Whether the code point belongs to a right-to-left script.</summary>
    public static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    private static Kind Classify(string text, int start)
    {
        int cp = CodePoint(text, start);
        if (IsRightToLeft(cp))
            return cp is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9 ? Kind.Number : Kind.R;
        if (cp is >= '0' and <= '9') return Kind.Number;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.LetterNumber ? Kind.L : Kind.Neutral;
    }

    private static int CodePoint(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    /// <summary>The embedding level of each cluster.</summary>
    public static byte[] Levels(string text, List<(int Start, int Length)> clusters)
    {
        int n = clusters.Count;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++) kinds[i] = Classify(text, clusters[i].Start);
        // The paragraph's direction is that of its first strong letter.
        Kind para = Kind.L;
        foreach (var k in kinds) if (k is Kind.L or Kind.R) { para = k; break; }
        // Digits after a left-to-right letter (or at the start of a left-to-right line) read as it does.
        Kind lastStrong = para;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.Number && lastStrong == Kind.L) kinds[i] = Kind.L;
        }
        // Neutrals between two of the same direction take it (digits count as right-to-left here);
        // others take the paragraph's.
        for (int i = 0; i < n;)
        {
            if (kinds[i] != Kind.Neutral) { i++; continue; }
            int j = i;
            while (j < n && kinds[j] == Kind.Neutral) j++;
            Kind before = i == 0 ? para : Side(kinds[i - 1]);
            Kind after = j == n ? para : Side(kinds[j]);
            var take = before == after ? before : para;
            for (int k = i; k < j; k++) kinds[k] = take;
            i = j;
        }
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            levels[i] = (para, kinds[i]) switch
            {
                (Kind.L, Kind.L) => 0,
                (Kind.L, Kind.R) => 1,
                (Kind.L, _) => 2,
                (_, Kind.R) => 1,
                _ => 2,
            };
        }
        return levels;
    }

    private static Kind Side(Kind k) => k == Kind.Number ? Kind.R : k;

    /// <summary>Logical indices in visual order, left to right: runs at each level and above, from the highest down to 1, are reversed.</summary>
    public static int[] VisualOrder(byte[] levels)
    {
        var order = new int[levels.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        int max = 0;
        foreach (var l in levels) max = Math.Max(max, l);
        for (int level = max; level >= 1; level--)
        {
            for (int i = 0; i < order.Length;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < order.Length && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }
}
