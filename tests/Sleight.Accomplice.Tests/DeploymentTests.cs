using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.RegularExpressions;

namespace Sleight.Accomplice.Tests;

/// <summary>
/// The container recipe builds from the files its COPY lines bring in and nothing else; the build is
/// replayed here in a folder holding only those (no container engine needed), so a file the project
/// reads from outside src/accomplice and the recipe forgets fails here instead of at a deployer's.
/// </summary>
public sealed partial class DeploymentTests
{
    [GeneratedRegex(@"^COPY\s+(?!--from)(.+?)\s*$", RegexOptions.Multiline)]
    private static partial Regex CopyLine();

    [Fact]
    public async Task The_container_recipe_builds_the_server_with_the_card_pictures_from_what_it_copies()
    {
        var root = GameTests.RepositoryRoot();
        var recipe = await File.ReadAllTextAsync(Path.Combine(root, "src", "accomplice", "deploy", "Dockerfile"));
        var buildStage = recipe[..recipe.IndexOf("\nFROM ", recipe.IndexOf("FROM ", StringComparison.Ordinal) + 5, StringComparison.Ordinal)];
        var context = Directory.CreateTempSubdirectory("accomplice-image-").FullName;
        try
        {
            foreach (Match copy in CopyLine().Matches(buildStage))
            {
                var parts = copy.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                foreach (var source in parts[..^1])
                {
                    CopyInto(root, source, context);
                }
            }

            var output = Path.Combine(context, "app");
            var publish = new ProcessStartInfo("dotnet")
            {
                WorkingDirectory = context,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "publish", "src/accomplice", "-c", "Release", "-o", output, "--nologo", "-v", "q", "-m:1" })
            {
                publish.ArgumentList.Add(a);
            }
            using var process = Process.Start(publish)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            Assert.True(process.ExitCode == 0, "the image's build failed:\n" + await stdout + await stderr);

            // The spectators' picture page serves the app's own deck from the assembly's resources.
            var load = new AssemblyLoadContext("published-accomplice", isCollectible: true);
            try
            {
                var names = load.LoadFromAssemblyPath(Path.Combine(output, "Sleight.Accomplice.dll")).GetManifestResourceNames();
                Assert.Equal(53, names.Count(n => n.StartsWith("cards/card_", StringComparison.Ordinal)));
            }
            finally
            {
                load.Unload();
            }
        }
        finally
        {
            Directory.Delete(context, recursive: true);
        }
    }

    /// <summary>COPY of a file or a folder (a trailing slash or not), leaving out build output as .dockerignore does.</summary>
    private static void CopyInto(string root, string source, string context)
    {
        var files = source.Contains('*', StringComparison.Ordinal)
            ? Directory.GetFiles(root, source)
            : Directory.Exists(Path.Combine(root, source))
                ? Directory.GetFiles(Path.Combine(root, source), "*", SearchOption.AllDirectories)
                : [Path.Combine(root, source)];
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                continue;
            }
            var target = Path.Combine(context, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
