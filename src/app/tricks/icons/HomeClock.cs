using System.Globalization;
using Sleight.Platform;

namespace Sleight.App.Tricks.Icons;

/// <summary>The status-bar clock: the local time as "HH:mm", formatted again only when the minute turns.</summary>
public sealed class HomeClock
{
    /// <summary>The wall clock the home screens show; tests set their own.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private long _minute = -1;
    private string _text = "";

    public void Write(Text? txt)
    {
        if (txt == null) return;
        var now = LocalNow();
        long minute = now.Ticks / TimeSpan.TicksPerMinute;
        if (minute != _minute)
        {
            _minute = minute;
            _text = now.ToString("HH:mm", CultureInfo.InvariantCulture);
        }
        if (!ReferenceEquals(txt.Content, _text)) txt.Content = _text;
    }
}
