/*
 * Handler shape that MapCamera.onScroll fits, where delta is in screen pixels.
 */
namespace ParkGuide.MapView;

public delegate void OnScrollDelegate(Vec2 delta);
