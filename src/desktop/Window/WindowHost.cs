using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Sleight.Platform;
using RColor = Raylib_cs.Color;

namespace Sleight.Desktop;

/// <summary>
/// The desktop window: the phone drawn in its frame, the device controls beside it, mouse and keys turned
/// into the phone's touch, keys and sensors, and the host overlays (toast, share sheet, gallery) over
/// the screen. Runs the app interactively, a script, or a benchmark.
/// </summary>
internal sealed partial class WindowHost : IScriptHost, IDisposable
{
    private static readonly RColor Desk = new(32, 33, 36, 255);

    private readonly AppSession _session;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly RaylibGraphics _graphics;
    private readonly ScreenPictureCache _screenPicture;
    private readonly RaylibAudioOutput? _audio;
    private readonly Sound? _tapSound, _buzzSound;
    private readonly DeviceFrame _frame = new();
    private readonly DevicePose _pose = new();
    private readonly DeviceControls _controls;
    private readonly CameraMark _cameraMark = new();
    private readonly HapticLog _haptics;
    private readonly ToastOverlay _toast;
    private readonly ShareSheetOverlay _share;
    private readonly GalleryOverlay _gallery;
    private readonly IHostOverlay[] _overlays;
    private readonly InputFrame _input = new();
    private readonly StringBuilder _typed = new();
    private readonly List<KeyboardKey> _keys = [];
    private PhoneLayout _layout;
    private readonly WindowScreenCapture _capture;
    private bool _landscape;
    private int _appliedFps = -1;
    private bool _fingerDown, _overlayPress, _buttonDown;
    private bool _firstFrameDrawn;
    private bool _closed;

    /// <summary>
    /// Opens the window, sized for the phone upright: about 90% of the monitor's height (960 pixels
    /// under Xvfb). Called before the session exists, so the two start side by side.
    /// </summary>
    public static void OpenWindow(HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        MouseEvents.StartReading(); // raylib's library is loaded now
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        if (options.Present) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.UndecoratedWindow);
        Raylib.InitWindow(480, 960, options.Present ? Presentation.Title : "Sleight");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the phone's back key
        Raylib.SetWindowMinSize(240, 320);
        var (w, h) = options.Present ? Presentation.WindowSize(options) : WindowedSize(options.ScreenWidth, options.ScreenHeight);
        Raylib.SetWindowSize(w, h);
        if (options.Present && options.Fullscreen) Presentation.GoFullscreen();
    }

    /// <summary>The window with the phone in its frame and the strip, about 90% of the monitor's height (960 pixels under Xvfb).</summary>
    private static (int W, int H) WindowedSize(int screenW, int screenH)
    {
        int mh = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        float length = IsXvfb() || mh <= 0 ? 960 - 2 * PhoneLayout.Margin : mh * 0.9f - 2 * PhoneLayout.Margin;
        return PhoneLayout.WindowSizeFor(length, screenW, screenH, landscape: false, DeviceControls.MinimumHeight);
    }

    private WindowHost(AppSession session, FontSet.Preload? fonts, Task<string?>? audioOpening)
    {
        _session = session;
        var log = session.Log;
        if (!Raylib.IsWindowReady()) OpenWindow(session.Options);

        MouseEvents.TryInstall(log);
        _fonts = FontSet.Load(log, fonts);
        _textures = new TextureCache(log) { Atlas = _fonts.Atlas, WholeUploads = session.Options.FullRedraw };
        _graphics = new RaylibGraphics(_fonts, _textures);
        _screenPicture = new ScreenPictureCache(_graphics, log) { Enabled = !session.Options.FullRedraw };
        _haptics = new HapticLog(log);
        _controls = new DeviceControls(_pose, _haptics);
        _presenting = session.Options.Present;
        _scriptPace = new FramePacer(session.Options.FixedStep);

        var rec = Engine.Services.Recorder;
        var opener = new FileOpener(log);
        var browser = new DesktopBrowser(rec, opener);
        var clipboard = new RaylibClipboard();
        _toast = new ToastOverlay(rec);
        Func<string> language = () => Engine.Device.SystemLanguage;
        _share = new ShareSheetOverlay(rec, clipboard, new PictureClipboard(log), browser, opener, Path.Combine(session.DataDir, "shared"), language, log);
        // Looked up at each opening, so a Pictures folder made while the app runs is found.
        _gallery = new GalleryOverlay(() => [new PictureRoot("Pictures", GalleryOverlay.PicturesFolder()), new PictureRoot("App data", session.DataDir)], language, log);
        _overlays = [_share, _gallery, _toast];
        if (session.Spectators is { } spectators) _share.Reach = new ShareReachRow(spectators);
        var services = Engine.Services;
        services.Browser = browser;
        services.Clipboard = clipboard;
        services.Toast = _toast;
        services.Share = _share;
        services.Gallery = _gallery;
        _capture = new WindowScreenCapture(log);
        services.Capture = _capture;

        _audio = RaylibAudioOutput.TryOpen(log, audioOpening);
        if (_audio == null) _controls.SilentNote = HostTexts.For(Engine.Device.SystemLanguage).NoSound;
        services.Audio = _audio;
        var audioDir = session.AssetsDir != null ? Path.Combine(session.AssetsDir, "Audio") : null;
        _tapSound = _audio?.LoadEffect(audioDir == null ? null : Path.Combine(audioDir, "tap.wav"));
        _buzzSound = _audio?.LoadEffect(audioDir == null ? null : Path.Combine(audioDir, "buzz.wav"));
        // The haptic bridge and the vibrator stay the recording ones (so runs log them alike); the
        // frame shows them and the effects sound them.
        // In presentation the audience sees the screen, so the taps and buzzes only sound and go to the
        // log: a glow or a shake would show them what the performer is told.
        rec.Tapped += () => { _haptics.Tap(Engine.Time.TimeSinceStart); if (!_presenting) _frame.Tap(); RaylibAudioOutput.PlayEffect(_tapSound); };
        rec.Vibrated += () => { _haptics.Vibrate(Engine.Time.TimeSinceStart); if (!_presenting) _frame.Vibrate(); RaylibAudioOutput.PlayEffect(_buzzSound); };
        Engine.SceneLoaded += _ => { _audio?.StopAll(); _sceneReplaced = true; };
    }

    public Engine Engine => _session.Engine;
    public bool Stopped => _closed || _terminated || Raylib.WindowShouldClose() || Engine.Services.Recorder.QuitRequested;

    /// <summary>Set by SIGTERM or SIGINT, so the loop ends and the store, log and server close properly.</summary>
    private static volatile bool _terminated;

    public static int Run(AppSession session, Script? script, TextWriter output, FontSet.Preload? fonts = null, Task<string?>? audioOpening = null)
    {
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; _terminated = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; _terminated = true; });
        using var host = new WindowHost(session, fonts, audioOpening);
        session.StartFirstScene(script);
        if (session.Options.BenchScene is { } bench) return host.Bench(bench, session.Options.BenchFrames, HeadlessHost.BenchScript(session.Options), output);
        if (session.Options.BenchSwitches > 0)
        {
            session.JoinCamera(); // made now, so that no switch counts the camera's making
            return host.BenchSwitches(session.Options.BenchSwitches, output);
        }
        if (script != null)
        {
            host._scripted = true;
            Raylib.SetTargetFPS(0);
            return new ScriptRunner(script, host, output, session.Options.FixedStep).Run();
        }
        // Said once, where the performer looks; a script's screenshots stay as the app draws them.
        if (host._controls.SilentNote is { } silent) host._toast.Show(silent, longDuration: true);
        host.Interactive();
        return 0;
    }

    // ---- window size ----

    /// <summary>Turns the window with the screen, keeping the length the phone had on screen.</summary>
    private void TurnWindow(bool landscape)
    {
        if (_presenting)
        {
            // The screen alone: the window turns with it, same size the other way round.
            if (!Raylib.IsWindowFullscreen() && (Raylib.GetScreenWidth() > Raylib.GetScreenHeight()) != landscape)
                Raylib.SetWindowSize(Raylib.GetScreenHeight(), Raylib.GetScreenWidth());
            return;
        }
        float length;
        if (_layout.Scale > 0)
        {
            var before = PhoneLayout.BodySize(Engine.Screen.Height, Engine.Screen.Width, !landscape);
            length = MathF.Max(before.X, before.Y) * _layout.Scale;
        }
        else length = Raylib.GetScreenHeight() - 2 * PhoneLayout.Margin; // turned before the first frame
        var (w, h) = PhoneLayout.WindowSizeFor(length, Engine.Screen.Width, Engine.Screen.Height, landscape, DeviceControls.MinimumHeight);
        Raylib.SetWindowSize(w, h);
        _session.Log.Info($"window turned to {(landscape ? "landscape" : "portrait")} ({w}x{h})");
    }

    private bool _presenting;
    private (int W, int H) _windowedSize;

    /// <summary>
    /// In and out of presentation (F11): the phone screen alone in a frameless window with a neutral
    /// title, or back to the phone in its frame with the strip. The device keys keep working in both.
    /// </summary>
    private void TogglePresentation()
    {
        var screen = Engine.Screen;
        if (!_presenting)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _presenting = true;
            Raylib.SetWindowTitle(Presentation.Title);
            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
            var (w, h) = Presentation.WindowSize(_session.Options, screen.Width, screen.Height);
            Raylib.SetWindowSize(w, h);
            if (_session.Options.Fullscreen) Presentation.GoFullscreen();
        }
        else
        {
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            _presenting = false;
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
            Raylib.SetWindowTitle("Sleight");
            var (w, h) = _windowedSize.W > 0 ? _windowedSize : WindowedSize(screen.Width, screen.Height);
            if ((w > h) != _landscape) (w, h) = (h, w);
            Raylib.SetWindowSize(w, h);
        }
        _screenPicture.Reset();
        _session.Log.Info(_presenting ? "presentation: the phone screen alone" : "presentation ended");
    }

    /// <summary>xvfb-run hands its server's authority file to the program; a virtual screen has no real height to follow.</summary>
    internal static bool IsXvfb() =>
        Environment.GetEnvironmentVariable("XAUTHORITY")?.Contains("xvfb-run", StringComparison.Ordinal) == true;

    private bool _uncapped, _scripted;

    private void ApplyFrameRate()
    {
        // Scripts pace themselves (to the clock, or not at all with --fast), at their own fixed step.
        if (_uncapped || _scripted) return;
        int fps = _session.Options.Fps ?? (Engine.Screen.TargetFrameRate > 0 ? Engine.Screen.TargetFrameRate : 60);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    // ---- the loop ----

    private void Interactive()
    {
        while (!Stopped)
        {
            float dt = MathF.Min(Raylib.GetFrameTime(), 0.25f);
            SampleInput();
            DrawFrame(dt, _input, step: true);
            _session.StartCamera(); // once the first frame is up
        }
    }

    void IScriptHost.Step(InputFrame input)
    {
        // Scripts own the phone's input. While a host sheet is open it takes finger 0 and the back key,
        // as it takes the mouse and Escape in the window, so a script can press its buttons.
        var modal = OpenModal();
        bool held = false;
        var at = Vector2.Zero;
        foreach (var f in input.Fingers)
            if (f.Id == 0 && f.ForcedPhase is not (TouchPhase.Ended or TouchPhase.Canceled)) { held = true; at = f.Position; }
        if (modal != null)
        {
            var sheetInput = new OverlayInput
            {
                Pointer = held ? at : _scriptPointer,
                Pressed = held && !_scriptHeld,
                Released = !held && _scriptHeld,
                Typed = input.TypedText, Backspace = input.Backspace, Enter = input.Enter, Escape = input.BackPressed,
            };
            modal.Update(ref sheetInput, new Vector2(Engine.Screen.Width, Engine.Screen.Height));
            input.Clear();
        }
        _scriptHeld = held;
        if (held) _scriptPointer = at;
        _pose.Follow(input.Acceleration);
        DrawFrame(_session.Options.FixedStep, input, step: true);
        _session.StartCamera(); // once the first frame is up, as in the interactive loop
        if (!_session.Options.Fast) _scriptPace.Wait();
    }

    private readonly FramePacer _scriptPace;

    private bool _scriptHeld;
    private Vector2 _scriptPointer;

    private IHostOverlay? OpenModal()
    {
        foreach (var o in _overlays) if (o.IsOpen && o.Modal) return o;
        return null;
    }

    /// <summary>One window frame: the body, the phone screen (stepping the engine or only redrawing it), overlays and controls.</summary>
    private void DrawFrame(float dt, InputFrame input, bool step, Action? beforeSwap = null, bool drawScene = true)
    {
        if (Engine.Screen.IsLandscape != _landscape)
        {
            _landscape = Engine.Screen.IsLandscape;
            TurnWindow(_landscape);
        }
        ForgetReplacedScene();
        ApplyFrameRate();
        _frame.Advance(dt);
        _haptics.Advance(Engine.Time.TimeSinceStart);
        if (_session.Spectators is { } spectators)
        {
            if (spectators.Update() is { } moved) _share.Reissue(moved.From, moved.To);
            _controls.Spectators = spectators.StripLine;
        }
        foreach (var o in _overlays) if (o.IsOpen) o.Advance(dt);
        var screen = Engine.Screen;
        _layout = _presenting
            ? PhoneLayout.ComputePresent(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screen.Width, screen.Height, _landscape)
            : PhoneLayout.Compute(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screen.Width, screen.Height, _landscape, _frame.ShakeOffset);
        _graphics.View = _layout.View;
        var screenSize = new Vector2(screen.Width, screen.Height);

        bool whole = WholeFrame(screen);
        Raylib.BeginDrawing();
        if (whole)
        {
            if (_presenting) Raylib.ClearBackground(Presentation.Surround);
            else
            {
                _frame.DrawBody(_layout, Desk);
                _frame.DrawGlow(_layout);
            }
        }
        var screenRect = new RectF(0, 0, screen.Width, screen.Height);
        _graphics.PushClip(screenRect);
        _screenPicture.Begin();
        if (step) Engine.Frame(dt, input, drawScene ? _screenPicture : null);
        else if (Engine.ActiveScene is { } scene) UiRenderer.Render(scene, _screenPicture, screen);
        var underneath = _presenting ? Presentation.Surround : DeviceFrame.Bezel;
        if (step && _capture.Wanted)
        {
            // The app reads its own screen back, without the host's sheets over it: the screen is put on
            // the window alone and read, and the overlays are drawn over it afterwards.
            if (drawScene) _screenPicture.Present(screenRect, underneath, clearUnder: !whole);
            _capture.AfterScreenDrawn(_layout.Screen, screen.Width, screen.Height);
            foreach (var o in _overlays) if (o.IsOpen) o.Draw(_graphics, screenSize);
            _screenPicture.DrawnOver();
        }
        else
        {
            // The overlays are taken down with the screen, as part of its picture: a sheet that has not
            // changed over a screen that has not changed is not drawn again, and an opaque one (the
            // picker) hides the scene's drawing under it. Without the scene (the benchmark's host
            // frames) they are the screen's only drawing.
            foreach (var o in _overlays) if (o.IsOpen) o.Draw(_screenPicture, screenSize);
            _screenPicture.Present(screenRect, underneath, clearUnder: !whole, windowKeeps: !whole && _probe.Kept);
        }
        _graphics.ResetClips();
        if (whole && !_presenting)
        {
            _frame.DrawDetails(_layout, screen.ShownOrientation == ScreenOrientation.LandscapeLeft);
            _controls.Draw(_layout.Strip);
            _cameraMark.Draw(_layout.Strip, _fonts, Engine.Services.Camera);
        }
        if (whole) _probe.Mark();
        beforeSwap?.Invoke();
        Raylib.EndDrawing();
        ForgetReplacedScene();

        _textures.EndFrame();
        WarmEarlyPictures();
        _audio?.Update();
        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            ColdStartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _session.Log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {ColdStartMs:0} ms after the process started"));
            _session.StartServer();
            StartupJitProfile.Finish();
        }
    }

    public double ColdStartMs { get; private set; }

    private bool _sceneReplaced;

    /// <summary>
    /// After a new scene was loaded: the kept picture and the shared texture's pictures belong to the old
    /// one, and go before the new scene's first frame is drawn. Not at the load itself, which comes at the
    /// end of a frame's step: the frame still shows the old scene, and forgetting its picture there made
    /// that frame, the switch's own, draw the old scene in full again and put its pictures back into the
    /// emptied shared texture, for a scene about to go.
    /// </summary>
    private void ForgetReplacedScene()
    {
        if (!_sceneReplaced) return;
        _sceneReplaced = false;
        _screenPicture.Reset();
        _textures.ReleaseUnused();
    }

    /// <summary>Everything around the phone screen that decides its pixels; the same two frames in a row draw the same.</summary>
    /// <remarks>Rectangles as vectors: raylib's rectangle has no equality of its own, and the boxing one allocates every frame.</remarks>
    private readonly record struct Surround(int W, int H, Vector4 Body, Vector4 Screen, Vector4 Strip, bool Presenting, bool TopOnLeft, string? Camera);

    private static Vector4 V(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    private readonly BackBufferProbe _probe = new();
    private Surround _surroundDrawn;
    private int _wholeFramesLeft;

    /// <summary>Frames drawn whole after the window changed size: the new buffer may only be in place a frame later.</summary>
    private const int WholeAfterResize = 3;

    /// <summary>
    /// Whether this frame draws the whole window, or only the phone screen over what the frame before
    /// left around it. The body, the desk and the strip are the same frame after frame, and redrawing
    /// them is a third of a frame's cost under software GL, so they are drawn again only when something
    /// of theirs changes: the window's size, the layout, the strip's picture, a glow or shake, the camera
    /// mark. Frames are drawn whole while the back buffer is not known to keep the frame before, and
    /// always with --full-redraw.
    /// </summary>
    private Task? _preparing;
    private int _warmed;

    /// <summary>
    /// Once the app has made its tricks ready, the pictures many of them open with are decoded and put
    /// on the GPU, one a frame while the menu is up: decoding the deck's back took most of ten
    /// milliseconds of the first frame of the first trick that showed it.
    /// </summary>
    private void WarmEarlyPictures()
    {
        if (_warmed >= Sleight.App.SleightApp.PicturesShownEarly.Count || !_firstFrameDrawn) return;
        _preparing ??= Sleight.App.SleightApp.PrepareInBackground(Engine);
        if (!_preparing.IsCompleted) return;
        if (Engine.Resources.Load<Sleight.Platform.Texture2D>(Sleight.App.SleightApp.PicturesShownEarly[_warmed++]) is { } picture) _textures.TryGet(picture, out _);
    }

    private bool WholeFrame(ScreenState screen)
    {
        // The strip is drawn from the second frame on: the first frame is the one the cold start waits
        // for, and the strip's first picture (its text rasterised, its shaders compiled) is a tenth of it.
        bool stripChanged = !_presenting && _firstFrameDrawn && _controls.Update(_layout.Strip, _fonts, Raylib.GetMousePosition(), Desk);
        var surround = new Surround(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), V(_layout.Body), V(_layout.Screen), V(_layout.Strip), _presenting,
            screen.ShownOrientation == ScreenOrientation.LandscapeLeft, _presenting ? null : _cameraMark.Label(Engine.Services.Camera));
        if (surround.W != _surroundDrawn.W || surround.H != _surroundDrawn.H)
        {
            _wholeFramesLeft = WholeAfterResize;
            _probe.Forget();
        }
        // The buffer of a window that just changed size may be a new one a frame or two later: the
        // probe's marker of those frames proves nothing.
        if (_wholeFramesLeft > 0) _probe.Forget();
        else _probe.Check();
        if (_probe.Verdict is { } verdict && !_verdictLogged)
        {
            _verdictLogged = true;
            _session.Log.Info(verdict);
        }
        bool whole = !_probe.Kept || _probe.MarkerLeft || _session.Options.FullRedraw || _wholeFramesLeft > 0 || _windowCleared
            || stripChanged || _frame.Animating || _animatedBefore || surround != _surroundDrawn;
        // The frame after a glow's last one draws the body without it.
        _animatedBefore = _frame.Animating;
        _windowCleared = false;
        if (_wholeFramesLeft > 0) _wholeFramesLeft--;
        if (whole) _probe.Covered();
        _surroundDrawn = surround;
        return whole;
    }

    private bool _verdictLogged, _animatedBefore;

    /// <summary>Something other than this host drew over the whole window (the benchmark's bare loop).</summary>
    private bool _windowCleared;

    /// <summary>Mouse, keys and the device controls into this frame's input (and the overlays' input).</summary>
    private void SampleInput()
    {
        _input.Clear();
        var mouse = Raylib.GetMousePosition();
        bool pressed, released, held;
        float wheel;
        if (MouseEvents.Available)
        {
            (pressed, released, wheel) = MouseEvents.Take(_buttonDown);
            held = _buttonDown = (_buttonDown || pressed) && !released;
        }
        else
        {
            pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
            released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            wheel = Raylib.GetMouseWheelMove();
        }

        _typed.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32) _typed.Append(char.ConvertFromUtf32(ch));
        string typed = _typed.Length == 0 ? "" : _typed.ToString();
        _keys.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed()) _keys.Add(k);
        bool backspace = _keys.Contains(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        bool enter = _keys.Contains(KeyboardKey.Enter) || _keys.Contains(KeyboardKey.KpEnter);
        bool escape = _keys.Contains(KeyboardKey.Escape);

        var modal = OpenModal();
        var screenSize = new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        var point = _layout.Scale > 0 ? _layout.View.ToScreen(mouse) : Vector2.Zero;
        if (pressed && _layout.ScreenContains(mouse) && modal != null) _overlayPress = true;
        var overlayInput = new OverlayInput
        {
            Pointer = point,
            Pressed = pressed && modal != null,
            Released = released && _overlayPress,
            Wheel = _layout.ScreenContains(mouse) ? wheel : 0,
            Typed = typed, Backspace = backspace, Enter = enter, Escape = escape,
        };
        if (released) _overlayPress = false;
        if (modal != null)
        {
            // The sheet takes the mouse and keys; a finger held on the app is lifted.
            _fingerDown = false;
            modal.Update(ref overlayInput, screenSize);
        }
        else
        {
            if (pressed)
            {
                if (_layout.ScreenContains(mouse)) _fingerDown = true;
                else if (Raylib.CheckCollisionPointRec(mouse, _layout.Strip)) _controls.HandleClick(_layout.Strip, mouse);
            }
            _controls.Drag(mouse, held);
            if (_fingerDown)
            {
                var p = Vector2.Clamp(point, Vector2.Zero, screenSize);
                _input.Fingers.Add(new RawFinger(0, p));
            }
            // Lifted after this frame's finger, so a click shorter than a frame still presses.
            if (!held) _fingerDown = false;
            bool typing = Engine.Events.Focused != null;
            if (!typing) _controls.HandleKeys(_keys);
            _input.TypedText = typed;
            _input.Backspace = backspace;
            _input.Enter = enter;
            if (typing) EditKeys.Read(_keys, _input.EditKeys);
            _input.Shift = EditKeys.ShiftHeld;
            _input.BackPressed = escape || _controls.BackRequested;
            _input.Wheel = _layout.ScreenContains(mouse) ? wheel : 0;
        }
        _controls.BackRequested = false;
        if (_keys.Contains(Presentation.ToggleKey)) TogglePresentation();
        _input.Acceleration = _pose.Acceleration;
        if (Engine.Screen.DeviceOrientation != _pose.Orientation) Engine.Screen.DeviceOrientation = _pose.Orientation;
    }

    // ---- scripts ----

    public bool Screenshot(string path, out string message)
    {
        bool ok = false;
        string? error = null;
        // Redraw the current state without stepping, and read it back before the buffers swap.
        DrawFrame(0, _input, step: false, beforeSwap: () =>
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                ok = Raylib.ExportImage(image, path);
                if (!ok) error = "raylib could not write it";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = ex.Message; }
            finally { Raylib.UnloadImage(image); }
        });
        message = ok ? $"screenshot written: {path}" : $"screenshot {path} failed: {error}";
        return ok;
    }

    public void Dispose()
    {
        _closed = true;
        _controls.Dispose();
        _gallery.Dispose();
        _screenPicture.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (_tapSound is { } t) Raylib.UnloadSound(t);
        if (_buzzSound is { } b) Raylib.UnloadSound(b);
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
