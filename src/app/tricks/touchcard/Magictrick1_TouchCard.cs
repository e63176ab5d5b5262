using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.TouchCards;

/// <summary>
/// Trick 1: the touched card becomes the picture under the scratch-off foil, stretched over the whole
/// screen, and the foil starts taking strokes.
/// </summary>
public sealed class Magictrick1_TouchCard : TouchCard
{
    public const string PicturePrefix = "M01_Cards/card";

    /// <summary>Holder of the card picture (its image is the picture's renderer).</summary>
    public GameObject? pcard;
    /// <summary>The picture last loaded.</summary>
    public Texture2D? boxSprite;

    protected override void Place(int? card)
    {
        // On a middle line the picture already in place is the one revealed.
        if (card is { } code)
        {
            boxSprite = Engine.Resources.Load<Texture2D>(PicturePrefix + CardCode.TwoDigits(code));
            var image = pcard?.GetComponent<Image>();
            if (image != null) image.Texture = boxSprite;
        }
        ResizeSpriteToScreen();
        HideCells?.SetActive(false);
        Prefs.SetString(ScratchSurface.GateKey, ScratchSurface.GateOpen);
    }

    /// <summary>Stretches the picture to fill the screen exactly, whatever the two aspect ratios.</summary>
    public void ResizeSpriteToScreen()
    {
        if (pcard == null || pcard.GetComponent<Image>() == null) return;
        pcard.Transform.LocalScale = Vector3.One;
        pcard.Rect.Stretch();
    }
}
