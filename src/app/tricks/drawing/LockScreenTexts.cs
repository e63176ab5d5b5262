/*
 * Picks fixed wording by language for the lock screen and for the drawing tools' hints. Both
 * lookups pass the system language, null included, to DeviceLanguage.Of and switch on the result,
 * with English for whatever has no arm of its own. A further language therefore needs an arm in
 * both.
 */
using Sleight.Platform;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Drawing;

/// <summary>The lock screen's words, in the phone's own language as a real lock screen would be.</summary>
public static class LockScreenTexts
{
    /// <summary>
    /// The three strings share one type, so an arm with two of them swapped would still compile;
    /// keep the order prompt, cancel, emergency.
    /// </summary>
    public static (string Prompt, string Cancel, string Emergency) For(string? systemLanguage) => DeviceLanguage.Of(systemLanguage) switch
    {
        CodeLanguage.French => ("Saisissez le code", "Annuler", "Urgence"),
        CodeLanguage.German => ("Code eingeben", "Abbrechen", "Notruf"),
        CodeLanguage.Italian => ("Inserisci il codice", "Annulla", "Emergenza"),
        CodeLanguage.Spanish => ("Introduce el código", "Cancelar", "Emergencia"),
        CodeLanguage.Portuguese => ("Digite o código", "Cancelar", "Emergência"),
        _ => ("Enter Passcode", "Cancel", "Emergency"),
    };
}

/// <summary>The colouring app's two tool hints, in the phone's language as the app's own words would be.</summary>
public static class DrawingHintTexts
{
    public static (string Fill, string Hand) For(string? systemLanguage) => DeviceLanguage.Of(systemLanguage) switch
    {
        CodeLanguage.French => ("Touchez une zone pour la colorier", "Glissez pour déplacer, pincez ou utilisez + et \u2212 pour zoomer"),
        CodeLanguage.German => ("Tippe auf eine Fläche, um sie zu füllen", "Ziehen zum Verschieben, mit zwei Fingern oder + und \u2212 zoomen"),
        CodeLanguage.Italian => ("Tocca un'area per riempirla", "Trascina per spostare, pizzica o usa + e \u2212 per lo zoom"),
        CodeLanguage.Spanish => ("Toca una zona para rellenarla", "Arrastra para mover, pellizca o usa + y \u2212 para el zoom"),
        CodeLanguage.Portuguese => ("Toque numa área para preenchê-la", "Arraste para mover, faça pinça ou use + e \u2212 para o zoom"),
        _ => ("Tap an area to fill it", "Drag to move, pinch or use + and \u2212 to zoom"),
    };
}
