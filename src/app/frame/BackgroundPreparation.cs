using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sleight.App.Frame;

/// <summary>
/// What a scene would otherwise do on its first visit, done once per process on a worker thread while
/// the menu is up: the generated pictures and sounds every visit shares (each trick family names its
/// own), then the compiling of the app's and the engine's code, so that the first visit of a trick
/// starts as fast as the next ones. Every piece is a cache that is safe on its own (a lock or a
/// <see cref="Lazy{T}"/>): a scene that needs a piece before the worker has made it makes it itself, or
/// waits for the one being made, and gets the very same picture either way. Nothing here touches an
/// engine: the engine, the window and the GPU stay on the main thread.
/// </summary>
public static class BackgroundPreparation
{
    private static Task? _running;
    private static readonly object Gate = new();

    /// <summary>Longest wait for <c>startWhen</c>: a host that never runs a frame still gets the work done.</summary>
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Starts the work once per process; later calls return the same task. <paramref name="art"/> makes
    /// the pictures and sounds on one worker; each of the <paramref name="code"/> assemblies is compiled on
    /// another beside it, so that all is done within about half a second. They begin once
    /// <paramref name="startWhen"/> holds (the first frame is out): before that they would only compete
    /// with the start-up's own compiling and make the first frame later.
    /// </summary>
    public static Task Start(Action art, IReadOnlyList<Assembly> code, Func<bool> startWhen, Action<string>? fault = null)
    {
        lock (Gate)
        {
            if (_running != null) return _running;
            var begun = new ManualResetEventSlim();
            var work = new List<Task>
            {
                Worker(() =>
                {
                    var waited = System.Diagnostics.Stopwatch.StartNew();
                    while (!startWhen() && waited.Elapsed < LongestWait) Thread.Sleep(5);
                    begun.Set();
                    MakeArt(art, fault);
                }),
            };
            foreach (var assembly in code) work.Add(Worker(() => { begun.Wait(); Compile(assembly); }));
            return _running = Task.WhenAll(work);
        }
    }

    private static Task Worker(Action job) => Task.Factory.StartNew(() =>
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        job();
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static void MakeArt(Action art, Action<string>? fault)
    {
        // A picture that fails here fails again in its scene, which reports it there: the worker only says so.
        try { art(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { fault?.Invoke($"preparing the tricks' pictures: {ex.Message}"); }
        RehearseGenerics();
    }

    /// <summary>
    /// Runs once the library's generic code over value types that the scenes use: such code is neither
    /// compiled ahead with the program nor by <see cref="Compile"/>, but at its first call, and a first
    /// visit paid for it in its switch (the menu's table of scroll offsets, kept as it goes, cost two
    /// milliseconds of the first switch to a trick; the comparers of the tuples that key the tricks'
    /// caches, a millisecond or more of others). Code is shared by every thread, so running it here is
    /// enough; nothing made here is kept.
    /// </summary>
    internal static void RehearseGenerics()
    {
        var offsets = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int i = 0; i < 20; i++) offsets[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = i;
        offsets.TryAdd("0", 1);
        float sum = 0;
        foreach (var (_, offset) in offsets) sum += offset;
        if (offsets.TryGetValue("1", out var one)) sum += one;
        offsets.Remove("2");

        var drags = new SortedList<int, string> { [2] = "b", [1] = "a" };
        sum += drags.Values.Count + drags.Keys.Count;
        drags.Remove(1);

        var timed = new List<(float, string)>();
        for (int i = 0; i < 8; i++) timed.Add((i, ""));
        sum += timed.Count;

        var texts = new System.Collections.Concurrent.ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        texts["a"] = "b";
        if (texts.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue("a".AsSpan(), out var text)) sum += text.Length;

        var white = Sleight.Platform.Color.White;
        sum += Keyed((0f, 0f)) + Keyed((1, 2, 3, 4, 5)) + Keyed((1, 2, white)) + Keyed(("a", white, 1, 1f)) + Keyed((true, 1f, 2f, 3f, 4f, white));
        GC.KeepAlive(sum);
    }

    // As the caches use them: the keys' hashing and comparing through a dictionary's comparer.
    private static int Keyed<T>(T key) where T : notnull
    {
        var cache = new Dictionary<T, string> { [key] = "" };
        return cache.TryGetValue(key, out _) ? cache.Count : 0;
    }

    /// <summary>
    /// Compiles every plain method of the assembly now rather than at its first call. Generic methods wait
    /// for their types; static constructors are not run by this, so no static state is made on this thread.
    /// </summary>
    public static int Compile(Assembly assembly)
    {
        int compiled = 0;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            MethodBase[] methods;
            // A type whose signatures name an assembly that is not there is left to be compiled at its calls.
            try { methods = [.. type.GetMethods(all), .. type.GetConstructors(all)]; }
            catch (Exception ex) when (ex is not OutOfMemoryException) { continue; }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method.IsConstructor) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); compiled++; }
                // A method the runtime will not compile ahead (a few special ones, or one that needs a missing
                // assembly) is compiled at its call, as before.
                catch (Exception ex) when (ex is not OutOfMemoryException) { }
            }
        }
        return compiled;
    }
}
