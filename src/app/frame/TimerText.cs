using System.Collections.Concurrent;
using System.Globalization;

namespace Sleight.App.Frame;

/// <summary>
/// The text of a hold's timer for the debug log, written in every frame a finger is held. At the fixed
/// step of a script or a steady frame rate the timer runs through the same values on every hold, so
/// their texts are kept, a bounded number of them, rather than formatted afresh each frame.
/// </summary>
public static class TimerText
{
    private const int Keep = 512;
    // Shared by every engine of the process: tests run several side by side.
    private static readonly ConcurrentDictionary<float, string> Texts = new();

    /// <summary>The value as the log writes it (invariant culture, shortest round-trip form).</summary>
    public static string Of(float seconds)
    {
        if (Texts.TryGetValue(seconds, out var text)) return text;
        if (Texts.Count >= Keep) Texts.Clear();
        text = seconds.ToString(CultureInfo.InvariantCulture);
        Texts.TryAdd(seconds, text);
        return text;
    }
}
