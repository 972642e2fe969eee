/*
 * Lists the shapes a MinimapMarker can take, with Circle its default.
 */
namespace DepotShift.Platform.UI;

public enum MarkerShape
{
    Circle,
    Square,
    Diamond,
    Triangle,
}
