using System.Numerics;

namespace Sleight.Platform.Tests;

/// <summary>
/// Drives an engine the way the desktop host does, at a fixed step and with scripted fingers, so a test
/// reads like "build this scene, press here, let a second pass, look".
/// </summary>
internal sealed class TestHost
{
    public const float Step = 1f / 64f; // exact in binary, so sums of steps hit delays exactly

    private readonly List<RawFinger> _fingers = [];

    public TestHost(EngineOptions? options = null) => Engine = new Engine(options);

    public Engine Engine { get; }
    public EngineLog Log => Engine.Log;
    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("no scene");

    /// <summary>Registers <paramref name="builder"/> as scene "Test" (or the given name) and loads it now.</summary>
    public Scene Load(Action<Scene> builder, string name = "Test")
    {
        Engine.RegisterScene(name, builder);
        return Engine.LoadSceneNow(name);
    }

    /// <summary>Runs one frame; <paramref name="setup"/> may add typed text, keys or wheel to the frame.</summary>
    public void Frame(float dt = Step, Action<InputFrame>? setup = null)
    {
        var input = new InputFrame();
        input.Fingers.AddRange(_fingers);
        setup?.Invoke(input);
        Engine.Frame(dt, input);
    }

    public void Frames(int n, float dt = Step)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of engine time have passed.</summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / Step - 1e-4f);
        Frames(n);
    }

    public void Down(float x, float y, int id = 0)
    {
        _fingers.RemoveAll(f => f.Id == id);
        _fingers.Add(new RawFinger(id, new Vector2(x, y)));
    }

    public void MoveTo(float x, float y, int id = 0) => Down(x, y, id);

    public void Up(int id = 0) => _fingers.RemoveAll(f => f.Id == id);

    /// <summary>Press, one frame held, release: a tap at a point.</summary>
    public void Tap(float x, float y)
    {
        Down(x, y); Frame();
        Up(); Frame();
    }

    public void Tap(Vector2 p) => Tap(p.X, p.Y);

    public int LogCount(string fragment) => Log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Records lifecycle calls in order so a test can compare whole sequences.</summary>
internal sealed class Journal
{
    public List<string> Entries { get; } = [];
    public void Add(string entry) => Entries.Add(entry);
    public int Count(string entry) => Entries.Count(e => e == entry);
    public void Clear() => Entries.Clear();
}
