using System.Runtime;

namespace Sleight.Desktop;

/// <summary>
/// The methods the runtime had to compile while the window opened and drew its first frame, kept as the
/// runtime's own start-up profile: at the next start a worker thread compiles them again from it, while
/// the window's thread is still waiting for the window, so that thread finds them ready. Code compiled
/// ahead of time cannot hold the framework's collections over this program's own structs, and the
/// compiler's work for them was a quarter of a start. The profile belongs to one build (a module that
/// changed is skipped by the runtime), so it is kept beside the program, or in the user's cache for an
/// installed program; each run plays a copy of its own, rewrites it once the first frame is up, and
/// renames it over the kept one, so starts side by side never read a half-written file.
/// </summary>
internal static class StartupJitProfile
{
    internal const string FileName = "sleight.jitprofile";
    /// <summary>A run's own copy left behind this long (the run ended before its first frame) is removed.</summary>
    private static readonly TimeSpan Stale = TimeSpan.FromMinutes(10);
    private static string? _own, _kept;

    /// <summary>Where the profile is kept: the program's folder, or the user's cache for a program installed in a shared bin folder.</summary>
    internal static string Folder(string programDir, Func<string> cacheDir) =>
        Path.GetFileName(Path.TrimEndingDirectorySeparator(programDir)) == "bin" ? cacheDir() : programDir;

    /// <summary>Plays the kept profile, if there is one, and records this start; silently nothing where the folder cannot be written.</summary>
    public static void Start(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var kept = Path.Combine(folder, FileName);
            var own = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}");
            if (File.Exists(kept)) File.Copy(kept, own, overwrite: true);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(Path.GetFileName(own));
            (_own, _kept) = (own, kept);
        }
        // A start goes on without the profile whatever keeps it from being kept (this runs on the
        // thread that starts the session, where an exception would end the program).
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    /// <summary>Ends the recording (the first frame is up) and keeps it for the next start; on a worker thread.</summary>
    public static void Finish()
    {
        if (_own is not { } own || _kept is not { } kept) return;
        _own = _kept = null;
        Task.Run(() =>
        {
            // Stops the recording and writes it to this run's file.
            ProfileOptimization.StartProfile(null);
            Keep(own, kept);
        });
    }

    /// <summary>
    /// Renames a run's written profile over the kept one, and removes the copies of runs that ended
    /// before their first frame; the copies of runs still starting are theirs and stay.
    /// </summary>
    internal static void Keep(string own, string kept)
    {
        try
        {
            if (File.Exists(own)) File.Move(own, kept, overwrite: true);
            foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(kept)!, FileName + ".*"))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) <= Stale) continue;
                try { File.Delete(f); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
