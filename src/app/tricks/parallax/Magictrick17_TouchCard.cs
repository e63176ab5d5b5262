using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Parallax;

/// <summary>
/// Trick 17: the touched card takes the place of the back standing in the stage picture, and from then on
/// the picture follows the phone's tilt, starting from the pose the phone is in at that moment.
/// </summary>
public sealed class Magictrick17_TouchCard : TouchCard
{
    public const string PicturePrefix = "M17_Cards/card_";

    /// <summary>Holder of the card picture (its image is the picture's renderer).</summary>
    public GameObject? pcard;
    /// <summary>The picture last loaded.</summary>
    public Texture2D? boxSprite;
    /// <summary>The depth effect, held still until a card is placed.</summary>
    public ParallaxView? parallax;

    // Every visit starts still: a store left open by an earlier visit must not let the picture move
    // before the performer's touch.
    public override void Awake() => Prefs.SetString(ParallaxView.GateKey, ParallaxView.GateClosed);

    protected override void Place(int? card)
    {
        // On a middle line the back stays; the trick still moves on, so the spectator sees nothing odd.
        if (card is { } code)
        {
            boxSprite = Engine.Resources.Load<Texture2D>(PicturePrefix + CardCode.TwoDigits(code));
            var image = pcard?.GetComponent<Image>();
            if (image != null) image.Texture = boxSprite;
        }
        HideCells?.SetActive(false);
        Prefs.SetString(ParallaxView.GateKey, ParallaxView.GateOpen);
        // The phone is rarely level when the performer hands it over: its pose now is the neutral one, so
        // the picture does not jump at the first frame.
        parallax?.Recenter();
    }
}
