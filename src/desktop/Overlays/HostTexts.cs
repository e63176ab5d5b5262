/*
 * Holds one complete set of sheet texts per supported language and chooses among them by the
 * system language name. Callers go through For, which asks DeviceLanguage for the language, maps
 * it to one of the fixed sets below and remembers the last answer. The sets are shared instances,
 * so a caller such as the gallery can keep a text it has built from one and compare the set to
 * learn whether the language has changed.
 */
using Sleight.App;
using Sleight.App.Shell.Cards;

namespace Sleight.Desktop;

/// <summary>
/// The texts of the host's own sheets (share sheet, picture picker, the host's notices), in the phone's
/// system language as a phone's system sheets are: a French phone shows "Copier", not "Copy".
/// </summary>
internal sealed record HostTexts(
    string Share, string Copy, string SaveAs, string Open, string Close, string Cancel, string Save,
    string Copied, string PictureCopied, string SavedTo, string CouldNotSave, string OpenedInBrowser, string Opened,
    string NothingToOpen, string SaveWhere, string NoPictureCopy,
    string ChoosePicture, string PathHint, string ChooseOrType, string NotAPicture, string NoPicturesIn,
    string Pictures, string AppData, string Up, string NoSound)
{
    /// <summary>
    /// The arguments are matched to the record's parameters by position alone. The compiler notices
    /// a missing one but not two that are swapped, since all are strings, so a new text must go
    /// into the same place in each language. A {0} marks where a value is put in, as the gallery
    /// does with the folder in NoPicturesIn; a translation that drops it would lose that value
    /// without an error.
    /// </summary>
    public static readonly HostTexts English = new(
        "Share", "Copy", "Save as\u2026", "Open", "Close", "Cancel", "Save",
        "Copied to the clipboard", "Picture copied to the clipboard", "Saved to {0}", "Could not save: {0}", "Opened in the browser", "Opened",
        "Nothing to open", "Save to this file:", "The picture could not be copied: {0}",
        "Choose a picture", "Path of a picture\u2026", "Choose a picture or type its path", "No PNG or JPEG picture at that path", "No pictures in {0}",
        "Pictures", "App data", "Up", "No sound device: sounds are off");

    /// <summary>
    /// The gallery puts an arrow before the Up text and draws it on a button of fixed width, 220
    /// pixels, so a translation of it has to stay short; "Dossier parent" is the longest of the
    /// six.
    /// </summary>
    public static readonly HostTexts French = new(
        "Partager", "Copier", "Enregistrer sous\u2026", "Ouvrir", "Fermer", "Annuler", "Enregistrer",
        "Copi\u00e9 dans le presse-papiers", "Image copi\u00e9e dans le presse-papiers", "Enregistr\u00e9 dans {0}", "Enregistrement impossible : {0}", "Ouvert dans le navigateur", "Ouvert",
        "Rien \u00e0 ouvrir", "Enregistrer dans ce fichier :", "L'image n'a pas pu \u00eatre copi\u00e9e : {0}",
        "Choisir une image", "Chemin d'une image\u2026", "Choisissez une image ou tapez son chemin", "Pas d'image PNG ou JPEG \u00e0 ce chemin", "Aucune image dans {0}",
        "Images", "Donn\u00e9es de l'app", "Dossier parent", "Aucun p\u00e9riph\u00e9rique audio : sons coup\u00e9s");

    public static readonly HostTexts German = new(
        "Teilen", "Kopieren", "Speichern unter\u2026", "\u00d6ffnen", "Schlie\u00dfen", "Abbrechen", "Speichern",
        "In die Zwischenablage kopiert", "Bild in die Zwischenablage kopiert", "Gespeichert unter {0}", "Speichern nicht m\u00f6glich: {0}", "Im Browser ge\u00f6ffnet", "Ge\u00f6ffnet",
        "Nichts zu \u00f6ffnen", "In diese Datei speichern:", "Das Bild konnte nicht kopiert werden: {0}",
        "Bild ausw\u00e4hlen", "Pfad eines Bildes\u2026", "W\u00e4hlen Sie ein Bild oder geben Sie seinen Pfad ein", "Kein PNG- oder JPEG-Bild unter diesem Pfad", "Keine Bilder in {0}",
        "Bilder", "App-Daten", "Nach oben", "Kein Audioger\u00e4t: Ton aus");

    public static readonly HostTexts Italian = new(
        "Condividi", "Copia", "Salva come\u2026", "Apri", "Chiudi", "Annulla", "Salva",
        "Copiato negli appunti", "Immagine copiata negli appunti", "Salvato in {0}", "Impossibile salvare: {0}", "Aperto nel browser", "Aperto",
        "Niente da aprire", "Salva in questo file:", "Impossibile copiare l'immagine: {0}",
        "Scegli un'immagine", "Percorso di un'immagine\u2026", "Scegli un'immagine o scrivi il suo percorso", "Nessuna immagine PNG o JPEG in quel percorso", "Nessuna immagine in {0}",
        "Immagini", "Dati dell'app", "Su", "Nessun dispositivo audio: suoni disattivati");

    public static readonly HostTexts Spanish = new(
        "Compartir", "Copiar", "Guardar como\u2026", "Abrir", "Cerrar", "Cancelar", "Guardar",
        "Copiado al portapapeles", "Imagen copiada al portapapeles", "Guardado en {0}", "No se pudo guardar: {0}", "Abierto en el navegador", "Abierto",
        "Nada que abrir", "Guardar en este archivo:", "No se pudo copiar la imagen: {0}",
        "Elegir una imagen", "Ruta de una imagen\u2026", "Elija una imagen o escriba su ruta", "No hay ninguna imagen PNG o JPEG en esa ruta", "No hay im\u00e1genes en {0}",
        "Im\u00e1genes", "Datos de la app", "Subir", "Sin dispositivo de sonido: sonidos desactivados");

    public static readonly HostTexts Portuguese = new(
        "Partilhar", "Copiar", "Guardar como\u2026", "Abrir", "Fechar", "Cancelar", "Guardar",
        "Copiado para a \u00e1rea de transfer\u00eancia", "Imagem copiada para a \u00e1rea de transfer\u00eancia", "Guardado em {0}", "N\u00e3o foi poss\u00edvel guardar: {0}", "Aberto no navegador", "Aberto",
        "Nada para abrir", "Guardar neste ficheiro:", "N\u00e3o foi poss\u00edvel copiar a imagem: {0}",
        "Escolher uma imagem", "Caminho de uma imagem\u2026", "Escolha uma imagem ou escreva o caminho", "Nenhuma imagem PNG ou JPEG nesse caminho", "Nenhuma imagem em {0}",
        "Imagens", "Dados da app", "Acima", "Sem dispositivo de som: sons desligados");

    /// <summary>The texts for a system language name, by the app's own rule (anything unknown reads English).</summary>
    /// <remarks>
    /// The sheets ask every frame they are drawn, and the rule lower-cases the name (a new string each
    /// time): the answer for the last name asked is kept, so a frame allocates nothing.
    /// </remarks>
    public static HostTexts For(string? systemLanguage)
    {
        // The field is read once into a local, so the name compared and the texts returned belong
        // to the same answer even if another thread replaces it in between. A null name can match
        // too, as two nulls are equal here. The comparison is exact: a name that differs only in
        // case goes through the rule again.
        if (_last is { } last && string.Equals(last.Name, systemLanguage, StringComparison.Ordinal)) return last.Texts;
        // A new language needs its own set above and a case here; without the case it falls to the
        // last line and reads English.
        var texts = DeviceLanguage.Of(systemLanguage) switch
        {
            CodeLanguage.French => French,
            CodeLanguage.German => German,
            CodeLanguage.Italian => Italian,
            CodeLanguage.Spanish => Spanish,
            CodeLanguage.Portuguese => Portuguese,
            _ => English,
        };
        // No lock is needed: threads that get here together each work out their own answer, and
        // whichever is stored last is a complete pair. Only one name is remembered, so callers
        // alternating between two names still get the right texts but run the rule each time.
        _last = new Answer(systemLanguage, texts);
        return texts;
    }

    /// <summary>One answer, replaced whole, so a reader on another thread never sees half of two.</summary>
    private sealed record Answer(string? Name, HostTexts Texts);

    /// <summary>
    /// Null until the first call to For, which then takes the long way through the rule.
    /// </summary>
    private static Answer? _last;
}
