/*
 * Lists text styles and alignments; Regular and TopLeft, being zero, are the defaults.
 */
namespace Sleight.Platform;

public enum FontStyle { Regular, Bold }

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
