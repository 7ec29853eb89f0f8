/*
 * Handler shape that MapCamera.zoom fits, where a positive delta lowers the camera.
 */
namespace ParkGuide.MapView;

public delegate void OnPinchDelegate(float delta);
