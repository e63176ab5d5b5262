using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Shatter;

/// <summary>
/// The picture version of trick 6: as the scene opens the performer picks a photo from the gallery, and
/// that photo is what comes out of the broken phone. A picture that cannot be opened is told to the
/// performer (who is still holding the phone) and the card of the card version takes its place.
/// </summary>
public sealed class Magictrick6pro_DragCard : DragCardShatter
{
    /// <summary>Longest side the picker hands over and the loader accepts.</summary>
    public const int MaxSize = 5000;

    public GameObject? gameO;
    public GameObject? box;
    public Texture2D? texture;
    public GameObject? Loading;

    /// <summary>The largest the picture may be drawn, as a share of the screen's width and height.</summary>
    public Vector2 MaxShare { get; set; } = new(0.78f, 0.62f);

    protected override GameObject? Dragged { get => gameO; set => gameO = value; }
    protected override bool ClearsOnPressWhileArmed => true;

    public override void Start() => Invoke(nameof(InitImport), 0.2f);

    public void InitImport()
    {
        box?.SetActive(false);
        Prefs.SetString(PrefKeys.trick_can_start, "no");
        Prefs.SetString(PrefKeys.FirstPress, "false");
        Engine.Services.Gallery.PickImage(OnImagePicked);
        Loading?.SetActive(false);
        Prefs.SetString(PrefKeys.trick_can_start, "yes");
        box?.SetActive(true);
    }

    /// <summary>The picker's answer: the picked file's path, or null when the performer cancelled.</summary>
    public void OnImagePicked(string? path)
    {
        Log.Info("Image path: " + path);
        if (string.IsNullOrEmpty(path)) return;
        texture = PictureFile.Load(path, MaxSize, out var fault);
        if (texture == null)
        {
            Log.Warning("Couldn't load texture from " + path + (fault.Length > 0 ? " (" + fault + ")" : ""));
            _notice = CouldNotOpen(Engine.Device.SystemLanguage);
            Engine.Services.Toast.Show(_notice, true);
            ShowPicture(FallbackCard(), card: true);
            return;
        }
        ShowPicture(texture, card: false);
        draggingMode = false;
    }

    /// <summary>The card chosen for the card version, or a card's back when none was chosen.</summary>
    private Texture2D? FallbackCard()
    {
        int c = Prefs.GetInt(Magictrick6_DragCard.CardKey);
        return (CardCode.IsCard(c) ? Engine.Resources.Load<Texture2D>(CardCode.PictureName(Magictrick6_DragCard.FacePrefix, c)) : null)
            ?? Engine.Resources.Load<Texture2D>(CardResources.Back);
    }

    /// <summary>Sets the picture on the box, which takes the picture's proportions so the touch area is the picture.</summary>
    private void ShowPicture(Texture2D? picture, bool card)
    {
        var image = box?.GetComponent<Image>();
        if (box == null || image == null || picture == null) return;
        image.Texture = picture;
        image.Color = Color.White;
        float maxW = Screen.Width * MaxShare.X, maxH = Screen.Height * MaxShare.Y;
        if (card) maxW = Screen.Width * 0.62f;
        float scale = MathF.Min(maxW / picture.Width, maxH / picture.Height);
        box.Rect.SizeDelta = new Vector2(picture.Width * scale, picture.Height * scale);
    }

    private string? _notice;

    /// <summary>The notice was for the performer: it must not still be up when the glass breaks in front of the spectator.</summary>
    protected override void OnArmed()
    {
        if (_notice == null) return;
        Engine.Services.Toast.Withdraw(_notice);
        _notice = null;
    }

    protected override void OnLeaving()
    {
        // The photo can be large; nothing should keep it once the trick is over.
        var image = box?.GetComponent<Image>();
        if (image != null && ReferenceEquals(image.Texture, texture)) image.Texture = null;
        texture = null;
    }

    /// <summary>The performer's notice, in the phone's language.</summary>
    public static string CouldNotOpen(string systemLanguage) => DeviceLanguage.Of(systemLanguage) switch
    {
        CodeLanguage.French => "Impossible d'ouvrir cette image : la carte la remplace",
        CodeLanguage.German => "Dieses Bild lässt sich nicht öffnen: die Karte ersetzt es",
        CodeLanguage.Italian => "Impossibile aprire questa immagine: la carta la sostituisce",
        CodeLanguage.Spanish => "No se puede abrir esta imagen: la carta la sustituye",
        CodeLanguage.Portuguese => "Não foi possível abrir esta imagem: a carta a substitui",
        _ => "That picture could not be opened: the card takes its place",
    };
}
