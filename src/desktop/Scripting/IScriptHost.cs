using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>What a script runs against: an engine and a way to run (and, in a window, draw) one frame.</summary>
internal interface IScriptHost
{
    Engine Engine { get; }
    /// <summary>Runs one frame with this input.</summary>
    void Step(InputFrame input);
    /// <summary>Writes the phone as shown now to a PNG; false with a reason where there is nothing to shoot.</summary>
    bool Screenshot(string path, out string message);
    /// <summary>The window was closed or the app quit: the script stops.</summary>
    bool Stopped { get; }
}

/// <summary>The headless host of scripts: frames without drawing.</summary>
internal sealed class HeadlessScriptHost(Engine engine, IGraphics? graphics = null) : IScriptHost
{
    public Engine Engine { get; } = engine;
    public float Step { get; init; } = 1f / 60f;
    /// <summary>Runs before each frame (the session waiting for the replies of requests in flight).</summary>
    public Action? BeforeFrame { get; init; }
    public bool Stopped => Engine.Services.Recorder.QuitRequested;

    void IScriptHost.Step(InputFrame input)
    {
        BeforeFrame?.Invoke();
        Engine.Frame(Step, input, graphics);
    }

    public bool Screenshot(string path, out string message)
    {
        message = $"screenshot {path} skipped: there is no window in a headless run";
        return false;
    }
}
