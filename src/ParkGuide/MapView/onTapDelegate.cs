/*
 * Handler shape for a tap: takes one position and returns nothing.
 */
namespace ParkGuide.MapView;

public delegate void onTapDelegate(Vec2 position);
