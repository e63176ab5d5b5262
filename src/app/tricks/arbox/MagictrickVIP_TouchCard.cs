using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.ArBox;

/// <summary>
/// The bonus trick's secret touch: the named card goes into the AR box, and only then may the box be
/// opened. The number chosen last stays in memory for the next visit, for a touch on a middle line.
/// </summary>
public sealed class MagictrickVIP_TouchCard : TouchCard
{
    public const string PicturePrefix = "M13_Cards/card";

    /// <summary>The card number chosen last; kept across scene loads for the life of the process.</summary>
    public static int var_playing_card_int;

    public GameObject? PlayingCard_00;
    public Texture2D? boxSprite;

    public override void Start() => Prefs.SetString(PrefKeys.magictrick_VIP, "no");

    protected override void Place(int? card)
    {
        if (card is { } n) var_playing_card_int = n;
        HideCells?.SetActive(false);
        LoadTexture(var_playing_card_int);
    }

    public void LoadTexture(int CardValue)
    {
        var name = CardCode.PictureName(PicturePrefix, CardValue);
        boxSprite = Engine.Resources.Load<Texture2D>(name);
        if (boxSprite == null) Log.Warning($"bonus trick: no picture {name}; the card stays blank");
        var material = PlayingCard_00?.GetComponent<CardMaterial>();
        if (material != null) material.Texture = boxSprite;
        Prefs.SetString(PrefKeys.magictrick_VIP, "yes");
    }
}
