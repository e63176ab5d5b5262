using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Kit.Materials;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Burn;

/// <summary>
/// Trick 16's secret touch: the named card goes onto the card the proton pack will burn into view, and
/// only then do the fire button and the exit element appear. The number chosen last stays in memory
/// for the next visit, for a touch that lands on a middle line.
/// </summary>
public sealed class Magictrick16_TouchCard : TouchCard
{
    public const string PicturePrefix = "M16_Cards/card_";

    /// <summary>The card number chosen last; kept across scene loads for the life of the process.</summary>
    public static int var_playing_card_int;

    public GameObject? PlayingCard;
    public Texture2D? boxSprite;
    public GameObject? but_fire;
    public GameObject? but_exit;
    /// <summary>The point of the scene the fire button is put on.</summary>
    public GameObject? fire_position;

    public override void Start()
    {
        if (but_fire == null) return;
        int side = 3 * Screen.Width / 5;
        but_fire.Rect.SizeDelta = new Vector2(side, side);
        // The scene is flat: the point's place on the screen is the centre of its rectangle.
        if (fire_position != null)
        {
            UiLayout.LayoutScene(GameObject.Scene, Screen);
            var at = fire_position.Rect.ScreenRect.Center;
            but_fire.Rect.AnchorMin = but_fire.Rect.AnchorMax = Vector2.Zero;
            but_fire.Rect.Pivot = new Vector2(0.5f, 0.5f);
            but_fire.Rect.AnchoredPosition = at;
        }
    }

    protected override void Place(int? card)
    {
        if (card is { } n) var_playing_card_int = n;
        HideCells?.SetActive(false);
        LoadTexture(var_playing_card_int);
    }

    public void LoadTexture(int CardValue)
    {
        boxSprite = Engine.Resources.Load<Texture2D>(PicturePrefix + CardCode.TwoDigits(CardValue));
        var renderer = PlayingCard?.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.sharedMaterial.mainTexture = boxSprite;
        if (boxSprite == null) Log.Warning($"trick 16: no picture for card {CardValue}; the card stays blank");
        but_fire?.SetActive(true);
        but_exit?.SetActive(true);
    }
}

/// <summary>Calls one action when a press begins on the element and another when it is released.</summary>
public sealed class PressRelay : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? Down;
    public Action? Up;
    public bool Pressed { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        Pressed = true;
        Down?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        Pressed = false;
        Up?.Invoke();
    }
}
