/*
 * Checks which folder holds the runtime's start-up profile and how one run's copy takes the place
 * of the kept file. The folder rule is tested on paths alone, with the cache folder handed in as a
 * function. The replacement runs on real files in a fresh temporary folder, where each run's copy
 * is the kept file's name with a number added.
 */
using Sleight.Desktop;

namespace Sleight.Desktop.Tests;

/// <summary>Where the runtime's start-up profile is kept, and how a run's copy replaces it.</summary>
public class JitProfileTests
{
    [Theory]
    [InlineData("/home/me/sleight/src/desktop/bin/Release/net10.0", false)]
    [InlineData("/home/me/sleight/src/desktop/bin/Release/net10.0/", false)]
    [InlineData("/home/me/.local/bin", true)]
    [InlineData("/usr/local/bin/", true)]
    public void A_build_keeps_its_profile_beside_it_and_an_installed_program_in_the_users_cache(string programDir, bool inCache)
    {
        Assert.Equal(inCache ? "/cache/sleight" : programDir, StartupJitProfile.Folder(programDir, () => "/cache/sleight"));
    }

    [Fact]
    public void A_runs_profile_replaces_the_kept_one_and_only_copies_left_long_ago_are_removed()
    {
        var dir = Directory.CreateTempSubdirectory("sleight-jit").FullName;
        string kept = Path.Combine(dir, StartupJitProfile.FileName);
        string Copy(int pid) => Path.Combine(dir, $"{StartupJitProfile.FileName}.{pid}");
        File.WriteAllText(kept, "older");
        File.WriteAllText(Copy(1), "this run");
        File.WriteAllText(Copy(2), "a run still starting");
        File.WriteAllText(Copy(3), "a run that ended before its first frame");
        // Age tells an abandoned copy from one whose run is still starting: copy 2 is moments old
        // and must stay, while copy 3 is set back an hour and must go.
        File.SetLastWriteTimeUtc(Copy(3), DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(Path.Combine(dir, "other.txt"), "not ours");

        StartupJitProfile.Keep(Copy(1), kept);

        Assert.Equal("this run", File.ReadAllText(kept));
        Assert.False(File.Exists(Copy(1)));
        Assert.True(File.Exists(Copy(2)));
        Assert.False(File.Exists(Copy(3)));
        Assert.True(File.Exists(Path.Combine(dir, "other.txt")));

        // A run whose profile could not be written leaves the kept one as it was.
        StartupJitProfile.Keep(Copy(4), kept);
        Assert.Equal("this run", File.ReadAllText(kept));
    }
}
