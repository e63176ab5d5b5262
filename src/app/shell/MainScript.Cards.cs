using System.Globalization;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Shell.Cards;

namespace Sleight.App.Shell;

/// <summary>
/// The card pickers: a value screen and a suit screen per trick. The value button writes the bare
/// value to the trick's key and moves to the suit screen; the suit button adds the suit's offset to
/// what is stored and continues towards the trick. Trick 9's suit button also deals the prediction
/// sheet of screen 181.
/// </summary>
public sealed partial class MainScript
{
    // The three lines of the trick 9 prediction sheet, set in the scene.
    public Text? magictrick_menu_M181_Input_1, magictrick_menu_M181_Input_2, magictrick_menu_M181_Input_3;

    /// <summary>One trick's picker: its key, its two screens, and the operations its buttons call.</summary>
    internal sealed record CardPicker(string Name, int Title, string Key, int ValueScreen, int SuitScreen,
        Action<MainScript, int> Value, Action<MainScript, int> Suit, string? RoleKey = null);

    /// <summary>Every card picker of the menu, in the order of the trick list.</summary>
    internal static readonly CardPicker[] CardPickers =
    [
        new("MT5", 5, PrefKeys.MagicTrick05_Card, 9, 10, (m, v) => m.MT5_CardValueButton(v), (m, s) => m.MT5_CardSuitButton(s)),
        new("MT6", 6, PrefKeys.MagicTrick06_Card, 12, 13, (m, v) => m.MT6_CardValueButton(v), (m, s) => m.MT6_CardSuitButton(s)),
        new("MT7", 7, PrefKeys.MagicTrick07_Card, 141, 142, (m, v) => m.MT7_CardValueButton(v), (m, s) => m.MT7_CardSuitButton(s)),
        new("MT9", 9, PrefKeys.MagicTrick09_Card, 17, 18, (m, v) => m.MT9_CardValueButton(v), (m, s) => m.MT9_CardSuitButton(s)),
        new("MT11", 11, PrefKeys.MagicTrick11_Card, 21, 22, (m, v) => m.MT11_CardValueButton(v), (m, s) => m.MT11_CardSuitButton(s)),
        new("MT12", 12, PrefKeys.MagicTrick12_Card, 24, 25, (m, v) => m.MT12_CardValueButton(v), (m, s) => m.MT12_CardSuitButton(s)),
        new("MT13", 13, PrefKeys.MagicTrick13_Card, 27, 28, (m, v) => m.MT13_CardValueButton(v), (m, s) => m.MT13_CardSuitButton(s), "card_version"),
        new("MT13PRO", 13, PrefKeys.MagicTrick13_Card, 282, 283, (m, v) => m.MT13PRO_CardValueButton(v), (m, s) => m.MT13PRO_CardSuitButton(s), "text_version"),
        new("MT14", 14, PrefKeys.MagicTrick14_Card, 30, 31, (m, v) => m.MT14_CardValueButton(v), (m, s) => m.MT14_CardSuitButton(s)),
        new("MT15_C1", 15, PrefKeys.MagicTrick15_Card1, 33, 34, (m, v) => m.MT15_CardValueButton_C1(v), (m, s) => m.MT15_CardSuitButton_C1(s), "first_card"),
        new("MT15_C2", 15, PrefKeys.MagicTrick15_Card2, 35, 36, (m, v) => m.MT15_CardValueButton_C2(v), (m, s) => m.MT15_CardSuitButton_C2(s), "second_card"),
        new("MT18", 18, PrefKeys.MagicTrick18_Card, 40, 41, (m, v) => m.MT18_CardValueButton(v), (m, s) => m.MT18_CardSuitButton(s)),
    ];

    // ---------------------------------------------------------------- the two steps

    /// <summary>First step: a tap, the bare value 1..13 in the key, then the trick's suit screen.</summary>
    private void PickValue(string key, int itemV, int suitScreen) => PickValue(key, itemV, () => Open(suitScreen, Tap.Never, false));

    private void PickValue(string key, int itemV, Action toSuitScreen)
    {
        AndroidHaptic.HapticFeedback();
        Prefs.SetInt(key, itemV);
        toSuitScreen();
    }

    /// <summary>Second step: the stored value plus the suit offset; returns the card code now stored.</summary>
    private int PickSuit(string key, int itemS)
    {
        int code = Prefs.GetInt(key) + itemS;
        Prefs.SetInt(key, code);
        return code;
    }

    /// <summary>The loading panel, then the launch sequence towards a scene.</summary>
    private void LoadingScene(string scene)
    {
        LoadMenu_Loading();
        LoadScene(scene);
    }

    // ---------------------------------------------------------------- value buttons

    public void MT5_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick05_Card, itemV, 10);
    public void MT6_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick06_Card, itemV, 13);
    public void MT7_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick07_Card, itemV, LoadMenu_M142);
    public void MT9_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick09_Card, itemV, 18);
    public void MT11_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick11_Card, itemV, LoadMenu_M22);
    public void MT12_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick12_Card, itemV, LoadMenu_M25);
    public void MT13_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick13_Card, itemV, 28);
    public void MT13PRO_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick13_Card, itemV, 283);
    public void MT14_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick14_Card, itemV, 31);
    public void MT15_CardValueButton_C1(int itemV) => PickValue(PrefKeys.MagicTrick15_Card1, itemV, 34);
    public void MT15_CardValueButton_C2(int itemV) => PickValue(PrefKeys.MagicTrick15_Card2, itemV, 36);
    public void MT18_CardValueButton(int itemV) => PickValue(PrefKeys.MagicTrick18_Card, itemV, 41);

    // ---------------------------------------------------------------- suit buttons

    public void MT5_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick05_Card, itemS); LoadScene("MagicTrick5"); }
    public void MT6_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick06_Card, itemS); LoadScene("MagicTrick6"); }
    public void MT7_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick07_Card, itemS); LoadScene("MagicTrick7"); }
    public void MT11_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick11_Card, itemS); LoadingLaunch(nameof(LoadScene_Scene_11)); }
    public void MT12_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick12_Card, itemS); LoadingLaunch(nameof(LoadScene_Scene_12)); }
    public void MT13_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick13_Card, itemS); LoadingScene("MagicTrick13_card"); }
    public void MT13PRO_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick13_Card, itemS); LoadingScene("MagicTrick13_txt"); }
    public void MT14_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick14_Card, itemS); LoadingScene("MagicTrick14"); }
    public void MT18_CardSuitButton(int itemS) { PickSuit(PrefKeys.MagicTrick18_Card, itemS); LoadingScene("MagicTrick18"); }

    public void MT15_CardSuitButton_C1(int itemS)
    {
        PickSuit(PrefKeys.MagicTrick15_Card1, itemS);
        AndroidHaptic.HapticFeedback();
        Open(35, Tap.Never, false);
    }

    public void MT15_CardSuitButton_C2(int itemS)
    {
        PickSuit(PrefKeys.MagicTrick15_Card2, itemS);
        AndroidHaptic.HapticFeedback();
        LoadMenu_M361();
    }

    // ---------------------------------------------------------------- trick 9: the prediction sheet

    /// <summary>
    /// Completes the trick 9 card and deals the packet the written prediction will describe: nb_one
    /// cards of the other colour and nb_two of the other suit of the card's own colour, plus the card.
    /// </summary>
    public void MT9_CardSuitButton(int itemS)
    {
        AndroidHaptic.HapticFeedback();
        Open(181, Tap.Never, false);
        int nbOne = Engine.Random.Range(13, 20);
        int nbTwo = Engine.Random.Range(5, 10);
        int code = PickSuit(PrefKeys.MagicTrick09_Card, itemS);
        Prefs.SetInt(PrefKeys.MagicTrick09_nb_one, nbOne);
        Prefs.SetInt(PrefKeys.MagicTrick09_nb_two, nbTwo);
        Prefs.SetInt(PrefKeys.MagicTrick09_nb_total, nbOne + nbTwo + 1);
        // A code that is no card names nothing: the sheet stays as it was and so do the colour and suit.
        if (!CardCode.IsCard(code)) return;

        var (color, suit) = PacketPrediction.For(CardCode.SuitOf(code));
        Prefs.SetString(PrefKeys.MagicTrick09_var_color, color);
        Prefs.SetString(PrefKeys.MagicTrick09_var_suit, suit);
        var language = DeviceLanguage.Of(Engine.Device.SystemLanguage);
        SetLine(magictrick_menu_M181_Input_1, GetCard(code - 1));
        SetLine(magictrick_menu_M181_Input_2, nbOne.ToString(CultureInfo.InvariantCulture) + PacketPrediction.Phrase(color, language));
        SetLine(magictrick_menu_M181_Input_3, nbTwo.ToString(CultureInfo.InvariantCulture) + PacketPrediction.Phrase(suit, language));
        RefreshPacketSheet();
    }

    private static void SetLine(Text? line, string text)
    {
        if (line != null) line.Content = text;
    }

    /// <summary>Lets the sheet's pictures follow the new lines; filled in by the sheet's builder.</summary>
    internal Action? PacketSheetChanged;

    private void RefreshPacketSheet() => PacketSheetChanged?.Invoke();

    /// <summary>The name of the card whose code is <paramref name="cardvalue"/> + 1, in the device's language.</summary>
    public string GetCard(int cardvalue) => CardNames.GetCard(cardvalue, Engine.Device.SystemLanguage);
}
