using System.Globalization;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Slider;

/// <summary>
/// The five sentences of trick 9's written prediction, in the six languages of the texts built in code.
/// Read together they describe the packet the performer laid out from the menu's instructions: N cards
/// face down, M of them of one colour, the rest of one suit, and the one exception, the spectator's
/// card. All texts are plain ASCII, as the phones this was first written for showed them.
/// </summary>
public static class PredictionSentences
{
    private static readonly string[] Opening =
        ["I predict...", "Je predis que...", "Ich sage voraus...", "Prevedo...", "Predigo...", "Eu prevejo..."];

    private static readonly (string Prefix, string Suffix)[] Count =
    [
        ("there will be ", " cards facing down."),
        ("il y aura ", " cartes face en bas."),
        ("", " karten werden kopfuber auf dem tisch liegen."),
        ("ci saranno ", " carte rivolte verso il basso."),
        ("aqui tendremos ", " cartas boca abajo."),
        ("que haverao ", " cartas com a face para baixo."),
    ];

    private static readonly (string First, string Middle, string Red, string Black)[] Colour =
    [
        ("among the ", " cards facing down, there will be ", " red cards.", " black cards."),
        ("parmi les ", " cartes face en bas, il y aura ", " cartes rouges.", " cartes noires."),
        ("von diesen ", " kopfuber liegenden karten werden ", " rot sein.", " schwarz sein."),
        ("tra le ", " carte rivolte verso il basso, ci saranno ", " carte rosse.", " carte nere."),
        ("entre las ", " cartas boca abajo, habran ", " cartas rojas.", " cartas negras."),
        ("das ", " cartas com a face para baixo haverao ", " cartas vermelhas.", " cartas pretas."),
    ];

    // Sentence 4 is the language's frame around the suit word of the rest of the packet.
    private static readonly (string Before, string After)[] RestFrame =
    [
        ("the remaining cards will contain only cards of ", "..."),
        ("les cartes restantes contiennent uniquement des cartes a ", "..."),
        ("die verbleibenden karten werden alle ", " sein..."),
        ("le carte rimanenti conterranno solo carte di ", "..."),
        ("las cartas restantes contendran unicamente cartas de ", "..."),
        ("as cartas restantes serao apenas cartas de ", "..."),
    ];

    /// <summary>Suit words of sentence 4, spades / hearts / clubs / diamonds, per language.</summary>
    private static readonly string[][] RestSuits =
    [
        ["spades", "hearts", "clubs", "diamonds"],
        ["pique", "coeur", "trefle", "carreau"],
        ["pik", "herz", "kreuz", "karo"],
        ["picche", "cuori", "fiori", "quadri"],
        ["picas", "corazones", "treboles", "diamantes"],
        ["espadas", "copas", "paus", "ouros"],
    ];

    /// <summary>The stored suit values, in card-code order.</summary>
    private static readonly string[] StoredSuits = ["spades", "hearts", "clubs", "diamonds"];

    // What the last two sheets say when the menu left no suit or no card to name: still the
    // phone's language, so the spectator never sees one sheet in another.
    private static readonly (string Remaining, string Exception)[] Designed =
    [
        ("the remaining cards will all be of one suit...", "with the exception of one single card!"),
        ("les cartes restantes seront toutes d'une meme couleur...", "a l'exception d'une seule carte!"),
        ("die verbleibenden karten werden alle von einer farbe sein...", "ausser einer einzigen karte!"),
        ("le carte rimanenti saranno tutte dello stesso seme...", "ad eccezione di una sola carta!"),
        ("las cartas restantes seran todas del mismo palo...", "con la excepcion de una sola carta!"),
        ("as cartas restantes serao todas do mesmo naipe...", "exceto uma unica carta!"),
    ];

    /// <summary>Sheet 4 as the scene is designed, before (or without) a suit to name.</summary>
    public static string DesignedRest(CodeLanguage language) => Designed[(int)language].Remaining;

    /// <summary>Sheet 5 as the scene is designed, before (or without) a card to name.</summary>
    public static string DesignedException(CodeLanguage language) => Designed[(int)language].Exception;

    public static string Sentence1(CodeLanguage language) => Opening[(int)language];

    public static string Sentence2(CodeLanguage language, int total)
    {
        var (prefix, suffix) = Count[(int)language];
        return prefix + Number(total) + suffix;
    }

    /// <summary>"red" gives the red ending; any other stored value, the empty one included, the black one.</summary>
    public static string Sentence3(CodeLanguage language, int total, int one, string colour)
    {
        var c = Colour[(int)language];
        return c.First + Number(total) + c.Middle + Number(one) + (colour == "red" ? c.Red : c.Black);
    }

    /// <summary>Null for a suit value that is none of the four: the panel keeps the text it was designed with.</summary>
    public static string? Sentence4(CodeLanguage language, string suit)
    {
        int i = Array.IndexOf(StoredSuits, suit);
        if (i < 0) return null;
        var (before, after) = RestFrame[(int)language];
        return before + RestSuits[(int)language][i] + after;
    }

    /// <summary>Null for a code outside 1..52 (0 when no card was chosen): the panel keeps its own text.</summary>
    public static string? Sentence5(CodeLanguage language, int cardCode) =>
        CardCode.IsCard(cardCode) ? Exceptions[(int)language][cardCode - 1] : null;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static readonly string[][] Ranks =
    [
        ["ace", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "jack", "queen", "king"],
        ["as", "deux", "trois", "quatre", "cinq", "six", "sept", "huit", "neuf", "dix", "valet", "dame", "roi"],
        ["ass", "zwei", "drei", "vier", "funf", "sechs", "sieben", "acht", "neun", "zehn", "buben", "dame", "konig"],
        ["asso", "due", "tre", "quattro", "cinque", "sei", "sette", "otto", "nove", "dieci", "jack", "regina", "re"],
        ["as", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez", "jota", "reina", "rey"],
        ["as", "dois", "tres", "quatro", "cinco", "seis", "sete", "oito", "nove", "dez", "valete", "dama", "rei"],
    ];

    // The exception names the card as its language says it; a few words keep the capitals they were written with.
    private static readonly string[][] ExceptionSuits =
    [
        ["spades", "hearts", "clubs", "diamonds"],
        ["pique", "coeur", "trefle", "carreau"],
        ["pik", "Herz", "kreuz", "karo"],
        ["picche", "cuori", "fiori", "quadri"],
        ["picas", "corazones", "treboles", "diamantes"],
        ["espadas", "copas", "Paus", "ouros"],
    ];

    /// <summary>Sentence 5 per language, indexed by card code minus one; built once (after the word tables above, which it reads) from each language's pattern.</summary>
    private static readonly string[][] Exceptions = BuildExceptions();

    private static string[][] BuildExceptions()
    {
        var all = new string[6][];
        for (int l = 0; l < 6; l++)
        {
            var phrases = new string[CardCode.Count];
            for (int code = 1; code <= CardCode.Count; code++)
            {
                int value = CardCode.ValueOf(code);
                string rank = Ranks[l][value - 1], suit = ExceptionSuits[l][(int)CardCode.SuitOf(code)];
                phrases[code - 1] = (CodeLanguage)l switch
                {
                    CodeLanguage.French when value == 1 => "a l'exception de l'as de " + suit + "!",
                    CodeLanguage.French => "a l'exception du " + rank + " de " + suit + "!",
                    CodeLanguage.German => "ausser " + (value is 1 or 11 or 13 ? "dem" : "der") + " " + suit + " " + rank + "!",
                    CodeLanguage.Italian => "ad eccezione " + ItalianArticle(value) + rank + " di " + suit + "!",
                    CodeLanguage.Spanish => "con la excepcion de " + rank + " de " + suit + "!",
                    CodeLanguage.Portuguese => "exceto " + (value == 12 ? "a" : "o") + " " + rank + " de " + suit + "!",
                    _ => "with the exception of " + rank + " of " + suit + "!",
                };
            }
            all[l] = phrases;
        }
        // The one French line that was written with the English rank word, and is read that way.
        all[(int)CodeLanguage.French][CardCode.Of(10, Suit.Diamonds) - 1] = "a l'exception du ten de carreau!";
        return all;
    }

    private static string ItalianArticle(int value) => value switch
    {
        1 or 8 => "dell'",
        12 => "della ",
        _ => "del ",
    };
}
