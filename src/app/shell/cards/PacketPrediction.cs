namespace Sleight.App.Shell.Cards;

/// <summary>
/// The packet trick 9's written prediction describes: the chosen card, a count of cards of the other
/// colour, and a count of the other suit of the chosen card's own colour. So the prediction never
/// names the chosen card's colour or suit, and the odd card out is always the chosen one.
/// </summary>
public static class PacketPrediction
{
    /// <summary>The stored colour and suit words of the prediction for a chosen card's suit.</summary>
    public static (string Color, string Suit) For(Suit chosen) => chosen switch
    {
        Suit.Spades => ("red", "clubs"),
        Suit.Hearts => ("black", "diamonds"),
        Suit.Clubs => ("red", "spades"),
        _ => ("black", "hearts"),
    };

    private static readonly string[] Words = ["red", "black", "clubs", "diamonds", "hearts", "spades"];

    // By language (English first, as CodeLanguage), the phrases for the words above; each follows a count.
    private static readonly string[][] Phrases =
    [
        [" red cards", " black cards", " club suit cards", " diamond suit cards", " heart suit cards", " spade suit cards"],
        [" cartes rouges", " cartes noires", " cartes à trèfle", " cartes à carreau", " cartes à coeur", " cartes à pique"],
        [" rot sein karten", " schwarze sein karten", " kreuz sein karten", " karo sein karten", " herz sein karten", " pik sein karten"],
        [" carte rosse", " carte nere", " carte di fiori", " carte di quadri", " carte di cuori", " carte di picche"],
        [" cartas rojas", " cartas negras", " cartas de treboles", " cartas de diamantes", " cartas de corazones", " cartas de picas"],
        [" cartas vermelhas", " cartas pretas", " cartas de paus", " cartas de ouros", " cartas de copas", " cartas de espadas"],
    ];

    /// <summary>The phrase that follows a count for a colour or suit word ("red", "clubs", ...); "" for another word.</summary>
    public static string Phrase(string word, CodeLanguage language)
    {
        int i = Array.IndexOf(Words, word);
        return i < 0 ? "" : Phrases[(int)language][i];
    }
}
