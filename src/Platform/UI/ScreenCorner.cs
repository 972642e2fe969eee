/*
 * Names the four screen corners a caller can choose between.
 */
namespace DepotShift.Platform.UI;

public enum ScreenCorner
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}
