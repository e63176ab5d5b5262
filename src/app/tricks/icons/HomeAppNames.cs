using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Icons;

/// <summary>
/// The home screen's app names in the phone's own language, as its real home screen would show them
/// (the pictures are the same everywhere; only the labels change).
/// </summary>
public static class HomeAppNames
{
    // French, German, Italian, Spanish, Portuguese, by the English name.
    private static readonly Dictionary<string, string[]> Names = new(StringComparer.Ordinal)
    {
        ["Messages"] = ["Messages", "Nachrichten", "Messaggi", "Mensajes", "Mensagens"],
        ["Calendar"] = ["Calendrier", "Kalender", "Calendario", "Calendario", "Calendário"],
        ["Photos"] = ["Photos", "Fotos", "Foto", "Fotos", "Fotos"],
        ["Camera"] = ["Appareil photo", "Kamera", "Fotocamera", "Cámara", "Câmera"],
        ["Mail"] = ["Mail", "Mail", "Mail", "Mail", "Mail"],
        ["Clock"] = ["Horloge", "Uhr", "Orologio", "Reloj", "Relógio"],
        ["Weather"] = ["Météo", "Wetter", "Meteo", "Tiempo", "Tempo"],
        ["Maps"] = ["Plans", "Karten", "Mappe", "Mapas", "Mapas"],
        ["Music"] = ["Musique", "Musik", "Musica", "Música", "Música"],
        ["Notes"] = ["Notes", "Notizen", "Note", "Notas", "Notas"],
        ["Settings"] = ["Réglages", "Einstellungen", "Impostazioni", "Ajustes", "Ajustes"],
        ["Calculator"] = ["Calculette", "Rechner", "Calcolatrice", "Calculadora", "Calculadora"],
        ["Videos"] = ["Vidéos", "Videos", "Video", "Vídeos", "Vídeos"],
        ["Store"] = ["Store", "Store", "Store", "Tienda", "Loja"],
        ["Contacts"] = ["Contacts", "Kontakte", "Contatti", "Contactos", "Contatos"],
        ["Wallet"] = ["Cartes", "Wallet", "Wallet", "Cartera", "Carteira"],
        ["Health"] = ["Santé", "Health", "Salute", "Salud", "Saúde"],
        ["Files"] = ["Fichiers", "Dateien", "File", "Archivos", "Arquivos"],
        ["Podcasts"] = ["Podcasts", "Podcasts", "Podcast", "Podcasts", "Podcasts"],
        ["Books"] = ["Livres", "Bücher", "Libri", "Libros", "Livros"],
        ["Games"] = ["Jeux", "Spiele", "Giochi", "Juegos", "Jogos"],
        ["Stocks"] = ["Bourse", "Aktien", "Borsa", "Bolsa", "Bolsa"],
        ["Translate"] = ["Traduire", "Übersetzen", "Traduci", "Traducir", "Traduzir"],
        ["Wallpapers"] = ["Fonds d'écran", "Hintergründe", "Sfondi", "Fondos", "Fundos"],
        ["Phone"] = ["Téléphone", "Telefon", "Telefono", "Teléfono", "Telefone"],
        ["Browser"] = ["Navigateur", "Browser", "Browser", "Navegador", "Navegador"],
        ["Chat"] = ["Chat", "Chat", "Chat", "Chat", "Chat"],
    };

    /// <summary>The label of an app (by its English name) for a system language; English when there is none.</summary>
    public static string For(string english, string? systemLanguage)
    {
        var language = DeviceLanguage.Of(systemLanguage);
        if (language == CodeLanguage.English || !Names.TryGetValue(english, out var local)) return english;
        return local[(int)language - 1];
    }
}
