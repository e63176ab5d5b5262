namespace Sleight.App.Shell.Cards;

/// <summary>
/// The names of the 52 cards in six languages, indexed by code − 1. Each table is its value words and
/// suit words joined by the language's pattern, except for the rows the app has always shipped with
/// other strings; those are kept as they are, since performers' scripts and the trick 9 prediction
/// show them word for word.
/// </summary>
public static class CardNames
{
    private sealed record Language(string[] Values, string[] Suits, string Joiner, Dictionary<int, string> Rows);

    private static readonly Language[] Languages =
    [
        new(["Ace", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Jack", "Queen", "King"],
            ["spades", "hearts", "clubs", "diamonds"], " of ", []),
        new(["As", "Deux", "Trois", "Quatre", "Cinq", "Six", "Sept", "Huit", "Neuf", "Dix", "Valet", "Dame", "Roi"],
            ["pique", "coeur", "trèfle", "carreau"], " de ", []),
        new(["Ace", "Zwei", "Drei", "Vier", "Fünf", "Sechs", "Sieben", "Acht", "Neun", "Zehn", "Jack", "Königin", "König"],
            ["Spaten", "Herzen", "Clubs", "Diamanten"], " von ", new()
            {
                [1] = "Pik-As", [2] = "Pik-Zwei", [3] = "Pik-Drei", [4] = "Pik-Vier", [5] = "Pik-Fünf", [6] = "Pik-Sechs",
                [7] = "Pik-Sieben", [8] = "Pik-Acht", [9] = "Pik-Neun", [10] = "Pik-Zehn", [11] = "Pik-Pik", [12] = "Pik-Dame",
            }),
        new(["Asso", "Due", "Tre", "Quattro", "Cinque", "Sei", "Sette", "Otto", "Nove", "Dieci", "Jack", "Regina", "Re"],
            ["picche", "cuori", "fiori", "diamanti"], " di ", new()
            {
                [23] = "Dieci cuori", [24] = "Di cuori", [26] = "King of hearts", [28] = "Due club", [29] = "Tre club",
                [30] = "Quattro club", [31] = "Cinque club", [32] = "Sei club", [33] = "Sette club", [34] = "Otto club",
                [35] = "Nove club", [36] = "Di club", [37] = "Jack club", [38] = "Queen of club", [50] = "Fante di diamanti",
                [51] = "Regina di quadri", [52] = "Re di quadri",
            }),
        new(["As", "Dos", "Tres", "Cuatro", "Cinco", "Seis", "Siete", "Ocho", "Nueve", "Diez", "Jota", "Reina", "Rey"],
            ["espadas", "corazones", "clubes", "diamantes"], " de ", new() { [27] = "Ace de clubes" }),
        new(["Ás", "Dois", "Três", "Quatro", "Cinco", "Seis", "Sete", "Oito", "Nove", "Dez", "Valete", "Rainha", "Rei"],
            ["espadas", "copas", "clubes", "diamantes"], " de ", new()
            {
                [13] = "Rei dos espadas", [26] = "Rei dos corações", [28] = "Dois dos clubes", [29] = "Três dos clubes",
                [30] = "Quatro dos clubes", [31] = "Cinco dos clubes", [32] = "Seis dos clubes", [33] = "Sete dos clubes",
                [34] = "Oito dos clubes", [35] = "Nove dos clubes", [36] = "Dez dos clubes", [39] = "Rei dos clubes",
                [41] = "Dois dos diamantes", [52] = "Rei dos diamantes",
            }),
    ];

    private static readonly string[][] Tables = Array.ConvertAll(Languages, Build);

    private static string[] Build(Language l)
    {
        var names = new string[CardCode.Count];
        for (int code = 1; code <= CardCode.Count; code++)
            names[code - 1] = l.Rows.TryGetValue(code, out var row) ? row
                : l.Values[CardCode.ValueOf(code) - 1] + l.Joiner + l.Suits[(int)CardCode.SuitOf(code)];
        return names;
    }

    /// <summary>The 52 names of one language, by code − 1.</summary>
    public static IReadOnlyList<string> Table(CodeLanguage language) => Tables[(int)language];

    /// <summary>
    /// The name of the card whose code is <paramref name="cardvalue"/> + 1, in the language the device
    /// language rule picks. An argument outside 0..51 has no card, and gets the empty string.
    /// </summary>
    public static string GetCard(int cardvalue, string? systemLanguage)
    {
        if (cardvalue is < 0 or >= CardCode.Count) return "";
        return Tables[(int)DeviceLanguage.Of(systemLanguage)][cardvalue];
    }
}
