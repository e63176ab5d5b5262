using System.Globalization;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>
/// Every haptic tap and vibration the phone gave, with its time, and the vibrations read back as a code:
/// a series of buzzes is split into groups where a pause is clearly longer than the beat between two
/// buzzes of one group (OXO's beat is 1.2 s and its pause 2 s, so a cross in column 3, row 2 reads
/// "3-2"), and a series ends after a silence longer than any pause. A finished code is logged, so a
/// performer (or a test) can read the code back afterwards.
/// </summary>
internal sealed class HapticLog(EngineLog log)
{
    /// <summary>A gap at least this long separates two groups of one code.</summary>
    public const double GroupGap = 1.6;
    /// <summary>A silence at least this long ends the code.</summary>
    public const double SeriesGap = 3.2;
    private const int Kept = 100;

    private readonly List<(double Time, bool Vibration)> _events = [];
    private readonly List<int> _groups = [];
    private double _lastVibration = double.NegativeInfinity;

    public int Taps { get; private set; }
    public int Vibrations { get; private set; }
    /// <summary>Changes whenever something is added or a code ends: the strip redraws on it.</summary>
    public int Version { get; private set; }
    /// <summary>The code being given now, or the last one given ("" before any).</summary>
    public string Code { get; private set; } = "";
    public IReadOnlyList<(double Time, bool Vibration)> Events => _events;

    public void Tap(double now)
    {
        Taps++;
        Add(now, false);
    }

    public void Vibrate(double now)
    {
        Vibrations++;
        Finish(now);
        double gap = now - _lastVibration;
        if (_groups.Count == 0) _groups.Add(1);
        else if (gap >= GroupGap) _groups.Add(1);
        else _groups[^1]++;
        _lastVibration = now;
        Code = string.Join("-", _groups);
        Add(now, true);
    }

    /// <summary>Time passing: ends the code once the phone has been still long enough.</summary>
    public void Advance(double now) => Finish(now);

    private void Finish(double now)
    {
        if (_groups.Count == 0 || now - _lastVibration < SeriesGap) return;
        int total = 0;
        foreach (var g in _groups) total += g;
        log.Info($"vibration code {Code} ({total} vibration{(total == 1 ? "" : "s")})");
        _groups.Clear();
        Version++;
    }

    private void Add(double now, bool vibration)
    {
        _events.Add((now, vibration));
        if (_events.Count > Kept) _events.RemoveRange(0, _events.Count - Kept);
        Version++;
    }

    /// <summary>The latest events, newest first, as the strip lists them: "12.4 s  buzz  +1.2".</summary>
    public IEnumerable<string> Latest(int count)
    {
        for (int i = _events.Count - 1, n = 0; i >= 0 && n < count; i--, n++)
        {
            var (t, vib) = _events[i];
            string kind = vib ? "buzz" : "tap";
            string gap = "";
            if (vib)
            {
                for (int j = i - 1; j >= 0; j--)
                {
                    if (!_events[j].Vibration) continue;
                    double d = t - _events[j].Time;
                    if (d < SeriesGap) gap = string.Create(CultureInfo.InvariantCulture, $"  +{d:0.0}");
                    break;
                }
            }
            yield return string.Create(CultureInfo.InvariantCulture, $"{t,7:0.0} s  {kind}{gap}");
        }
    }
}
