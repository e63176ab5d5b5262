/*
 * Builds the three camera scenes of the photo tricks and registers each builder under its scene
 * name. A builder first makes the camera stage, then hangs its content under the first of the
 * tracked objects on the stage's anchor. Next come the shared controls from Chrome, the torch and
 * the secret exit. Wire runs last, because it joins all of these to the PhotoShareFlow that the
 * exit component carries. The texts built here are only defaults; the components added alongside
 * them put in the stored card, message or business details.
 */
using System.Globalization;
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Kit.Cameras;
using Sleight.App.Frame;
using Sleight.App.Frame.Ui;
using Sleight.App.Shell;

namespace Sleight.App.Tricks.Photo;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    /// <summary>
    /// The builders are handed over as methods, so registering creates no objects. Each name is
    /// also what its builder passes to CameraStage.Build, so both uses change together through the
    /// constant.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.RegisterScene(PhotoScenes.CardScene, PhotoScenes.BuildCard);
        engine.RegisterScene(PhotoScenes.TextScene, PhotoScenes.BuildText);
        engine.RegisterScene(PhotoScenes.BusinessCardScene, PhotoScenes.BuildBusinessCard);
    }
}

/// <summary>
/// Trick 13 and the business-card trick: a camera view with something standing on the table (a card,
/// three lines of text, a business card). The photo keeps it; the screen shows the bare table.
/// </summary>
public static class PhotoScenes
{
    public const string CardScene = "MagicTrick13_card";
    public const string TextScene = "MagicTrick13_txt";
    public const string BusinessCardScene = "MagicTrickEE";

    /// <summary>The numbers of the AR content objects.</summary>
    public static readonly int[] ArNumbers =
        [0, 2, 4, 5, 6, 8, 9, 11, 12, 13, 14, 19, 20, 23, 24, 25, 26, 31, 35, 36, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 49, 51, 52, 53, 54, 55];

    /// <summary>The lines of an empty message: the menu's preview, so the photo keeps what the performer was shown.</summary>
    public static readonly string[] DefaultLines = MainScript.MessageDefaults;

    /// <summary>The business card's lines before the performer fills them in: the menu's preview again.</summary>
    private static string CardDefault(string key) => MainScript.CardDefaults[key];

    /// <summary>
    /// Pads the number to two digits: 4 gives gp_AR_04 and 55 gives gp_AR_55.
    /// </summary>
    public static string ArName(int n) => "gp_AR_" + n.ToString("00", CultureInfo.InvariantCulture);

    // The first object of each kind carries the content; the rest mark the other tracked spots and stay empty.
    private static List<GameObject> ArObjects(Scene scene, GameObject anchor, string suffix)
    {
        // The list keeps the order of ArNumbers, so index 0 is the gp_AR_00 object that the
        // builders fill. The suffix keeps names apart when a scene makes two sets, as in
        // gp_AR_00_SHD and gp_AR_00_TXT.
        var list = new List<GameObject>();
        foreach (var n in ArNumbers)
        {
            var go = scene.Create(ArName(n) + suffix, anchor);
            go.Rect.Stretch();
            list.Add(go);
        }
        return list;
    }

    /// <summary>
    /// Adds the controls shared by the three scenes, with the scene's own click type. Creation
    /// order is stacking order here: bars, frozen picture, shutter button, then the loading cover
    /// on top. Call it after the content is made and before the exit, which needs the loading
    /// object.
    /// </summary>
    private static (GameObject Button, Magictrick13_Card_Click Click, GameObject Wall, GameObject Loading) Chrome<TClick>(Scene scene, CameraStage s)
        where TClick : Magictrick13_Card_Click, new()
    {
        var root = s.Root;

        CameraChrome.Bars(scene, root, s.W, s.H);

        // The frozen picture already holds the camera's bars, so it lies over them.
        var wall = scene.Create("photowall", root);
        wall.Rect.Stretch();
        wall.AddComponent<Image>(i => { i.Color = Color.White; i.RaycastTarget = false; });
        // Hidden and without a texture until the photo flow, which receives it in Wire, has a
        // picture to show.
        wall.SetActive(false);

        var button = CameraChrome.ShutterButton(scene, root, s.W, s.H);

        var shutter = root.AddComponent<AudioSource>(a => a.Clip = ShutterSound.Clip);
        var click = root.AddComponent<TClick>(c => { c.but_TakePhoto = button; c.Shutter = shutter; });

        var loading = ExitLoading.Build(scene, root, Color.FromHex(0x07060F), Theme.TextSecondary);
        return (button, click, wall, loading);
    }

    /// <summary>
    /// Hands the photo flow everything it works on. It must follow Chrome, since the bars are
    /// looked up by name and have to exist by then.
    /// </summary>
    private static void Wire(Scene scene, CameraStage s, PhotoShareFlow photo, GameObject button, Magictrick13_Card_Click click, GameObject wall, List<GameObject> ar, PhotoTorch torch)
    {
        photo.but_TakePhoto = button;
        // The saved photo is the camera's frame with the AR content, without the camera app's bars.
        photo.View = s.View;
        // Find can come back with null; OfType drops nulls, so the array holds only bars that were
        // found.
        photo.Chrome = [.. new[] { scene.Find("camera_top"), scene.Find("camera_bar") }.OfType<GameObject>()];
        photo.photowall = wall;
        photo.AR = [.. ar];
        photo.Torch = torch;
        // HideButton goes first, so the shutter has sounded and the button is already inactive
        // when the flow starts on the picture.
        button.AddComponent<Button>(b => b.OnClick(() => { click.HideButton(); photo.TakeShare(); }));
    }

    /// <summary>
    /// Makes the shadow before the card so that the card covers it, both with the same size and
    /// tilt. Only the card is returned; callers find the shadow by the name PlayingCard_shadow, so
    /// that name must stay in step with them.
    /// </summary>
    private static GameObject AddCard(Scene scene, GameObject parent, float w)
    {
        // For a sheet 1000 wide the card is 440 by 616, and its shadow sits 30 to the right and 40
        // down.
        float cw = w * 0.44f, ch = cw * 1.4f;
        var shadow = scene.Create("PlayingCard_shadow", parent);
        shadow.Rect.Place(0.5f, 0.5f, cw, ch, w * 0.03f, -w * 0.04f);
        shadow.Rect.Pivot = new Vector2(0.5f, 0.5f);
        shadow.Rect.LocalEulerAngles = new Vector3(0, 0, -4);
        shadow.AddComponent<Image>(i => { i.Color = new Color(20, 10, 4, 80); i.CornerRadius = cw * 0.06f; i.RaycastTarget = false; });
        var card = scene.Create("PlayingCard", parent);
        card.Rect.Place(0.5f, 0.5f, cw, ch);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.Rect.LocalEulerAngles = new Vector3(0, 0, -4);
        card.AddComponent<Image>(i => { i.Color = Color.White; i.CornerRadius = cw * 0.06f; i.RaycastTarget = false; });
        return card;
    }

    /// <summary>
    /// The simplest of the three: one playing card on the first tracked object.
    /// Magictrick13_Card_Start later gives it the chosen face, or hides card and shadow when there
    /// is no picture.
    /// </summary>
    public static void BuildCard(Scene scene)
    {
        var s = CameraStage.Build(scene, CardScene);
        var ar = ArObjects(scene, s.Anchor, "");
        var card = AddCard(scene, ar[0], s.Sheet);
        s.Root.AddComponent<Magictrick13_Card_Start>(c => { c.PlayingCard = card; c.PlayingCardShadow = scene.Find("PlayingCard_shadow"); });
        var (button, click, wall, loading) = Chrome<Magictrick13_Card_Click>(scene, s);
        var torch = s.Root.AddComponent<Magictrick13_Card_Flash>();
        var e = scene.AddSecretExit<Magictrick13_Card_Exit>(s.Root, loading);
        Wire(scene, s, e.Photo, button, click, wall, ar, torch);
    }

    public static void BuildText(Scene scene)
    {
        var s = CameraStage.Build(scene, TextScene);
        // Shadows first, so the letters stand in front of them.
        var shd = ArObjects(scene, s.Anchor, "_SHD");
        var txt = ArObjects(scene, s.Anchor, "_TXT");
        // The card goes into the shadow group, which was created first, so the message letters
        // also stand in front of it.
        var card = AddCard(scene, shd[0], s.Sheet);
        // Replaces AddCard's size and place with a smaller card of the same 1.4 proportion. Its
        // centre is 0.3 of the sheet below the middle, so its top edge is at about -0.09, clear of
        // the third line, whose band ends at -0.03.
        card.Rect.Place(0.5f, 0.5f, s.Sheet * 0.3f, s.Sheet * 0.42f, 0, -s.Sheet * 0.3f);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var cardShadow = scene.Find("PlayingCard_shadow")!;
        cardShadow.Rect.Place(0.5f, 0.5f, s.Sheet * 0.3f, s.Sheet * 0.42f, s.Sheet * 0.02f, -s.Sheet * 0.33f);
        cardShadow.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var lines = new Text[3];
        var shadows = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // The line centres fall at 0.34, 0.19 and 0.04 of the sheet. Bands are 0.14 high,
            // which leaves a gap of 0.01 between neighbours.
            float y = s.Sheet * (0.34f - i * 0.15f);
            // Lambdas capture a for loop's variable itself, not its value, so each pass takes a
            // copy; a lambda run after the loop would otherwise see 3, beyond the last line.
            int k = i;
            var sh = scene.Create("magictrick_menu_stxt" + (i + 1), shd[0]);
            sh.Rect.Place(0.5f, 0.5f, s.Sheet * 0.9f, s.Sheet * 0.14f, s.Sheet * 0.012f, y - s.Sheet * 0.016f);
            sh.Rect.Pivot = new Vector2(0.5f, 0.5f);
            // The shadow uses the same text and the same MessageLine settings as its letters, so
            // both shrink and wrap alike and stay aligned.
            shadows[i] = sh.AddComponent<Text>(t => { t.Content = DefaultLines[k]; MessageLine(t, s.Sheet, new Color(10, 6, 2, 130)); });
            var tx = scene.Create("magictrick_menu_txt" + (i + 1), txt[0]);
            tx.Rect.Place(0.5f, 0.5f, s.Sheet * 0.9f, s.Sheet * 0.14f, 0, y);
            tx.Rect.Pivot = new Vector2(0.5f, 0.5f);
            lines[i] = tx.AddComponent<Text>(t => { t.Content = DefaultLines[k]; MessageLine(t, s.Sheet, new Color(200, 24, 40)); });
        }
        // Each text and its shadow must carry the same number, because the component writes a
        // stored message to both as a pair.
        s.Root.AddComponent<Magictrick13_Txt_Variables>(v =>
        {
            v.magictrick_menu_txt1 = lines[0]; v.magictrick_menu_txt2 = lines[1]; v.magictrick_menu_txt3 = lines[2];
            v.magictrick_menu_stxt1 = shadows[0]; v.magictrick_menu_stxt2 = shadows[1]; v.magictrick_menu_stxt3 = shadows[2];
        });
        s.Root.AddComponent<Magictrick13_Card_Start>(c => { c.PlayingCard = card; c.PlayingCardShadow = scene.Find("PlayingCard_shadow"); });
        var (button, click, wall, loading) = Chrome<Magictrick13_Card_Click>(scene, s);
        var torch = s.Root.AddComponent<Magictrick13_Card_Flash>();
        var e = scene.AddSecretExit<Magictrick13_Txt_Exit>(s.Root, loading);
        // Both groups are passed as AR content; with the letters alone, the photo flow would not
        // be given the shadows or the card, which live in the other group.
        Wire(scene, s, e.Photo, button, click, wall, [.. txt, .. shd], torch);
    }

    /// <summary>
    /// One message line of the photo: big while it is short, then shrunk and wrapped onto a second line
    /// inside its band, so the longest message the menu takes (80 characters) shows whole on the
    /// screen and in the shared picture.
    /// </summary>
    private static void MessageLine(Text t, float w, Color color)
    {
        // Sizes scale with the sheet. One line at 0.11 fits the 0.14 band; two lines at 1.05
        // spacing need roughly 0.066 or less, well above the 0.03 minimum.
        t.FontSize = w * 0.11f; t.MinFontSize = w * 0.03f; t.Style = FontStyle.Bold; t.Color = color; t.Wrap = true; t.LineSpacing = 1.05f;
    }

    public static void BuildBusinessCard(Scene scene)
    {
        var s = CameraStage.Build(scene, BusinessCardScene);
        var ar = ArObjects(scene, s.Anchor, "");
        // A sheet of 1000 gives a card of 800 by 464. Everything on the card is measured from
        // these two, so it keeps its layout at other sizes.
        float cw = s.Sheet * 0.8f, ch = cw * 0.58f;
        var shadow = scene.Create("business_card_shadow", ar[0]);
        shadow.Rect.Place(0.5f, 0.5f, cw, ch, s.Sheet * 0.025f, -s.Sheet * 0.035f);
        shadow.Rect.Pivot = new Vector2(0.5f, 0.5f);
        shadow.Rect.LocalEulerAngles = new Vector3(0, 0, 3);
        shadow.AddComponent<Image>(i => { i.Color = new Color(20, 10, 4, 110); i.CornerRadius = 14; i.RaycastTarget = false; });
        var card = scene.Create("business_card", ar[0]);
        card.Rect.Place(0.5f, 0.5f, cw, ch);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.Rect.LocalEulerAngles = new Vector3(0, 0, 3);
        card.AddComponent<Image>(i => { i.Color = new Color(252, 250, 246); i.CornerRadius = 14; i.RaycastTarget = false; });
        var band = scene.Create("business_card_band", card);
        band.Rect.BottomBand(0, ch * 0.06f);
        band.AddComponent<Image>(i => { i.Color = new Color(30, 42, 74); i.RaycastTarget = false; });

        var logo = scene.Create("magictrick_menu_M45_card_logo", card);
        // Anchored to the card's top left corner, so the negative y moves the logo down.
        logo.Rect.Place(0f, 1f, ch * 0.4f, ch * 0.4f, cw * 0.06f, -ch * 0.1f);
        var logoImage = logo.AddComponent<Image>(i => { i.Color = Color.White; i.PreserveAspect = true; i.RaycastTarget = false; });

        // Places one text by its distance right and down from the card's top left corner; y is
        // negated because the rect counts upward. Wrapping is off, so a long value shrinks, to
        // half size at the least, instead of running into the row below.
        Text Line(string name, string text, float x, float y, float width, float size, FontStyle style, Color color, TextAlign align)
        {
            var go = scene.Create(name, card);
            go.Rect.Place(0f, 1f, width, size * 1.3f, x, -y);
            return go.AddComponent<Text>(t => { t.Content = text; t.FontSize = size; t.MinFontSize = size * 0.5f; t.Style = style; t.Color = color; t.Alignment = align; t.Wrap = false; });
        }
        var ink = new Color(30, 42, 74);
        var grey = new Color(90, 96, 110);
        // The text column starts after the left margin, the logo's 0.4 of the height and a gap of
        // 0.06, and stops 0.05 of the width short of the right edge. On an 800 by 464 card that is
        // about 261 across and 499 wide.
        float rx = cw * 0.06f + ch * 0.46f, rw = cw - rx - cw * 0.05f;
        var name = Line("magictrick_menu_M45_card_name", CardDefault(PrefKeys.EE_name), rx, ch * 0.11f, rw, ch * 0.1f, FontStyle.Bold, ink, TextAlign.Left);
        var job = Line("magictrick_menu_M45_card_job", CardDefault(PrefKeys.EE_job), rx, ch * 0.24f, rw, ch * 0.065f, FontStyle.Regular, grey, TextAlign.Left);
        // Contact rows are 0.09 of the height apart and 0.078 high, so they do not touch. The last
        // ends near 0.89, above the coloured band that begins at 0.94.
        float lx = cw * 0.06f, lw = cw * 0.88f, ls = ch * 0.06f;
        var phone = Line("magictrick_menu_M45_card_phone", CardDefault(PrefKeys.EE_phone), lx, ch * 0.54f, lw, ls, FontStyle.Regular, ink, TextAlign.Left);
        var email = Line("magictrick_menu_M45_card_email", CardDefault(PrefKeys.EE_email), lx, ch * 0.63f, lw, ls, FontStyle.Regular, ink, TextAlign.Left);
        var a1 = Line("magictrick_menu_M45_card_address1", CardDefault(PrefKeys.EE_address1), lx, ch * 0.72f, lw, ls, FontStyle.Regular, grey, TextAlign.Left);
        var a2 = Line("magictrick_menu_M45_card_address2", CardDefault(PrefKeys.EE_address2), lx, ch * 0.81f, lw, ls, FontStyle.Regular, grey, TextAlign.Left);
        // Shares the phone's row and box but is aligned right, so the two start from opposite
        // sides.
        var web = Line("magictrick_menu_M45_card_website", CardDefault(PrefKeys.EE_website), lx, ch * 0.54f, lw, ls, FontStyle.Bold, ink, TextAlign.Right);
        s.Root.AddComponent<MagictrickEE_Variables>(v =>
        {
            v.magictrick_menu_M45_card_logo = logoImage;
            v.magictrick_menu_M45_card_name = name; v.magictrick_menu_M45_card_job = job;
            v.magictrick_menu_M45_card_phone = phone; v.magictrick_menu_M45_card_email = email;
            v.magictrick_menu_M45_card_address1 = a1; v.magictrick_menu_M45_card_address2 = a2;
            v.magictrick_menu_M45_card_website = web;
        });
        var (button, click, wall, loading) = Chrome<MagictrickEE_Click>(scene, s);
        // This torch type has its own static flag, so its state is separate from the one the two
        // trick 13 scenes share.
        var torch = s.Root.AddComponent<MagictrickEE_Flash>();
        var e = scene.AddSecretExit<MagictrickEE_Exit>(s.Root, loading);
        Wire(scene, s, e.Photo, button, click, wall, ar, torch);
    }
}
