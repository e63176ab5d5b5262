namespace Sleight.Platform;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The physical orientation of the device, with the engine's names.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// Screen values: size in pixels, density, requested and physical orientation, sleep time-out and target
/// frame rate. Width and height follow the orientation the screen is shown in, so a landscape request
/// swaps them; the host turns its window to match.
/// </summary>
public sealed class ScreenState
{
    private ScreenOrientation _requested = ScreenOrientation.Portrait;

    public ScreenState(int portraitWidth = 1080, int portraitHeight = 2340, float dpi = 420)
    {
        PortraitWidth = portraitWidth; PortraitHeight = portraitHeight; Dpi = dpi;
    }

    public int PortraitWidth { get; set; }
    public int PortraitHeight { get; set; }
    public float Dpi { get; set; }
    public int SleepTimeout { get; set; } = Sleight.Platform.SleepTimeout.SystemSetting;
    public int TargetFrameRate { get; set; } = 60;

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>The physical orientation reported by the device's sensors.</summary>
    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.Portrait;

    /// <summary>The last orientation the screen was shown in, kept while the device lies flat.</summary>
    private ScreenOrientation _shown = ScreenOrientation.Portrait;

    public ScreenOrientation Orientation
    {
        get => _requested;
        set
        {
            _requested = value;
            if (value != ScreenOrientation.AutoRotation) _shown = value;
        }
    }

    /// <summary>The orientation the screen is drawn in now: the request, or under automatic rotation the device's allowed side.</summary>
    public ScreenOrientation ShownOrientation
    {
        get
        {
            if (_requested != ScreenOrientation.AutoRotation) return _requested;
            var candidate = DeviceOrientation switch
            {
                DeviceOrientation.Portrait when AutorotateToPortrait => ScreenOrientation.Portrait,
                DeviceOrientation.PortraitUpsideDown when AutorotateToPortraitUpsideDown => ScreenOrientation.PortraitUpsideDown,
                DeviceOrientation.LandscapeLeft when AutorotateToLandscapeLeft => ScreenOrientation.LandscapeLeft,
                DeviceOrientation.LandscapeRight when AutorotateToLandscapeRight => ScreenOrientation.LandscapeRight,
                _ => _shown,
            };
            _shown = candidate;
            return candidate;
        }
    }

    public bool IsLandscape => ShownOrientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
    public int Width => IsLandscape ? PortraitHeight : PortraitWidth;
    public int Height => IsLandscape ? PortraitWidth : PortraitHeight;

    /// <summary>Screen distance in centimetres for a pixel distance; 0 when the density is unknown.</summary>
    public float PixelsToCm(float pixels) => Dpi > 0 ? pixels / Dpi * 2.54f : 0;
}
