using System.Numerics;
using Sleight.Platform;

namespace Sleight.App.Tests;

/// <summary>
/// What every scene test drives a scene with: the engine at the fixed step, fingers, the back key,
/// frames and seconds. The rigs of the tricks add their own set-up and readings on top.
/// </summary>
internal abstract class SceneRig
{
    public const float Step = 1f / 60f;

    /// <summary>The input of the next frame: fingers, tilt, back key.</summary>
    public InputFrame Input { get; } = new();

    public Engine Engine { get; protected init; } = null!;
    public Scene Scene => Engine.ActiveScene!;

    /// <summary>What each frame is drawn on; none by default, so only updates run.</summary>
    protected virtual IGraphics? Surface => null;

    /// <summary>Advances by whole frames of the fixed step, with the fingers held where they were put.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Step, Input, Surface);
            Input.BackPressed = false;
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Step));

    /// <summary>Puts finger <paramref name="finger"/> down (or moves it) at <paramref name="p"/>; it stays until lifted.</summary>
    public void Down(Vector2 p, int finger = 0)
    {
        Input.Fingers.RemoveAll(f => f.Id == finger);
        Input.Fingers.Add(new RawFinger(finger, p));
    }

    public void Down(float x, float y) => Down(new Vector2(x, y));

    public void Up(int finger = 0) => Input.Fingers.RemoveAll(f => f.Id == finger);

    /// <summary>A tap: pressed one frame, released the next.</summary>
    public void Tap(Vector2 p)
    {
        Down(p);
        Frames(1);
        Up();
        Frames(1);
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    public void Back()
    {
        Input.BackPressed = true;
        Frames(1);
    }
}

/// <summary>
/// Tricks keep process-wide static fields (the torch flags of the exits, the card a grid has named),
/// as the phone's own components do. Tests that set or read one run alone, never beside another
/// collection that could run the same trick at the same time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TrickStatics
{
    public const string Name = "Trick statics";
}
