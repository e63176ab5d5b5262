using System.Runtime.CompilerServices;
using Sleight.Platform;
using Sleight.App.Frame;
using Sleight.App.Tricks.Icons;
using Sleight.App.Tricks.Slider;

namespace Sleight.App.Tests;

public sealed class BackgroundPreparationTests
{
    // Counted outside the type: reading one of its own fields would run its static constructor.
    private static int _staticConstructorRuns;

    private static class WithStaticState
    {
        private static readonly int Seed = Interlocked.Increment(ref _staticConstructorRuns);
        static WithStaticState() { }
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Twice(int x) => x * 2 + Seed - Seed;
    }

    private static class Plain
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Thrice(int x) => x * 3;
    }

    [Fact]
    public void Compiling_ahead_makes_the_first_call_compile_nothing_and_runs_no_static_constructor()
    {
        // The worker must not make static state: on its thread there is no engine for it to find.
        int compiled = BackgroundPreparation.Compile(typeof(BackgroundPreparationTests).Assembly);
        Assert.True(compiled > 0);
        Assert.Equal(0, Volatile.Read(ref _staticConstructorRuns));

        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(9, Plain.Thrice(3));
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);

        Assert.Equal(4, WithStaticState.Twice(2));
        Assert.Equal(1, Volatile.Read(ref _staticConstructorRuns));
    }

    [Fact]
    public async Task Scenes_built_while_the_preparation_runs_show_the_very_pictures_it_makes()
    {
        var h = new AppHarness();
        var preparing = SleightApp.PrepareInBackground(h.Engine);
        // At once, as a fast script would: the scenes make or wait for what the worker has not finished.
        h.Engine.LoadSceneNow(IconScenes.Trick22);
        h.Frames(2);
        var home = h.Scene.FindComponents<Image>().Select(i => i.Texture).OfType<Texture2D>().Where(t => t.Name.StartsWith("home/", StringComparison.Ordinal)).ToList();
        h.Engine.LoadSceneNow(PredictionScene.Name);
        h.Frames(2);
        var prediction = h.Scene.FindComponents<Image>().Select(i => i.Texture).OfType<Texture2D>().ToList();
        await preparing.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Same(preparing, SleightApp.PrepareInBackground(h.Engine));
        Assert.DoesNotContain(h.Engine.Log.Lines, l => l.Contains("preparing", StringComparison.Ordinal));

        // What the worker made is what the scenes hold: the same keys, and no second copy made in a race.
        var w = h.Engine.Screen.Width; var ht = h.Engine.Screen.Height;
        var made = Enumerable.Range(0, HomeArt.Apps.Length).Select(HomeArt.Tile)
            .Append(HomeArt.WallpaperPart(w, ht, HomeArt.Snap(new RectF(0, 0, w, ht)))).ToHashSet(ReferenceEqualityComparer.Instance);
        Assert.Equal(HomeArt.Apps.Length + 1, home.Distinct().Count());
        Assert.All(home, t => Assert.Contains(t, made));
        Assert.Contains(PredictionArt.Paper, prediction);
        Assert.Contains(PredictionArt.Cloth, prediction);
    }
}
