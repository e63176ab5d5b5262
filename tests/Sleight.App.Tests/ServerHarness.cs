using Sleight.Platform;
using Sleight.App.Shell.Server;

namespace Sleight.App.Tests;

internal static class ServerHarness
{
    public static readonly Uri Main = new("https://main.accomplice.test/");
    public static readonly Uri Second = new("https://second.accomplice.test/pics/");

    /// <summary>Points the menu at the in-memory server (before the build check goes out at 0.5 s).</summary>
    public static FakeWeb UseFakeServer(this AppHarness h, FakeWeb? web = null)
    {
        web ??= new FakeWeb();
        h.Engine.Services.Web = web;
        h.Menu.Hosts = new AccompliceHosts(Main, Second);
        return web;
    }

    /// <summary>The menu ready for taps: start-up done, one-time message out of the way.</summary>
    public static AppHarness Ready(this AppHarness h)
    {
        h.Seconds(0.7f);
        h.Menu.magictrick_menu_M1_popup_Message!.SetActive(false);
        return h;
    }

    /// <summary>Engine times of every plain vibration from now on.</summary>
    public static List<double> RecordVibrations(this AppHarness h)
    {
        var times = new List<double>();
        h.Devices.Vibrated += () => times.Add(h.Engine.Time.Now);
        return times;
    }

    public static double[] Gaps(this IReadOnlyList<double> times) =>
        [.. times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 2))];
}
