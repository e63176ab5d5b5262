using System.Numerics;
using Sleight.Platform;

namespace Sleight.Desktop;

/// <summary>The mouse and keys as an overlay sees them this frame, in virtual screen pixels.</summary>
internal struct OverlayInput
{
    public Vector2 Pointer;
    public bool Pressed;
    public bool Released;
    public float Wheel;
    public string Typed;
    public bool Backspace;
    public bool Enter;
    public bool Escape;
}

/// <summary>Something the host draws over the phone screen (toasts, the share sheet, the gallery picker).</summary>
internal interface IHostOverlay
{
    /// <summary>Shown now.</summary>
    bool IsOpen { get; }
    /// <summary>Takes the mouse and keys from the app while shown.</summary>
    bool Modal { get; }
    /// <summary>The mouse and keys, while this overlay is the one that takes them.</summary>
    void Update(ref OverlayInput input, Vector2 screenSize);
    /// <summary>Time passing, every frame it is open.</summary>
    void Advance(float dt);
    void Draw(IGraphics g, Vector2 screenSize);
}
