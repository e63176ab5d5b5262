using System.Collections;
using System.Globalization;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;
using Sleight.App.Shell;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Tricks.Photo;

/// <summary>Puts the chosen card on the AR card; code 0 (no card) finds no picture and leaves it blank.</summary>
public sealed class Magictrick13_Card_Start : Component
{
    public const string Prefix = "M13_Cards/Card";
    public GameObject? PlayingCard;
    /// <summary>The card's shadow on the sheet; it goes with the card when there is no picture.</summary>
    public GameObject? PlayingCardShadow;
    public Texture2D? boxSprite;

    public override void Start()
    {
        int c = Prefs.GetInt(PrefKeys.MagicTrick13_Card);
        Log.Info("MagicTrick13_Card " + c.ToString(CultureInfo.InvariantCulture));
        var name = CardCode.PictureName(Prefix, c);
        boxSprite = Engine.Resources.Load<Texture2D>(name);
        if (boxSprite == null) Log.Warning($"no card picture {name}: the card shows its blank face");
        var image = PlayingCard?.GetComponent<Image>();
        if (image != null)
        {
            image.Texture = boxSprite;
            // No picture, no card: a blank white card on the table would give the photo away.
            image.Enabled = boxSprite != null;
        }
        PlayingCardShadow?.SetActive(boxSprite != null);
    }
}

/// <summary>The photo button: the shutter sounds and the button goes, so the photo is taken without it.</summary>
public class Magictrick13_Card_Click : Component
{
    public GameObject? but_TakePhoto;
    public AudioSource? Shutter;

    public void HideButton()
    {
        Shutter?.Play();
        but_TakePhoto?.SetActive(false);
    }
}

public sealed class MagictrickEE_Click : Magictrick13_Card_Click { }

public sealed class Magictrick13_Card_Flash : PhotoTorch
{
    public static bool flagTorch;
    protected override bool Flag { get => flagTorch; set => flagTorch = value; }
}

public sealed class MagictrickEE_Flash : PhotoTorch
{
    public static bool flagTorch;
    protected override bool Flag { get => flagTorch; set => flagTorch = value; }
}

/// <summary>The three message lines of the text version, each with its shadow copy.</summary>
public sealed class Magictrick13_Txt_Variables : Component
{
    public Text? magictrick_menu_txt1, magictrick_menu_txt2, magictrick_menu_txt3;
    public Text? magictrick_menu_stxt1, magictrick_menu_stxt2, magictrick_menu_stxt3;

    public override void Awake()
    {
        Line(1, magictrick_menu_txt1, magictrick_menu_stxt1);
        Line(2, magictrick_menu_txt2, magictrick_menu_stxt2);
        Line(3, magictrick_menu_txt3, magictrick_menu_stxt3);
    }

    // An empty message keeps the line the scene was built with.
    private void Line(int n, Text? text, Text? shadow)
    {
        var stored = Prefs.GetString(PrefKeys.MagicTrick13_Message(n));
        if (string.IsNullOrEmpty(stored)) return;
        if (text != null) text.Content = stored;
        if (shadow != null) shadow.Content = stored;
    }
}

/// <summary>Fills the business card from the performer's details; empty ones keep the card's own.</summary>
public sealed class MagictrickEE_Variables : Component
{
    public const string Logo = "MEE_Logos/logo";
    public const string OtherLogo = "MEE_Logos/logo_Others";

    public Image? magictrick_menu_M45_card_logo;
    public Text? magictrick_menu_M45_card_name, magictrick_menu_M45_card_job, magictrick_menu_M45_card_phone,
        magictrick_menu_M45_card_email, magictrick_menu_M45_card_address1, magictrick_menu_M45_card_address2,
        magictrick_menu_M45_card_website;

    public override void Awake()
    {
        var logoName = Prefs.GetInt(PrefKeys.EE_logo) == 2 ? OtherLogo : Logo;
        var logo = Engine.Resources.Load<Texture2D>(logoName);
        if (logo == null) Log.Warning($"no logo picture {logoName}: the card keeps its own");
        if (magictrick_menu_M45_card_logo != null && logo != null) magictrick_menu_M45_card_logo.Texture = logo;
        Field(PrefKeys.EE_name, magictrick_menu_M45_card_name, upper: true);
        Field(PrefKeys.EE_job, magictrick_menu_M45_card_job, upper: true);
        Field(PrefKeys.EE_phone, magictrick_menu_M45_card_phone);
        Field(PrefKeys.EE_email, magictrick_menu_M45_card_email);
        Field(PrefKeys.EE_address1, magictrick_menu_M45_card_address1);
        Field(PrefKeys.EE_address2, magictrick_menu_M45_card_address2);
        Field(PrefKeys.EE_website, magictrick_menu_M45_card_website);
    }

    private void Field(string key, Text? text, bool upper = false)
    {
        var stored = Prefs.GetString(key);
        if (string.IsNullOrEmpty(stored) || text == null) return;
        text.Content = upper ? TextElements.ToUpper(stored) : stored;
    }
}
