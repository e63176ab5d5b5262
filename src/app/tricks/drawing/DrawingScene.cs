/*
 * Builds the colouring scene entirely in code and prepares the pictures it needs. Register adds
 * the dot-image provider and gives the engine Build as the scene's factory; PrepareArt can paint
 * pages, stamps and control faces before that. Build puts UIEvents, DrawingController and
 * DrawingCamera on the root, then calls one helper per part of the screen. The helpers create
 * objects and store them in the fields and lists of events and kit, and buttons report back
 * through UIEvents methods. The opening tool, thickness and colour are chosen last, since they use
 * objects the helpers have made.
 */
using System.Numerics;
using Sleight.Platform;
using Sleight.App.Frame.Ui;
using Sleight.App.Shell;
using Sleight.App.Frame;
using Sleight.App.Kit.Imaging;

namespace Sleight.App.Tricks.Drawing;

/// <summary>The scenes of this folder, by name, for the app's scene catalogue.</summary>
internal static class SceneRegistration
{
    public static void Register(Engine engine)
    {
        // The provider goes in with the scene because LockScreen loads its empty dots by path
        // while the scene is being built.
        DrawingScene.RegisterIcons(engine);
        engine.RegisterScene(DrawingScene.Name, DrawingScene.Build);
    }

    /// <summary>The book's pages, the stamps, and the paper and the controls' faces for a screen of this size.</summary>
    public static void PrepareArt(int screenWidth, int screenHeight)
    {
        // A blank is prepared for each name, but only the first page gets the further preparation,
        // as that is the page on view when the scene opens.
        foreach (var name in LineArt.Names) ShapePage.PrepareBlank(name);
        ShapePage.PrepareFirst(LineArt.Names[0]);
        // The returned picture is dropped here; StampContents asks for the same pictures again
        // when it fills the stamp row.
        foreach (var shape in StampShapes.All) StampShapes.Picture(shape);
        // Face pictures are made in pixels, so the layout must have the same screen size as the
        // one Build gets from the scene, or the prepared sizes will not match those asked for.
        DrawingScene.PrepareFaces(new ScreenLayout(screenWidth, screenHeight, ScreenLayout.ReferenceDpi));
    }
}

/// <summary>
/// Trick 10, the colouring app: a picture to colour with pencil, eraser, paint bucket, stamps and a
/// hand to move about the zoomed paper; undo, redo and a trash can. The trash can's second press shows
/// the prediction and drops a fake lock screen over everything; the unlock code names the card, which
/// is on the paper when the lock screen slides away. A still two-second hold goes back to the menu.
/// </summary>
public static class DrawingScene
{
    public const string Name = MainScript.Trick10Scene;

    /// <summary>
    /// Top of the root's vertical gradient, and also the background handed to the exit's loading
    /// view.
    /// </summary>
    private static readonly Color Background = Color.FromHex(0xF3EEFF);
    private static readonly Color BackgroundBottom = Color.FromHex(0xFFEFF6);
    /// <summary>
    /// Default tint of the button icons, and the colour of the title, hints, thickness dots, stamp
    /// shapes and selection rings.
    /// </summary>
    private static readonly Color Ink = Color.FromHex(0x4B3B8F);
    private static readonly Color Soft = Color.FromHex(0xE4DCFA);

    /// <summary>The palette, two rows of seven.</summary>
    public static readonly Color[] Palette =
    [
        Color.FromHex(0xFF5A5F), Color.FromHex(0xFF9F43), Color.FromHex(0xFFD93D), Color.FromHex(0x7ED957),
        Color.FromHex(0x2EC4B6), Color.FromHex(0x4EA8DE), Color.FromHex(0x7C5CFF),
        Color.FromHex(0xFF8FC7), Color.FromHex(0xB5651D), Color.FromHex(0xFFE0BD), Color.FromHex(0x1F8A4C),
        Color.FromHex(0x1D3557), Color.FromHex(0x9AA0A6), Color.FromHex(0x2B2340),
    ];

    /// <summary>Line thicknesses, canvas pixels across.</summary>
    public static readonly float[] Thicknesses = [4, 9, 16, 28];

    // The design, in design pixels of the layout model: a header under the status bar, the paper, and
    // the controls in a block pinned to the bottom (its rows from the block's top); the paper takes
    // what is left between them at its own proportions, so the picture is never stretched.
    private const float HeaderHeight = 180, PaperGap = 20, PaperWidth = 1000, PaperHeight = 1230, PaperInset = 20, PaperSide = 40;
    /// <summary>
    /// The height is the sum of the rows: the palette starts at 520 and is 250 high, which makes
    /// 770. A taller row has to be matched here, because Paper subtracts this height to find its
    /// room.
    /// </summary>
    private const float ControlsHeight = 770, ControlsAboveGestureLine = 10;
    /// <summary>
    /// Tops within the controls block. The strip ends at 20 + 120 = 140, the tools at 170 + 170 =
    /// 340 and the options at 360 + 130 = 490, leaving gaps of 30, 20 and 30 before the next row.
    /// </summary>
    private const float StripTop = 20, ToolsTop = 170, OptionsTop = 360, PaletteTop = 520;
    // The lock screen's content, from its lock icon to its bottom keys; the room left over is shared
    // above and below it in these proportions.
    private const float LockHeight = 1500, LockAbove = 300, LockBelow = 540;
    // The faces drawn as pictures: the paper's corners and shadow, the round buttons' shadow, the
    // logo, the tools' faces and the colour swatches' rings, in design pixels.
    private const float PaperRadius = 44, PaperShadow = 12, ButtonShadow = 6;
    /// <summary>
    /// ToolFace sits centred in a slot of 170, so (170 - 146) / 2 = 12 design pixels of the
    /// selection colour show round the face of the current tool.
    /// </summary>
    private const float LogoSize = 130, LogoRadius = 40, ToolFace = 146, ToolRadius = 44, ToolShadow = 5, SwatchSize = 100, SwatchRing = 6;
    private static readonly Color LogoColour = Color.FromHex(0x7C5CFF);
    /// <summary>Sizes of the round buttons, in design pixels: the header's and the arrows', the zoom's.</summary>
    private static readonly float[] RoundButtons = [120, 100];

    /// <summary>
    /// Makes the pictures of the paper and of the controls' faces for a layout ahead of the scene's
    /// build, which would otherwise paint them, a few dozen milliseconds' work, on its first visit.
    /// </summary>
    internal static void PrepareFaces(in ScreenLayout l)
    {
        // The arguments here repeat those used by Paper, IconButton, Header, Tools and
        // PaletteRows. A size, radius, shadow or colour changed in one place must change in both,
        // or the picture prepared is not the one the build asks for.
        PaperSheet.Prepare(l.U(PaperRadius), l.U(PaperShadow));
        // Half the size as corner radius makes the sheet a circle, as IconButton does for its
        // round buttons.
        foreach (float size in RoundButtons) ControlFaces.SheetPicture(l.U(size), l.U(size), l.U(size) / 2, l.U(ButtonShadow), Color.White);
        ControlFaces.SheetPicture(l.U(LogoSize), l.U(LogoSize), l.U(LogoRadius), l.U(ButtonShadow), LogoColour);
        ControlFaces.SheetPicture(l.U(ToolFace), l.U(ToolFace), l.U(ToolRadius), l.U(ToolShadow), Color.White);
        foreach (var colour in Palette) ControlFaces.DiscPicture(l.U(SwatchSize), colour, l.U(SwatchRing));
    }

    /// <summary>The lock screen's dots as pictures of the app's own: an empty ring and a filled disc.</summary>
    public static void RegisterIcons(Engine engine)
    {
        // The provider's closure keeps both textures, so each dot is painted on its first request
        // and the same texture is returned from then on.
        Texture2D? ring = null, full = null;
        engine.Resources.AddProvider((path, type) =>
        {
            // Null means that this provider has no answer, which covers other types as well as
            // other paths.
            if (type != typeof(Texture2D)) return null;
            if (path == UIEvents.EmptyDot) return ring ??= Dot(false);
            if (path == UIEvents.FullDot) return full ??= Dot(true);
            return null;
        });
    }

    /// <summary>
    /// Paints a white dot with soft edges into the alpha channel: coverage of the outer disc minus
    /// coverage of the hole, which is zero for the filled dot.
    /// </summary>
    private static Texture2D Dot(bool filled)
    {
        const int size = 64;
        // The outer radius is 30, which keeps the soft edge inside the 64-pixel picture, and the
        // inner radius is 25, so the ring is 5 pixels thick.
        float r = size / 2f - 2, inner = r - 5;
        return PixelCanvas.Generate(filled ? UIEvents.FullDot : UIEvents.EmptyDot, size, size, (x, y) =>
        {
            // Distance is taken from the pixel's centre, hence the half, so the dot comes out
            // symmetric about 32, 32.
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f, size / 2f));
            float outer = Math.Clamp(r - d + 0.5f, 0, 1);
            // For the ring, a pixel at distance 27.5 has outer 1 and hole 0 and is opaque; at 10
            // both are 1 and it is transparent; at 30 outer is 0.5, which gives alpha 127.
            float hole = filled ? 0 : Math.Clamp(inner - d + 0.5f, 0, 1);
            return new Color(255, 255, 255, (byte)(255 * Math.Max(0, outer - hole)));
        });
    }

    /// <summary>
    /// Creates the root and its components first, because the helpers take events, kit and camera
    /// as arguments and wire their objects to them. Tools and PaletteRows must run before the
    /// closing lines, which look up the pencil by its object name and read the first swatch.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Create(Name);
        root.Rect.Stretch();
        root.AddComponent<Image>(i => { i.Color = Background; i.GradientBottom = BackgroundBottom; });
        root.AddComponent<ForcePortrait>();

        var events = root.AddComponent<UIEvents>();
        var kit = root.AddComponent<DrawingController>();
        var camera = root.AddComponent<DrawingCamera>();
        root.AddComponent<DrawingHistory>(h => h.Controller = kit);

        var l = ScreenLayout.Of(scene);
        Header(scene, root, events, l);
        var area = Paper(scene, root, events, kit, camera, l);
        var controls = scene.Create("Controls", root);
        // The block is pinned above the safe bottom, and the same two constants are subtracted in
        // Paper, so paper and controls cannot overlap.
        controls.Rect.BottomBand(l.SafeBottom + l.U(ControlsAboveGestureLine), l.U(ControlsHeight));
        Strip(scene, controls, events, kit, l);
        Tools(scene, controls, events, kit, l);
        PaletteRows(scene, controls, events, kit, l);
        LockScreen(scene, events, l);

        var loading = ExitLoading.Build(scene, root, Background, Theme.TextSecondary, sortOrder: 400); // over the lock screen too
        scene.AddSecretExit<Magictrick10_Exit>(null, loading);

        // The pencil is out, in red, at the second thickness, when the screen opens.
        events.ToolClickEvent(kit.GameObject.Scene.Find("Tool_Pencil")?.GetComponent<DrawingTool>());
        // Set before SelectColor, which ends in ApplyThicknessSizeColor. That one call then marks
        // the 9-pixel size and updates the brush preview with both thickness and colour.
        kit.CurrentThickness = Thicknesses[1];
        kit.SelectColor(kit.Swatches[0]);
        _ = area;
    }

    /// <summary>A rectangle of design size, its top a design distance below the parent's top (plus <paramref name="below"/> pixels).</summary>
    private static GameObject Node(Scene scene, string name, GameObject parent, in ScreenLayout l, float ax, float top, float width,
        float height, float dx = 0, float below = 0)
    {
        var go = scene.Create(name, parent);
        // The anchor is on the parent's top edge and y grows upwards, so the distance down is
        // negated. The top is in design pixels and gets scaled, while below is already in screen
        // pixels and must not be scaled again.
        go.Rect.Place(ax, 1, l.U(width), l.U(height), l.U(dx), -(below + l.U(top)));
        return go;
    }

    /// <summary>A round or square white button with a soft shadow and an icon.</summary>
    private static Button IconButton(Scene scene, GameObject parent, in ScreenLayout l, string name, float ax, float top, float designSize,
        float dx, Action onClick, KitIconKind? kit = null, IconKind? icon = null, Color? tint = null, bool round = true)
    {
        // The object itself carries a fully transparent image and the button; what is seen is the
        // sheet and the glyph placed on it.
        var go = Node(scene, name, parent, l, ax, top, designSize, designSize, dx);
        float size = l.U(designSize), shadow = l.U(ButtonShadow);
        go.AddComponent<Image>(i => i.Color = Color.Clear);
        // Round buttons take half their size as radius; square ones take 28 percent of it.
        var face = ControlFaces.Sheet(scene, go, size, size, round ? size / 2 : size * 0.28f, shadow, Color.White);
        var glyph = scene.Create("icon", go);
        // An inset of 24 percent on each side leaves the glyph the middle 52 percent of the
        // button.
        glyph.Rect.Stretch(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
        // A KitIcon wins if both kinds are passed, and the glyph stays empty if neither is.
        // Without a tint the icon is drawn in Ink.
        if (kit is { } k) glyph.AddComponent<KitIcon>(i => { i.Kind = k; i.Color = tint ?? Ink; i.Accent = Color.White; });
        else if (icon is { } ic) glyph.AddComponent<Icon>(i => { i.Kind = ic; i.Color = tint ?? Ink; i.Thickness = size / 11; });
        return go.AddComponent<Button>(b => { b.TargetGraphic = face; b.OnClick(onClick); });
    }

    private static void Header(Scene scene, GameObject root, UIEvents events, ScreenLayout l)
    {
        var bar = scene.Create("Header", root);
        bar.Rect.TopBand(l.SafeTop, l.U(HeaderHeight));
        var badge = Node(scene, "Logo", bar, l, 0, 25, LogoSize, LogoSize, 40);
        ControlFaces.Sheet(scene, badge, l.U(LogoSize), l.U(LogoSize), l.U(LogoRadius), l.U(ButtonShadow), LogoColour);
        var glyph = scene.Create("icon", badge);
        glyph.Rect.Stretch(l, 20, 20, 20, 20);
        glyph.AddComponent<KitIcon>(i => { i.Kind = KitIconKind.Palette; i.Color = Color.White; i.Accent = Color.FromHex(0x7C5CFF); });
        var title = scene.Create("Title", bar);
        // The left inset clears the logo, which ends at 40 + 130 = 170; the right one clears the
        // Undo button, which reaches 300 + 120 = 420 in from the right edge. Text too long for the
        // space may shrink to 40 but does not wrap.
        title.Rect.Stretch(l, 195, 0, 440, 0);
        title.AddComponent<Text>(t =>
        {
            t.Content = "Doodle Box"; t.FontSize = l.U(66); t.Style = FontStyle.Bold; t.Color = Ink; t.Alignment = TextAlign.Left;
            t.Wrap = false; t.MinFontSize = l.U(40);
        });
        // The three buttons are 120 wide and placed 130 apart from the right edge, which leaves 10
        // between them.
        IconButton(scene, bar, l, "Undo", 1, 30, 120, -300, events.UndoClickEvent, KitIconKind.Undo);
        IconButton(scene, bar, l, "Redo", 1, 30, 120, -170, events.RedoClickEvent, KitIconKind.Redo);
        IconButton(scene, bar, l, "Trash", 1, 30, 120, -40, events.TrashButton, KitIconKind.Trash, tint: Color.FromHex(0xFF5A5F));
    }

    /// <summary>
    /// Lays out the paper between header and controls, adds the masked drawing area with two
    /// objects per picture, and puts the hidden prediction over it. It fills kit.Shapes and the
    /// prediction fields of events, and returns the drawing area.
    /// </summary>
    private static GameObject Paper(Scene scene, GameObject root, UIEvents events, DrawingController kit, DrawingCamera camera, ScreenLayout l)
    {
        float top = l.SafeTop + l.U(HeaderHeight + PaperGap);
        // Height left between the gap under the header and the top of the controls block, in
        // screen pixels.
        float room = l.Height - l.SafeBottom - l.U(ControlsAboveGestureLine + ControlsHeight) - top;
        // The paper keeps 1000 to 1230 within both limits. With a width limit of 1000 and a room
        // of 1107, the height decides and the paper becomes 900 by 1107.
        var size = ScreenLayout.Fit(PaperWidth / PaperHeight, MathF.Min(l.U(PaperWidth), l.Width - l.U(2 * PaperSide)), room);
        var frame = scene.Create("Paper", root);
        // Height the paper does not use is split equally above and below it.
        frame.Rect.Place(0.5f, 1, size.X, size.Y, 0, -(top + (room - size.Y) / 2));
        var sheet = frame.AddComponent<PaperSheet>(p => { p.CornerRadius = l.U(PaperRadius); p.Shadow = l.U(PaperShadow); });
        var areaObj = scene.Create("DrawArea", frame);
        sheet.Cover = areaObj;
        areaObj.Rect.Stretch(l, PaperInset, PaperInset, PaperInset, PaperInset);
        // A zoomed CanvasLayer draws beyond its own rectangle, so the mask is what keeps the
        // picture inside the paper.
        areaObj.AddComponent<RectMask>();
        areaObj.AddComponent<DrawArea>(a =>
        {
            a.Controller = kit; a.Camera = camera;
            a.PointerEntered = () => { events.OnPointerEnterDrawArea(); events.EnableGameManager(); };
            a.PointerExited = events.OnPointerExitDrawArea;
            a.PressStarted = events.OnDrawAreaClickDown;
            a.PressEnded = events.OnDrawAreaClickUp;
        });
        // One mirror is passed to all the pages, with room for a single canvas at four bytes per
        // pixel. Pages therefore share it and do not each own a copy.
        var mirror = new PaintMirror(LineArt.CanvasWidth * LineArt.CanvasHeight * 4);
        // Pages are added in the order of LineArt.Names, so ShapeIndex is also the index of the
        // picture's name.
        foreach (var name in LineArt.Names)
        {
            var page = new ShapePage(name, mirror);
            var drawing = scene.Create("Drawing_" + name, areaObj);
            drawing.Rect.Stretch();
            // Inside this lambda l is the layer, not the layout. Source is a function, so the
            // layer asks the page for its texture at each draw and does not hold on to one.
            page.PaintLayer = drawing.AddComponent<CanvasLayer>(l => { l.Source = () => page.Shown; l.Camera = camera; l.Frame = areaObj; l.Opaque = true; });
            var shape = scene.Create("Shape_" + name, areaObj);
            shape.Rect.Stretch();
            page.DrawingObject = drawing;
            page.ShapeObject = shape;
            drawing.SetActive(false);
            shape.SetActive(false);
            kit.Shapes.Add(page);
        }
        // ShapeIndex starts at 0, so this agrees with the controller's Start, which sets the
        // visibility of the pages again from that index.
        kit.Shapes[0].SetVisible(true);

        // The prediction: the card, lying on the paper as if it had been there all along.
        var prediction = scene.Create("Prediction", frame);
        // The insets equal those of the drawing area, so the white image hides the whole drawing.
        // It is a child of the frame and not of the area, so zoom and pan do not move it.
        prediction.Rect.Stretch(l, PaperInset, PaperInset, PaperInset, PaperInset);
        prediction.AddComponent<Image>(i => i.Color = Color.White);
        var card = scene.Create("PlayingCard", prediction);
        card.Rect.Place(l, 0.5f, 0.5f, 640, 930);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // No texture is set here; the card object is handed to events through PlayingCard.
        card.AddComponent<Image>(i => { i.PreserveAspect = true; i.Color = Color.White; });
        card.AddComponent<HideWithoutPicture>();
        prediction.SetActive(false);
        events.Prediction = prediction;
        events.PlayingCard = card;
        return areaObj;
    }

    private static void Strip(Scene scene, GameObject root, UIEvents events, DrawingController kit, ScreenLayout l)
    {
        var strip = scene.Create("PageStrip", root);
        strip.Rect.TopBand(l, StripTop, 120, PaperSide);
        var prev = IconButton(scene, strip, l, "PreviousButton", 0, 0, 120, 0, events.PreviousButtonClickEvent, icon: IconKind.Back);
        var next = IconButton(scene, strip, l, "NextButton", 1, 0, 120, 0, events.NextButtonClickEvent, icon: IconKind.Chevron);
        // Both arrows get a canvas group and a dimming component, as NextButton and PreviousButton
        // have their Interactable state changed with the page.
        foreach (var b in new[] { prev, next }) { b.GameObject.AddComponent<CanvasGroup>(); b.GameObject.AddComponent<DimWhenInactive>(); }
        // The first picture is on view at the start, so there is nothing before it to go back to.
        prev.Interactable = false;
        kit.NextButton = next;
        kit.PreviousButton = prev;
        IconButton(scene, strip, l, "ZoomOut", 0.5f, 10, 100, -130, events.ZoomOut, KitIconKind.Minus);
        IconButton(scene, strip, l, "ZoomReset", 0.5f, 10, 100, 0, events.ResetZoom, KitIconKind.Fit);
        IconButton(scene, strip, l, "ZoomIn", 0.5f, 10, 100, 130, events.ZoomIn, KitIconKind.Plus);
    }

    /// <summary>
    /// Builds the five tool buttons and the option panels below them. A tool keeps a reference to
    /// its selection highlight and its panel, which DrawingTool switches on and off.
    /// </summary>
    private static void Tools(Scene scene, GameObject root, UIEvents events, DrawingController kit, ScreenLayout l)
    {
        var row = scene.Create("Tools", root);
        row.Rect.TopBand(l, ToolsTop, 170);
        // Pencil and eraser share this panel. On a change between them the old tool's contents
        // must be hidden before the new tool's are loaded, or the panel ends up hidden.
        var lineOptions = Options(scene, root, "LineOptions", l);
        var stampOptions = Options(scene, root, "StampOptions", l);
        var fillHint = Options(scene, root, "FillOptions", l);
        var handHint = Options(scene, root, "HandOptions", l);
        var hints = DrawingHintTexts.For(scene.Engine.Device.SystemLanguage);
        Hint(scene, fillHint, hints.Fill, l);
        Hint(scene, handHint, hints.Hand, l);

        (string Name, ToolKind Kind, Color Accent, GameObject Panel, bool Eraser)[] tools =
        [
            ("Pencil", ToolKind.Line, Color.FromHex(0xFFB703), lineOptions, false),
            ("Eraser", ToolKind.Line, Color.FromHex(0xFF7AA2), lineOptions, true),
            ("Bucket", ToolKind.Fill, Color.FromHex(0x2EC4B6), fillHint, false),
            ("Stamp", ToolKind.Stamp, Color.FromHex(0x9B5DE5), stampOptions, false),
            ("Hand", ToolKind.Hand, Color.FromHex(0x4EA8DE), handHint, false),
        ];
        for (int n = 0; n < tools.Length; n++)
        {
            var (name, kind, accent, panel, eraser) = tools[n];
            // Five slots of 170, 200 apart and centred: offsets run from -400 to 400 with gaps of
            // 30.
            float dx = (n - 2) * 200;
            var holder = Node(scene, "ToolSlot_" + name, row, l, 0.5f, 0, 170, 170, dx);
            // Created before the tool's object so that it lies behind the face and shows only as a
            // border.
            var selection = scene.Create("Selection", holder);
            selection.Rect.Stretch();
            selection.AddComponent<Image>(i => { i.Color = accent; i.CornerRadius = l.U(52); });
            // Build finds the opening tool by the name Tool_Pencil, so this prefix and the
            // pencil's entry in the table have to stay in step with that lookup.
            var go = scene.Create("Tool_" + name, holder);
            go.Rect.Stretch(l, (170 - ToolFace) / 2, (170 - ToolFace) / 2, (170 - ToolFace) / 2, (170 - ToolFace) / 2);
            go.AddComponent<Image>(i => i.Color = Color.Clear);
            var face = ControlFaces.Sheet(scene, go, l.U(ToolFace), l.U(ToolFace), l.U(ToolRadius), l.U(ToolShadow), Color.White);
            var glyph = scene.Create("icon", go);
            glyph.Rect.Stretch(l, 34, 34, 34, 34);
            var deep = Color.Lerp(accent, Color.Black, 0.18f);
            switch (name)
            {
                case "Pencil": glyph.AddComponent<Icon>(i => { i.Kind = IconKind.Pencil; i.Color = deep; i.Thickness = l.U(11); }); break;
                case "Eraser": glyph.AddComponent<KitIcon>(i => { i.Kind = KitIconKind.Eraser; i.Color = deep; i.Accent = Color.FromHex(0xFFD6E2); }); break;
                case "Bucket": glyph.AddComponent<KitIcon>(i => { i.Kind = KitIconKind.Bucket; i.Color = deep; i.Accent = Color.FromHex(0x7C5CFF); }); break;
                case "Stamp": glyph.AddComponent<KitIcon>(i => { i.Kind = KitIconKind.Stamp; i.Color = deep; i.Accent = Color.FromHex(0xFF5A5F); }); break;
                default: glyph.AddComponent<KitIcon>(i => { i.Kind = KitIconKind.Hand; i.Color = deep; }); break;
            }
            var tool = go.AddComponent<DrawingTool>(t =>
            {
                // Line tools are their own content, so pencil and eraser need no entries in
                // Contents; the eraser differs from the pencil by its flag alone.
                t.Kind = kind; t.Eraser = eraser; t.UseAsCursor = true; t.UseAsToolContent = kind == ToolKind.Line;
                t.Selection = selection; t.ContentsPanel = panel;
            });
            selection.SetActive(false);
            go.AddComponent<Button>(b => { b.TargetGraphic = face; b.OnClick(() => events.ToolClickEvent(tool)); });
            if (kind == ToolKind.Stamp) StampContents(scene, stampOptions, events, tool, l);
        }
        // Called once after the loop because two tools use the panel. A call per line tool would
        // add the thicknesses to kit twice.
        LineContents(scene, lineOptions, events, kit, l);
    }

    /// <summary>
    /// Makes a hidden options panel. The panels all occupy the same band, so only one should be
    /// active at a time. A radius of 65 on a height of 130 gives fully round ends.
    /// </summary>
    private static GameObject Options(Scene scene, GameObject root, string name, ScreenLayout l)
    {
        var panel = scene.Create(name, root);
        panel.Rect.TopBand(l, OptionsTop, 130, 60);
        panel.AddComponent<Image>(i => { i.Color = Color.White.WithAlpha(0.75f); i.CornerRadius = l.U(65); });
        panel.SetActive(false);
        return panel;
    }

    private static void Hint(Scene scene, GameObject panel, string text, ScreenLayout l)
    {
        var t = scene.Create("hint", panel);
        t.Rect.Stretch(l, 40, 0, 40, 0);
        t.AddComponent<Text>(x => { x.Content = text; x.FontSize = l.U(40); x.Color = Ink.WithAlpha(0.75f); x.MinFontSize = l.U(28); });
    }

    private static GameObject Ring(Scene scene, GameObject parent, float grow, ScreenLayout l)
    {
        var ring = scene.Create("Selection", parent);
        // Negative insets push the ring outside its parent: with grow at 10, a button of 100 gets
        // a ring 120 across.
        ring.Rect.Stretch(l, -grow, -grow, -grow, -grow);
        ring.AddComponent<Image>(i => { i.Circle = true; i.Color = Color.Clear; i.OutlineColor = Ink; i.OutlineThickness = l.U(6); });
        ring.SetActive(false);
        return ring;
    }

    private static void LineContents(Scene scene, GameObject panel, UIEvents events, DrawingController kit, ScreenLayout l)
    {
        var preview = Node(scene, "BrushPreview", panel, l, 0, 10, 110, 110, 30);
        kit.Preview = preview.AddComponent<BrushPreview>();
        for (int n = 0; n < Thicknesses.Length; n++)
        {
            float value = Thicknesses[n];
            var go = Node(scene, "Thickness_" + n, panel, l, 0, 15, 100, 100, 230 + n * 150);
            go.AddComponent<Image>(i => { i.Circle = true; i.Color = Soft; });
            var dot = scene.Create("dot", go);
            // Dot sizes of 14, 31, 48 and 65 only suggest the order of the thicknesses; the value
            // that is drawn with is the one stored in ThicknessSize.
            float d = 14 + n * 17;
            dot.Rect.Place(l, 0.5f, 0.5f, d, d);
            dot.AddComponent<Image>(i => { i.Circle = true; i.Color = Ink; i.RaycastTarget = false; });
            var size = go.AddComponent<ThicknessSize>(t => { t.Value = value; t.Selection = Ring(scene, go, 10, l); });
            go.AddComponent<Button>(b => b.OnClick(() => events.ThicknessSizeEvent(size)));
            kit.Thicknesses.Add(size);
        }
    }

    private static void StampContents(Scene scene, GameObject panel, UIEvents events, DrawingTool tool, ScreenLayout l)
    {
        for (int n = 0; n < StampShapes.All.Length; n++)
        {
            var shape = StampShapes.All[n];
            // Subtracting 1.5 centres a row of four: offsets -255, -85, 85 and 255. Another number
            // of stamps needs another offset.
            var go = Node(scene, "Stamp_" + shape, panel, l, 0.5f, 15, 100, 100, (n - 1.5f) * 170);
            go.AddComponent<Image>(i => { i.Circle = true; i.Color = Soft; });
            var pic = scene.Create("shape", go);
            pic.Rect.Stretch(l, 18, 18, 18, 18);
            pic.AddComponent<Image>(i => { i.Texture = StampShapes.Picture(shape); i.Color = Ink; i.RaycastTarget = false; });
            var content = go.AddComponent<ToolContent>(c => { c.Stamp = shape; c.Selection = Ring(scene, go, 10, l); });
            go.AddComponent<Button>(b => b.OnClick(() => events.ToolContentClickEvent(content)));
            // The order of adding sets the index that SelectContent stores in ContentIndex.
            tool.Contents.Add(content);
        }
    }

    private static void PaletteRows(Scene scene, GameObject root, UIEvents events, DrawingController kit, ScreenLayout l)
    {
        var palette = scene.Create("Palette", root);
        palette.Rect.TopBand(l, PaletteTop, 250);
        for (int n = 0; n < Palette.Length; n++)
        {
            var color = Palette[n];
            // Integer division and remainder by 7 give row and column. Swatch 9 lands in row 1,
            // column 2, which is 137 from the top and 140 left of the centre.
            int row = n / 7, col = n % 7;
            var go = Node(scene, "Colour_" + n, palette, l, 0.5f, 12 + row * 125, SwatchSize, SwatchSize, (col - 3) * 140);
            go.AddComponent<Image>(i => { i.Circle = true; i.Color = Color.Clear; });
            var face = ControlFaces.Disc(scene, go, l.U(SwatchSize), color, l.U(SwatchRing));
            var swatch = go.AddComponent<ColorSwatch>(s => { s.Color = color; s.Selection = Ring(scene, go, 12, l); });
            go.AddComponent<Button>(b => { b.TargetGraphic = face; b.OnClick(() => events.ColorClickEvent(swatch)); });
            kit.Swatches.Add(swatch);
        }
    }

    /// <summary>
    /// Builds the lock screen and the black screen as separate top-level canvases, both inactive,
    /// and hands their objects to events. Sort orders 200 and 300 keep the black screen over the
    /// lock screen, and both under the loading view at 400.
    /// </summary>
    private static void LockScreen(Scene scene, UIEvents events, ScreenLayout l)
    {
        // Pixels from the screen's top to the lock icon's top; design tops below are counted from there.
        float above = (l.Height - l.U(LockHeight)) * LockAbove / (LockAbove + LockBelow);
        // Converts a design top measured from the screen's top into one measured from the lock
        // icon, which sits at 300. Callers add above to it in pixels.
        float Top(float designTop) => designTop - LockAbove;
        var texts = LockScreenTexts.For(scene.Engine.Device.SystemLanguage);
        var res = scene.Engine.Resources;
        var unlocker = scene.Create("Unlocker");
        unlocker.AddComponent<Canvas>(c => c.SortOrder = 200);
        unlocker.Rect.Stretch();
        unlocker.AddComponent<Image>(i => { i.Color = Color.FromHex(0x1B2A4A); i.GradientBottom = Color.FromHex(0x3A1C5C); });

        var lockIcon = Node(scene, "LockIcon", unlocker, l, 0.5f, Top(300), 90, 90, below: above);
        lockIcon.AddComponent<KitIcon>(i => { i.Kind = KitIconKind.Lock; i.Color = Color.White; i.Accent = Color.FromHex(0x2A2350); });
        var prompt = Node(scene, "Prompt", unlocker, l, 0.5f, Top(450), 900, 80, below: above);
        prompt.AddComponent<Text>(t => { t.Content = texts.Prompt; t.FontSize = l.U(52); t.Color = Color.White; t.MinFontSize = l.U(36); });

        var dots = new GameObject[4];
        for (int n = 0; n < 4; n++)
        {
            dots[n] = Node(scene, $"code_{n + 1}_click", unlocker, l, 0.5f, Top(580), 44, 44, (n - 1.5f) * 90, above);
            dots[n].AddComponent<Image>(i => i.Texture = res.Load<Texture2D>(UIEvents.EmptyDot));
        }
        (events.code_1_click, events.code_2_click, events.code_3_click, events.code_4_click) = (dots[0], dots[1], dots[2], dots[3]);

        string[] letters = ["", "", "ABC", "DEF", "GHI", "JKL", "MNO", "PQRS", "TUV", "WXYZ"];
        var keys = new GameObject[10];
        const float visual = 220;
        for (int d = 0; d <= 9; d++)
        {
            // Digits 1 to 9 fill three rows of three and 0 goes in the middle of the fourth. For
            // example, 7 gives row 2, column 0.
            int row = d == 0 ? 3 : (d - 1) / 3, col = d == 0 ? 1 : (d - 1) % 3;
            var key = scene.Create("but" + d, unlocker);
            key.Rect.AnchorMin = key.Rect.AnchorMax = new Vector2(0.5f, 1);
            key.Rect.Pivot = new Vector2(0.5f, 0.5f);
            // The size is divided by KeyScale so that a key measures 220 design pixels once it is
            // scaled to that value. The keys start at scale zero and cannot be seen until
            // something scales them up.
            key.Rect.SizeDelta = l.U(visual / UIEvents.KeyScale, visual / UIEvents.KeyScale);
            key.Rect.AnchoredPosition = new Vector2(l.U((col - 1) * 290), -(above + l.U(Top(880 + row * 270))));
            key.Transform.LocalScale = new Vector3(0, 0, 1);
            // A for loop has one variable for all its rounds, so a click handler using d would see
            // 10 later. The copy keeps this key's digit.
            int digit = d;
            key.AddComponent<LockKey>(k => { k.Digit = digit.ToString(System.Globalization.CultureInfo.InvariantCulture); k.Letters = letters[digit]; });
            key.AddComponent<Button>(b => { b.PressedDarken = 0; b.OnClick(() => events.ClickButton(digit)); });
            keys[d] = key;
        }
        (events.but0, events.but1, events.but2, events.but3, events.but4) = (keys[0], keys[1], keys[2], keys[3], keys[4]);
        (events.but5, events.but6, events.but7, events.but8, events.but9) = (keys[5], keys[6], keys[7], keys[8], keys[9]);

        TextButton(scene, unlocker, l, "Emergency", texts.Emergency, -290, above + l.U(Top(1620)), events.ClickVibration);
        TextButton(scene, unlocker, l, "Cancel", texts.Cancel, 290, above + l.U(Top(1620)), events.CancelPress);

        unlocker.AddComponent<LockScreenEntrance>(e => e.Events = events);
        unlocker.SetActive(false);
        events.Unlocker = unlocker;

        var black = scene.Create("BlackScreen");
        black.AddComponent<Canvas>(c => c.SortOrder = 300);
        black.Rect.Stretch();
        black.AddComponent<Image>(i => { i.Texture = BlackPixel; i.Color = Color.White; });
        black.SetActive(false);
        events.BlackScreen = black;
    }

    /// <summary>
    /// A single opaque black pixel, stretched over the whole screen; the white tint leaves its
    /// colour unchanged.
    /// </summary>
    private static readonly Texture2D BlackPixel = new(1, 1, [0, 0, 0, 255]) { Name = "black" };

    /// <summary>
    /// Makes a caption with a transparent touch area of 260 by 140. Here top is already in screen
    /// pixels, so it goes to Node as below, with a design top of 0.
    /// </summary>
    private static void TextButton(Scene scene, GameObject parent, ScreenLayout l, string name, string caption, float dx, float top,
        Action onClick)
    {
        var go = Node(scene, name, parent, l, 0.5f, 0, 260, 140, dx, top);
        go.AddComponent<Image>(i => i.Color = Color.Clear);
        var t = scene.Create("label", go);
        t.Rect.Stretch();
        t.AddComponent<Text>(x => { x.Content = caption; x.FontSize = l.U(44); x.Color = Color.White; x.MinFontSize = l.U(30); });
        go.AddComponent<Button>(b => { b.PressedDarken = 0; b.OnClick(onClick); });
    }
}
