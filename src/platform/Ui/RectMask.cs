namespace Sleight.Platform;

/// <summary>Clips the drawing and the pointer of the children to this rectangle.</summary>
public sealed class RectMask : Component { }
