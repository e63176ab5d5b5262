/*
 * Chooses the language of a spectator's page and holds the texts shown in it. FromDeviceName turns
 * a phone's language name into a code, and Choose weighs a game's code against the browser's
 * Accept-Language header, with English as the last resort. PageText.For then returns the text set
 * for a code from the fixed dictionary PageText.All. That dictionary also decides what is
 * supported, since IsSupported only looks for the code among its keys. The texts are plain, so
 * whoever puts them into HTML has to encode them.
 */
namespace Sleight.Accomplice.Pages;

/// <summary>The languages the spectators' pages are written in, and how a game or a browser picks one.</summary>
internal static class PageLanguage
{
    /// <summary>
    /// PageText.For indexes All with this code without a check, so it has to stay a key there;
    /// otherwise looking up an unknown language would throw.
    /// </summary>
    public const string Default = "en";

    /// <summary>
    /// Names match without regard to case, so "French" and "FRENCH" both give "fr". Each value has
    /// to be a key of PageText.All, because Choose passes over a code that has no texts.
    /// </summary>
    private static readonly Dictionary<string, string> ByDeviceName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["english"] = "en",
        ["french"] = "fr",
        ["german"] = "de",
        ["italian"] = "it",
        ["spanish"] = "es",
        ["portuguese"] = "pt",
    };

    /// <summary>
    /// The match is case-sensitive, because All uses the default string comparer: "fr" is
    /// supported, "FR" and "fr-CH" are not. Choose therefore shortens and lower-cases a browser's
    /// tag before asking. A null code throws.
    /// </summary>
    public static bool IsSupported(string code) => PageText.All.ContainsKey(code);

    /// <summary>The page language for a device language name as the phone sends it ("french"); "" when unknown.</summary>
    public static string FromDeviceName(string? name) =>
        name is not null && ByDeviceName.TryGetValue(name, out var code) ? code : "";

    /// <summary>
    /// The game's own language where the phone told it, else the first supported language of the
    /// browser's Accept-Language list, else English.
    /// </summary>
    public static string Choose(string gameLanguage, string? acceptLanguage)
    {
        // A game's language wins over whatever the browser prefers. A code without texts isn't an
        // error; it only passes the choice on to the header.
        if (IsSupported(gameLanguage))
        {
            return gameLanguage;
        }
        if (!string.IsNullOrEmpty(acceptLanguage))
        {
            var best = "";
            // Starting at zero, with a strict comparison below, means an entry marked q=0, which
            // HTTP defines as not acceptable, is never chosen.
            var bestQuality = 0.0;
            // The highest quality wins, not simply the first entry. With "da, fr-CH;q=0.8,
            // de;q=0.9", da has no texts, fr is taken at 0.8 and de then replaces it at 0.9. The
            // limit of 16 bounds the work on a long header: the sixteenth piece keeps the whole
            // unsplit remainder.
            foreach (var part in acceptLanguage.Split(',', 16, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var pieces = part.Split(';', StringSplitOptions.TrimEntries);
                var tag = pieces[0];
                // Only the part before the first hyphen counts, so "pt-BR" and "pt-PT" both become
                // "pt". Lower case is needed because the keys of All are matched exactly.
                var primary = (tag.Split('-')[0]).ToLowerInvariant();
                // HTTP gives an entry without a q parameter the full weight of 1. The same value
                // stays when the parameter can't be read as a number.
                var quality = 1.0;
                foreach (var p in pieces.Skip(1))
                {
                    // Parameters other than q are skipped. The invariant culture reads "0.8" with
                    // a point even where the server's own culture uses a decimal comma.
                    if (p.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                        && double.TryParse(p.AsSpan(2), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var q))
                    {
                        quality = q;
                    }
                }
                // Languages without texts drop out here whatever their quality. On a tie the
                // earlier entry stays: in "es, it" both weigh 1, and es is kept.
                if (IsSupported(primary) && quality > bestQuality)
                {
                    best = primary;
                    bestQuality = quality;
                }
            }
            if (best.Length > 0)
            {
                return best;
            }
        }
        return Default;
    }
}

/// <summary>Every text the pages show, per language.</summary>
internal sealed record PageText
{
    /// <summary>
    /// All these texts are required, so the compiler rejects a language in All that leaves one out.
    /// A new property has to be added to each language in the same change.
    /// </summary>
    public required string OxoTitle { get; init; }
    public required string OxoHint { get; init; }
    public required string OxoNewGame { get; init; }
    public required string OxoYourTurn { get; init; }
    public required string OxoThinking { get; init; }
    public required string OxoWon { get; init; }
    public required string OxoLost { get; init; }
    public required string OxoDraw { get; init; }
    public required string OxoYou { get; init; }
    public required string OxoPage { get; init; }
    public required string RootTitle { get; init; }
    public required string RootText { get; init; }
    public required string Square { get; init; }
    public required string LettersTitle { get; init; }
    public required string LettersHint { get; init; }
    public required string Line1 { get; init; }
    public required string Line2 { get; init; }
    public required string Send { get; init; }
    public required string Sent { get; init; }
    public required string SentHint { get; init; }
    /// <summary>
    /// The limit of 20 is written into this text and LettersHint in each language, and again into
    /// the script of the letters page, so a new limit has to be changed in all of them.
    /// </summary>
    public required string TooLong { get; init; }
    public required string NoBar { get; init; }
    public required string Empty { get; init; }
    public required string PictureTitle { get; init; }
    public required string PictureWaiting { get; init; }
    public required string PictureHint { get; init; }
    public required string GoneTitle { get; init; }
    public required string GoneText { get; init; }
    public required string[] Values { get; init; }
    /// <summary>
    /// Four names in the order spades, hearts, clubs, diamonds, the same in each language. CardName
    /// uses the position as an index, so another order in one language would name the wrong card
    /// there. The compiler checks neither this count nor the thirteen Values.
    /// </summary>
    public required string[] Suits { get; init; }
    /// <summary>
    /// {0} is the value and {1} the suit, which lets a language set its own word order: German has
    /// "{1} {0}" and names the ace of hearts "Herz Ass".
    /// </summary>
    public required string CardNameFormat { get; init; }

    /// <summary>
    /// Takes a card number from 1 to 52, thirteen cards to a suit. Numbers outside that range fall
    /// outside the arrays and throw, so the caller checks first, as PageRenderer.Picture does.
    /// </summary>
    public string CardName(int code)
    {
        // Subtracting 1 makes the number zero-based. Card 14 gives 13 % 13 = 0 and 13 / 13 = 1,
        // the ace of hearts; card 52 gives 51 % 13 = 12 and 51 / 13 = 3, the king of diamonds.
        var value = (code - 1) % 13;
        var suit = (code - 1) / 13;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, CardNameFormat, Values[value], Suits[suit]);
    }

    /// <summary>
    /// An unknown code gives the English texts instead of an error, but null throws. The returned
    /// object is shared between callers, so its arrays must not be changed.
    /// </summary>
    public static PageText For(string code) => All.TryGetValue(code, out var text) ? text : All[PageLanguage.Default];

    /// <summary>
    /// A key added here is at once open to browsers through Choose, while a phone's language name
    /// also needs its line in PageLanguage.ByDeviceName.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, PageText> All = new Dictionary<string, PageText>
    {
        ["en"] = new()
        {
            OxoTitle = "Noughts and crosses", OxoHint = "Tap a square to place your cross.", OxoNewGame = "New game",
            OxoYourTurn = "Your turn", OxoThinking = "The page is thinking…", OxoWon = "You win!", OxoLost = "The page wins this time.", OxoDraw = "A draw!", OxoYou = "You", OxoPage = "Page",
            RootTitle = "Little games", RootText = "The games on this server open from the link you were sent. There is nothing else to see here.",
            Square = "Square",
            LettersTitle = "Two lines", LettersHint = "Write two short lines, up to 20 characters each, then send them.",
            Line1 = "First line", Line2 = "Second line", Send = "Send", Sent = "Sent!", SentHint = "Now watch the magician.",
            TooLong = "Each line can hold at most 20 characters.", NoBar = "The character | cannot be used.",
            Empty = "Write at least one line.",
            PictureTitle = "The card", PictureWaiting = "Waiting for the magician…", PictureHint = "This page follows by itself.",
            GoneTitle = "Link expired", GoneText = "This link no longer works. Ask the magician for a new one.",
            Values = ["Ace", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten", "Jack", "Queen", "King"],
            Suits = ["Spades", "Hearts", "Clubs", "Diamonds"], CardNameFormat = "{0} of {1}",
        },
        ["fr"] = new()
        {
            OxoTitle = "Morpion", OxoHint = "Touchez une case pour y placer votre croix.", OxoNewGame = "Nouvelle partie",
            OxoYourTurn = "À vous de jouer", OxoThinking = "La page réfléchit…", OxoWon = "Vous avez gagné !", OxoLost = "La page gagne cette fois.", OxoDraw = "Match nul !", OxoYou = "Vous", OxoPage = "Page",
            RootTitle = "Petits jeux", RootText = "Les jeux de ce serveur s’ouvrent avec le lien que vous avez reçu. Il n’y a rien d’autre à voir ici.",
            Square = "Case",
            LettersTitle = "Deux lignes", LettersHint = "Écrivez deux courtes lignes, 20 caractères au plus chacune, puis envoyez-les.",
            Line1 = "Première ligne", Line2 = "Deuxième ligne", Send = "Envoyer", Sent = "Envoyé !", SentHint = "Regardez maintenant le magicien.",
            TooLong = "Chaque ligne compte au plus 20 caractères.", NoBar = "Le caractère | n’est pas permis.",
            Empty = "Écrivez au moins une ligne.",
            PictureTitle = "La carte", PictureWaiting = "En attente du magicien…", PictureHint = "Cette page se met à jour toute seule.",
            GoneTitle = "Lien expiré", GoneText = "Ce lien ne fonctionne plus. Demandez-en un nouveau au magicien.",
            Values = ["As", "Deux", "Trois", "Quatre", "Cinq", "Six", "Sept", "Huit", "Neuf", "Dix", "Valet", "Dame", "Roi"],
            Suits = ["pique", "cœur", "trèfle", "carreau"], CardNameFormat = "{0} de {1}",
        },
        ["de"] = new()
        {
            OxoTitle = "Tic-Tac-Toe", OxoHint = "Tippe auf ein Feld, um dein Kreuz zu setzen.", OxoNewGame = "Neues Spiel",
            OxoYourTurn = "Du bist dran", OxoThinking = "Die Seite überlegt…", OxoWon = "Du hast gewonnen!", OxoLost = "Diesmal gewinnt die Seite.", OxoDraw = "Unentschieden!", OxoYou = "Du", OxoPage = "Seite",
            RootTitle = "Kleine Spiele", RootText = "Die Spiele dieses Servers öffnen sich über den Link, den du bekommen hast. Sonst gibt es hier nichts zu sehen.",
            Square = "Feld",
            LettersTitle = "Zwei Zeilen", LettersHint = "Schreibe zwei kurze Zeilen mit je höchstens 20 Zeichen und sende sie ab.",
            Line1 = "Erste Zeile", Line2 = "Zweite Zeile", Send = "Senden", Sent = "Gesendet!", SentHint = "Jetzt schau dem Zauberer zu.",
            TooLong = "Jede Zeile hat höchstens 20 Zeichen.", NoBar = "Das Zeichen | ist nicht erlaubt.",
            Empty = "Schreibe mindestens eine Zeile.",
            PictureTitle = "Die Karte", PictureWaiting = "Warte auf den Zauberer…", PictureHint = "Diese Seite aktualisiert sich selbst.",
            GoneTitle = "Link abgelaufen", GoneText = "Dieser Link funktioniert nicht mehr. Bitte den Zauberer um einen neuen.",
            Values = ["Ass", "Zwei", "Drei", "Vier", "Fünf", "Sechs", "Sieben", "Acht", "Neun", "Zehn", "Bube", "Dame", "König"],
            Suits = ["Pik", "Herz", "Kreuz", "Karo"], CardNameFormat = "{1} {0}",
        },
        ["es"] = new()
        {
            OxoTitle = "Tres en raya", OxoHint = "Toca una casilla para poner tu cruz.", OxoNewGame = "Nueva partida",
            OxoYourTurn = "Te toca", OxoThinking = "La página está pensando…", OxoWon = "¡Has ganado!", OxoLost = "Esta vez gana la página.", OxoDraw = "¡Empate!", OxoYou = "Tú", OxoPage = "Página",
            RootTitle = "Pequeños juegos", RootText = "Los juegos de este servidor se abren con el enlace que recibiste. Aquí no hay nada más que ver.",
            Square = "Casilla",
            LettersTitle = "Dos líneas", LettersHint = "Escribe dos líneas cortas, de 20 caracteres como máximo, y envíalas.",
            Line1 = "Primera línea", Line2 = "Segunda línea", Send = "Enviar", Sent = "¡Enviado!", SentHint = "Ahora mira al mago.",
            TooLong = "Cada línea tiene como máximo 20 caracteres.", NoBar = "El carácter | no está permitido.",
            Empty = "Escribe al menos una línea.",
            PictureTitle = "La carta", PictureWaiting = "Esperando al mago…", PictureHint = "Esta página se actualiza sola.",
            GoneTitle = "Enlace caducado", GoneText = "Este enlace ya no funciona. Pide uno nuevo al mago.",
            Values = ["As", "Dos", "Tres", "Cuatro", "Cinco", "Seis", "Siete", "Ocho", "Nueve", "Diez", "Jota", "Reina", "Rey"],
            Suits = ["picas", "corazones", "tréboles", "diamantes"], CardNameFormat = "{0} de {1}",
        },
        ["it"] = new()
        {
            OxoTitle = "Tris", OxoHint = "Tocca una casella per mettere la tua croce.", OxoNewGame = "Nuova partita",
            OxoYourTurn = "Tocca a te", OxoThinking = "La pagina sta pensando…", OxoWon = "Hai vinto!", OxoLost = "Questa volta vince la pagina.", OxoDraw = "Pareggio!", OxoYou = "Tu", OxoPage = "Pagina",
            RootTitle = "Piccoli giochi", RootText = "I giochi di questo server si aprono dal link che hai ricevuto. Qui non c’è altro da vedere.",
            Square = "Casella",
            LettersTitle = "Due righe", LettersHint = "Scrivi due brevi righe, al massimo 20 caratteri ciascuna, poi inviale.",
            Line1 = "Prima riga", Line2 = "Seconda riga", Send = "Invia", Sent = "Inviato!", SentHint = "Ora guarda il mago.",
            TooLong = "Ogni riga ha al massimo 20 caratteri.", NoBar = "Il carattere | non è consentito.",
            Empty = "Scrivi almeno una riga.",
            PictureTitle = "La carta", PictureWaiting = "In attesa del mago…", PictureHint = "Questa pagina si aggiorna da sola.",
            GoneTitle = "Link scaduto", GoneText = "Questo link non funziona più. Chiedine uno nuovo al mago.",
            Values = ["Asso", "Due", "Tre", "Quattro", "Cinque", "Sei", "Sette", "Otto", "Nove", "Dieci", "Fante", "Donna", "Re"],
            Suits = ["picche", "cuori", "fiori", "quadri"], CardNameFormat = "{0} di {1}",
        },
        ["pt"] = new()
        {
            OxoTitle = "Jogo da velha", OxoHint = "Toque numa casa para colocar a sua cruz.", OxoNewGame = "Novo jogo",
            OxoYourTurn = "É a sua vez", OxoThinking = "A página está a pensar…", OxoWon = "Ganhou!", OxoLost = "Desta vez ganha a página.", OxoDraw = "Empate!", OxoYou = "Você", OxoPage = "Página",
            RootTitle = "Pequenos jogos", RootText = "Os jogos deste servidor abrem-se pelo link que recebeu. Não há mais nada para ver aqui.",
            Square = "Casa",
            LettersTitle = "Duas linhas", LettersHint = "Escreva duas linhas curtas, de até 20 caracteres cada, e envie-as.",
            Line1 = "Primeira linha", Line2 = "Segunda linha", Send = "Enviar", Sent = "Enviado!", SentHint = "Agora observe o mágico.",
            TooLong = "Cada linha tem no máximo 20 caracteres.", NoBar = "O caractere | não é permitido.",
            Empty = "Escreva pelo menos uma linha.",
            PictureTitle = "A carta", PictureWaiting = "À espera do mágico…", PictureHint = "Esta página atualiza-se sozinha.",
            GoneTitle = "Link expirado", GoneText = "Este link já não funciona. Peça um novo ao mágico.",
            Values = ["Ás", "Dois", "Três", "Quatro", "Cinco", "Seis", "Sete", "Oito", "Nove", "Dez", "Valete", "Dama", "Rei"],
            Suits = ["espadas", "copas", "paus", "ouros"], CardNameFormat = "{0} de {1}",
        },
    };
}
