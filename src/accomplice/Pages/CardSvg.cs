/*
 * Builds the SVG text of one card by appending fragments to a single StringBuilder. Render writes
 * the root element and picks the back or the face; AppendFace splits the code into value and suit,
 * then draws corners and centre through AppendSuit, the one place where a suit shape is
 * positioned. The suit number indexes SuitPaths and Colours alike, so both keep the order spades,
 * hearts, clubs, diamonds. Nothing changes between calls, as the shared tables are only read.
 */
using System.Globalization;
using System.Text;

namespace Sleight.Accomplice.Pages;

/// <summary>
/// Draws a playing card (card code 1..52, or 0 for the back) as a self-contained SVG: no fonts beyond
/// the system serif, no outside pictures, so it renders the same on any phone.
/// </summary>
internal static class CardSvg
{
    /// <summary>
    /// Only the svg element uses these two. The drawing code has the size worked into its numbers
    /// (248 by 348 outlines, centre 125, 175), so a new size means changing those as well.
    /// </summary>
    private const int Width = 250;
    private const int Height = 350;

    // Suit shapes in a 100 x 100 box, centred on (50, 50).
    private static readonly string[] SuitPaths =
    [
        // spades
        "M50 4C62 20 98 40 98 63C98 78 87 87 75 87C66 87 58 82 54 74C55 86 60 93 70 98H30C40 93 45 86 46 74C42 82 34 87 25 87C13 87 2 78 2 63C2 40 38 20 50 4Z",
        // hearts
        "M50 94C34 78 2 58 2 30C2 14 14 4 28 4C38 4 46 10 50 20C54 10 62 4 72 4C86 4 98 14 98 30C98 58 66 78 50 94Z",
        // clubs
        "M50 4A21 21 0 0 1 68 36A21 21 0 1 1 54 72C56 85 61 93 70 98H30C39 93 44 85 46 72A21 21 0 1 1 32 36A21 21 0 0 1 50 4Z",
        // diamonds
        "M50 2L90 50L50 98L10 50Z",
    ];

    /// <summary>
    /// Indexed by suit like SuitPaths; the odd suits, hearts and diamonds, are the red ones.
    /// </summary>
    private static readonly string[] Colours = ["#1b1b24", "#c8102e", "#1b1b24", "#c8102e"];

    // Pip centres for 2..10 as fractions of the pip area (x: 0 left, 0.5 middle, 1 right; y: 0 top .. 1 bottom).
    private static readonly (double X, double Y)[][] Pips =
    [
        [], [],
        [(0.5, 0), (0.5, 1)],
        [(0.5, 0), (0.5, 0.5), (0.5, 1)],
        [(0, 0), (1, 0), (0, 1), (1, 1)],
        [(0, 0), (1, 0), (0.5, 0.5), (0, 1), (1, 1)],
        [(0, 0), (1, 0), (0, 0.5), (1, 0.5), (0, 1), (1, 1)],
        [(0, 0), (1, 0), (0.5, 0.25), (0, 0.5), (1, 0.5), (0, 1), (1, 1)],
        [(0, 0), (1, 0), (0.5, 0.25), (0, 0.5), (1, 0.5), (0.5, 0.75), (0, 1), (1, 1)],
        [(0, 0), (1, 0), (0, 1.0 / 3), (1, 1.0 / 3), (0.5, 0.5), (0, 2.0 / 3), (1, 2.0 / 3), (0, 1), (1, 1)],
        [(0, 0), (1, 0), (0.5, 1.0 / 6), (0, 1.0 / 3), (1, 1.0 / 3), (0, 2.0 / 3), (1, 2.0 / 3), (0.5, 5.0 / 6), (0, 1), (1, 1)],
    ];

    /// <summary>
    /// The language text is needed only for a face: it supplies the title and the court letters.
    /// </summary>
    public static string Render(int code, PageText text)
    {
        var sb = new StringBuilder(4096);
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 ").Append(Width).Append(' ').Append(Height)
          .Append("\" width=\"").Append(Width).Append("\" height=\"").Append(Height).Append("\" role=\"img\">");
        // Any code outside 1..52 draws the back, not just 0, so AppendFace can index its tables
        // without checking.
        if (code is < 1 or > 52)
        {
            AppendBack(sb);
        }
        else
        {
            AppendFace(sb, code, text);
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>
    /// Invariant culture keeps the decimal point; a decimal comma would be read as a separator
    /// inside a transform. Two decimals are kept, so 142.666 becomes 142.67.
    /// </summary>
    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static void AppendBack(StringBuilder sb)
    {
        // The large rectangle takes its fill from the pattern by the id "lattice", so the two
        // names must change together.
        sb.Append("""
            <defs><pattern id="lattice" width="16" height="16" patternUnits="userSpaceOnUse" patternTransform="rotate(45)">
            <rect width="16" height="16" fill="#27306b"/><path d="M0 8H16M8 0V16" stroke="#6d78d6" stroke-width="2"/>
            <circle cx="8" cy="8" r="2.5" fill="#e8c66a"/></pattern></defs>
            <rect x="1" y="1" width="248" height="348" rx="16" fill="#fdfdfb" stroke="#b9b9c3" stroke-width="2"/>
            <rect x="14" y="14" width="222" height="322" rx="10" fill="url(#lattice)" stroke="#e8c66a" stroke-width="3"/>
            <circle cx="125" cy="175" r="34" fill="#27306b" stroke="#e8c66a" stroke-width="3"/>
            <path d="M125 150L145 175L125 200L105 175Z" fill="#e8c66a"/>
            """);
    }

    /// <summary>
    /// Draws one suit centred on (cx, cy), with size as the side of its box in card units.
    /// </summary>
    private static void AppendSuit(StringBuilder sb, int suit, double cx, double cy, double size, bool upsideDown)
    {
        var scale = size / 100;
        sb.Append("<path fill=\"").Append(Colours[suit]).Append("\" transform=\"translate(").Append(F(cx)).Append(' ').Append(F(cy)).Append(')');
        if (upsideDown)
        {
            sb.Append(" rotate(180)");
        }
        // SVG applies the list from right to left: the shape's centre (50, 50) moves to the
        // origin, is scaled, perhaps turned, and only then moved into place. That order makes the
        // half turn spin the pip about its own centre.
        sb.Append(" scale(").Append(F(scale)).Append(") translate(-50 -50)\" d=\"").Append(SuitPaths[suit]).Append("\"/>");
    }

    private static void AppendFace(StringBuilder sb, int code, PageText text)
    {
        // Codes run ace to king within each suit. Code 37 gives 36 % 13 + 1 = 11 and 36 / 13 = 2,
        // the jack of clubs.
        var value = (code - 1) % 13 + 1;
        var suit = (code - 1) / 13;
        var colour = Colours[suit];
        var rank = value switch
        {
            1 => "A",
            11 => text.CourtLetters[0],
            12 => text.CourtLetters[1],
            13 => text.CourtLetters[2],
            _ => value.ToString(CultureInfo.InvariantCulture),
        };

        // The card name is encoded because it is text going into markup; it gives the picture its
        // accessible name.
        sb.Append("<title>").Append(System.Net.WebUtility.HtmlEncode(text.CardName(code))).Append("</title>");
        sb.Append("<rect x=\"1\" y=\"1\" width=\"248\" height=\"348\" rx=\"16\" fill=\"#fdfdfb\" stroke=\"#b9b9c3\" stroke-width=\"2\"/>");

        // Corner indices, the lower one turned half round as on a printed card.
        for (var corner = 0; corner < 2; corner++)
        {
            sb.Append("<g");
            if (corner == 1)
            {
                // Turning about the card's centre takes the index from (27, 48) to (223, 302), so
                // both corners share the same coordinates.
                sb.Append(" transform=\"rotate(180 125 175)\"");
            }
            // A rank of two characters, such as "10", gets the smaller font to fit the corner.
            sb.Append("><text x=\"27\" y=\"48\" text-anchor=\"middle\" font-family=\"Georgia,'Times New Roman',serif\" font-weight=\"700\" font-size=\"")
              .Append(rank.Length > 1 ? "32" : "38").Append("\" fill=\"").Append(colour).Append("\">").Append(rank).Append("</text>");
            AppendSuit(sb, suit, 27, 70, 24, false);
            sb.Append("</g>");
        }

        if (value == 1)
        {
            AppendSuit(sb, suit, 125, 175, 110, false);
        }
        else if (value > 10)
        {
            sb.Append("<rect x=\"52\" y=\"52\" width=\"146\" height=\"246\" rx=\"8\" fill=\"none\" stroke=\"").Append(colour).Append("\" stroke-width=\"3\"/>");
            // Odd suits get a reddish panel, even ones a greyish panel.
            sb.Append("<rect x=\"60\" y=\"60\" width=\"130\" height=\"230\" rx=\"5\" fill=\"").Append(suit % 2 == 1 ? "#fbeaec" : "#ececf3").Append("\"/>");
            sb.Append("<text x=\"125\" y=\"200\" text-anchor=\"middle\" font-family=\"Georgia,'Times New Roman',serif\" font-weight=\"700\" font-size=\"110\" fill=\"")
              .Append(colour).Append("\">").Append(rank).Append("</text>");
            AppendSuit(sb, suit, 125, 100, 40, false);
            AppendSuit(sb, suit, 125, 250, 40, true);
        }
        else
        {
            // The pip area in card units. For a ten, y = 1/6 lands at 78 + 194 / 6 = 110.33.
            const double left = 82, right = 168, top = 78, bottom = 272;
            foreach (var (x, y) in Pips[value])
            {
                // Pips below the middle are turned over; a pip at exactly 0.5 stays upright.
                AppendSuit(sb, suit, left + (right - left) * x, top + (bottom - top) * y, 46, y > 0.5);
            }
        }
    }
}
