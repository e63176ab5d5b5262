namespace Sleight.Platform;

/// <summary>Orders root canvases: higher sort orders draw on top and catch the pointer first.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
