using System.Globalization;
using System.Text;

namespace Sleight.Desktop;

/// <summary>
/// One row of the scene table: a scene at rest or at its busiest moment, headless or in the window.
/// Printed as "bench-row key=value ..." so bench/scenes.sh can gather the rows of many runs into one
/// table; the window's rows carry the bare loop measured in the same run beside them.
/// </summary>
internal readonly record struct BenchRow(string Scene, string State, string Where, double Fps, FrameStats Stats, double ResidentMb)
{
    /// <summary>The bare loop of the same run (window rows); 0 headless.</summary>
    public double BareFps { get; init; }
    /// <summary>The host's frame and controls without the scene, in the same run (window rows).</summary>
    public double HostFps { get; init; }
    /// <summary>The scene as the app draws it (an unchanged screen copied from its kept picture); window rows at rest.</summary>
    public double KeptFps { get; init; }
    /// <summary>
    /// Processor time of all the process's threads (the rasteriser's included) per measured frame, and per
    /// frame of the bare loop, in milliseconds (window rows): the work a frame takes, which on a shared
    /// machine moves far less with the load than the wall time does.
    /// </summary>
    public double CpuMs { get; init; }
    public double BareCpuMs { get; init; }

    public string Format()
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture,
            $"bench-row scene={Scene} state={State} where={Where} frames={Stats.Frames} fps={Fps:0.0} p50={Stats.P50:0.000} p99={Stats.P99:0.000} bytes={Stats.BytesPerFrame:0.#} rss={ResidentMb:0.0}");
        if (BareFps > 0) s.Append(CultureInfo.InvariantCulture, $" bare={BareFps:0.0} ratio={Fps / BareFps:0.00}");
        if (HostFps > 0) s.Append(CultureInfo.InvariantCulture, $" host={HostFps:0.0} hostratio={HostFps / BareFps:0.00}");
        if (KeptFps > 0) s.Append(CultureInfo.InvariantCulture, $" kept={KeptFps:0.0}");
        if (CpuMs > 0) s.Append(CultureInfo.InvariantCulture, $" cpu={CpuMs:0.000} barecpu={BareCpuMs:0.000}");
        return s.ToString();
    }

    /// <summary>Processor time of all this process's threads so far, in milliseconds.</summary>
    /// <remarks>Read without allocating, so that taking it between measured frames leaves their bytes as they were.</remarks>
    public static double CpuNow() => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>Resident memory of this process now, in megabytes.</summary>
    public static double ResidentNow()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }
}
