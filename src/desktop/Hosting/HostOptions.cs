using System.Globalization;
using System.Net;
using System.Security.Cryptography;

namespace Sleight.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class HostOptions
{
    public bool Help { get; set; }
    public bool ShowVersion { get; set; }
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    public string? BenchScene { get; set; }
    public int BenchFrames { get; set; } = 600;
    /// <summary>A script that drives the benchmarked scene to its busiest moment (--bench-script).</summary>
    public string? BenchScript { get; set; }
    /// <summary>Scene switches of the switch benchmark (--bench-switches); 0 when not asked for.</summary>
    public int BenchSwitches { get; set; }
    public string? Language { get; set; }
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 2340;
    public float Dpi { get; set; } = 420;
    /// <summary>
    /// Seed of the engine's random source: --seed, else 1 for scripts and benchmarks (so they replay),
    /// else one from the system's entropy, so each launch shuffles differently.
    /// </summary>
    public int Seed { get; set; } = FixedSeed;
    /// <summary>Seed of scripts and benchmarks when none is given.</summary>
    public const int FixedSeed = 1;
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    /// <summary>Frame rate forced by the command line; null follows the app's target frame rate.</summary>
    public int? Fps { get; set; }
    public Uri? MainHost { get; set; }
    public Uri? SecondHost { get; set; }
    public bool NoServer { get; set; }
    /// <summary>Who the embedded server's links are for (--spectators); null: the kept choice, else this computer only.</summary>
    public SpectatorChoice? Spectators { get; set; }
    /// <summary>The local-network address to use instead of the detected one (--lan-address).</summary>
    public IPAddress? LanAddress { get; set; }
    /// <summary>Draws every frame in full, never from the picture kept of an unchanged screen.</summary>
    public bool FullRedraw { get; set; }
    /// <summary>A script in the window runs as fast as it can, not paced to the clock.</summary>
    public bool Fast { get; set; }
    /// <summary>The phone screen alone, for an audience: no frame, no strip, no tell-tale title.</summary>
    public bool Present { get; set; }
    /// <summary>Window size in presentation; null: the screen at most of the monitor's height.</summary>
    public (int W, int H)? PresentSize { get; set; }
    /// <summary>Presentation fills the monitor.</summary>
    public bool Fullscreen { get; set; }
    public string? AssetsDir { get; set; }
    /// <summary>The back camera: "auto" (a webcam if one opens, else the virtual camera), "virtual", /dev/videoN or a video file.</summary>
    public string Camera { get; set; } = "auto";
    /// <summary>A camera calibration (OpenCV YAML or XML with camera_matrix, image_width and image_height); else a default lens.</summary>
    public string? Calibration { get; set; }
    /// <summary>Write the printable target sheet to this file and exit.</summary>
    public string? PrintTarget { get; set; }

    /// <summary>Fixed step of headless and scripted runs.</summary>
    public float FixedStep => 1f / (Fps ?? 60);

    public const string Usage = """
        Usage: sleight [options]

          --headless              run without a window, at a fixed step
          --script FILE           feed the app a script of timed input and checks (see docs/automation.md)
          --bench SCENE           measure a scene (headless: update cost; window: frames per second)
          --frames N              frames measured by --bench (default 600)
          --bench-script FILE     with --bench: drive the scene with this script and measure the frames
                                  after its 'measure' line (its busiest moment)
          --bench-switches N      switch scenes N times, one after another, and report the switch time
                                  and the resident memory after the first and the last
          --lang NAME             system language name (English, French, ...); default from the locale
          --screen WxH            virtual phone screen in pixels (default 1080x2340)
          --dpi N                 screen density (default 420)
          --seed N                seed of the random source (default: a new one each launch; 1 with --script or --bench)
          --data-dir DIR          folder of preferences and log (default XDG data home/sleight)
          --scene NAME            start in this scene instead of the menu
          --fps N                 frame rate (headless step, window cap); overrides the app's
          --main-host URL         main accomplice server (no embedded server is started)
          --second-host URL       second accomplice server
          --no-server             do not start the embedded accomplice server
          --spectators WHO        who can open the embedded server's share links: local (this computer,
                                  the default), lan (phones on this Wi-Fi) or URL (a public address that
                                  reaches the embedded server); kept from the share sheet's switch
          --lan-address ADDRESS   the local-network address for lan (default: the default route's)
          --full-redraw           draw every frame in full, even when the screen has not changed (and upload changed pictures whole)
          --fast                  run a script in the window as fast as it can (default: at real time)
          --present               show the phone screen alone (no frame, no strip); F11 switches in the window
          --present-size WxH      window size in presentation (default: the screen at the monitor's height)
          --fullscreen            presentation, filling the monitor
          --assets DIR            asset folder (default: the assets folder next to the program or above it)
          --camera SOURCE         auto (a webcam if one opens, else the virtual camera; headless: virtual),
                                  virtual, /dev/videoN, or a video file (played in a loop)
          --calibration FILE      the camera's lens (OpenCV calibration file: camera_matrix, image_width, image_height)
          --print-target FILE     write the target sheet to print (A4: PNG at 300 dpi, or PDF for *.pdf) and exit
          --version               show the version
          --help                  show this text
        """;
}

/// <summary>The program's version as `sleight --version` prints it.</summary>
internal static class ProgramVersion
{
    public static string Text
    {
        get
        {
            var a = typeof(ProgramVersion).Assembly;
            var v = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(a)?.InformationalVersion
                ?? a.GetName().Version?.ToString() ?? "0";
            int plus = v.IndexOf('+', StringComparison.Ordinal); // the build's commit, not part of the version
            return $"sleight {(plus < 0 ? v : v[..plus])}";
        }
    }
}

/// <summary>A command line that cannot be run; the message says why (exit code 2).</summary>
internal sealed class UsageException(string message) : Exception(message);

internal static class CommandLine
{
    /// <param name="entropy">Source of the seed of a launch without --seed (tests pass their own).</param>
    public static HostOptions Parse(IReadOnlyList<string> args, Func<int>? entropy = null)
    {
        var o = new HostOptions();
        bool framesGiven = false, seedGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--headless": o.Headless = true; break;
                case "--no-server": o.NoServer = true; break;
                case "--full-redraw": o.FullRedraw = true; break;
                case "--fast": o.Fast = true; break;
                case "--present": o.Present = true; break;
                case "--fullscreen": o.Fullscreen = o.Present = true; break;
                case "--present-size": o.PresentSize = WindowSize(a, Value()); break;
                case "--script": o.ScriptPath = Value(); break;
                case "--bench": o.BenchScene = NonEmpty(a, Value()); break;
                case "--frames": o.BenchFrames = Int(a, Value(), 1, 1_000_000); framesGiven = true; break;
                case "--bench-script": o.BenchScript = Value(); break;
                case "--bench-switches": o.BenchSwitches = Int(a, Value(), 1, 100_000); break;
                case "--lang": o.Language = NonEmpty(a, Value()); break;
                case "--screen": (o.ScreenWidth, o.ScreenHeight) = ScreenSize(Value()); break;
                case "--dpi": o.Dpi = Float(a, Value(), 1, 10000); break;
                case "--seed": o.Seed = Int(a, Value(), int.MinValue, int.MaxValue); seedGiven = true; break;
                case "--data-dir": o.DataDir = NonEmpty(a, Value()); break;
                case "--scene": o.Scene = NonEmpty(a, Value()); break;
                case "--fps": o.Fps = Int(a, Value(), 1, 1000); break;
                case "--main-host": o.MainHost = HostUrl(a, Value()); break;
                case "--second-host": o.SecondHost = HostUrl(a, Value()); break;
                case "--assets": o.AssetsDir = NonEmpty(a, Value()); break;
                case "--camera": o.Camera = CameraSource(Value()); break;
                case "--calibration": o.Calibration = NonEmpty(a, Value()); break;
                case "--print-target": o.PrintTarget = NonEmpty(a, Value()); break;
                case "--spectators": o.Spectators = SpectatorChoice.Parse(a, Value()); break;
                case "--lan-address": o.LanAddress = Desktop.LanAddress.Parse(a, Value()); break;
                default:
                    throw new UsageException(a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument '{a}'");
            }
        }
        if (o.ScriptPath != null && o.BenchScene != null) throw new UsageException("--script and --bench cannot be combined");
        if (framesGiven && o.BenchScene == null) throw new UsageException("--frames only goes with --bench");
        if (o.BenchScript != null && o.BenchScene == null) throw new UsageException("--bench-script only goes with --bench");
        if (o.BenchScript != null && !File.Exists(o.BenchScript)) throw new UsageException($"script file not found: {o.BenchScript}");
        if (o.BenchSwitches > 0 && (o.BenchScene != null || o.ScriptPath != null))
            throw new UsageException("--bench-switches cannot be combined with --bench or --script");
        if (o.ScriptPath != null && !File.Exists(o.ScriptPath)) throw new UsageException($"script file not found: {o.ScriptPath}");
        if ((o.Spectators != null || o.LanAddress != null) && (o.MainHost != null || o.NoServer))
            throw new UsageException("--spectators and --lan-address are for the embedded server, not with --main-host or --no-server");
        if (o.AssetsDir != null && !Directory.Exists(o.AssetsDir)) throw new UsageException($"assets folder not found: {o.AssetsDir}");
        if (o.Calibration != null && !File.Exists(o.Calibration)) throw new UsageException($"calibration file not found: {o.Calibration}");
        if (!seedGiven && o.ScriptPath == null && o.BenchScene == null && o.BenchSwitches == 0) o.Seed = entropy?.Invoke() ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        return o;
    }

    /// <summary>auto, virtual, a V4L2 device node, or a video file that exists.</summary>
    internal static string CameraSource(string value)
    {
        if (value is "auto" or "virtual") return value;
        if (value.StartsWith("/dev/video", StringComparison.Ordinal))
        {
            if (int.TryParse(value.AsSpan("/dev/video".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < 64) return value;
            throw new UsageException($"--camera expects /dev/video followed by a device number, not '{value}'");
        }
        if (File.Exists(value)) return Path.GetFullPath(value);
        throw new UsageException($"--camera expects auto, virtual, /dev/videoN or a video file; '{value}' is none of them");
    }

    private static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} needs a non-empty value") : value;

    private static int Int(string option, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{option} expects a whole number, not '{value}'");
        if (n < min || n > max) throw new UsageException($"{option} must be between {min} and {max}, not {n}");
        return n;
    }

    private static float Float(string option, string value, float min, float max)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new UsageException($"{option} expects a number, not '{value}'");
        if (f < min || f > max) throw new UsageException($"{option} must be between {min} and {max}, not {value}");
        return f;
    }

    internal static (int, int) WindowSize(string option, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new UsageException($"{option} expects WIDTHxHEIGHT in pixels (64 to 16384 each), not '{value}'");
    }

    internal static (int, int) ScreenSize(string value) => WindowSize("--screen", value);

    /// <summary>
    /// An accomplice base address: absolute http(s). Plain http is only accepted on loopback, since the
    /// trick's secrets travel in the form fields.
    /// </summary>
    internal static Uri HostUrl(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"{option} expects an absolute http:// or https:// address, not '{value}'");
        if (!string.IsNullOrEmpty(uri.UserInfo))
            throw new UsageException($"{option} must not carry a user name or password");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new UsageException($"{option}: {uri.Host} is not this machine, so it must be reached over https://");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new UsageException($"{option} must be a base address without query or fragment");
        return uri.AbsolutePath.EndsWith('/') ? uri : new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
