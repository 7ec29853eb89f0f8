namespace ParkGuide.Desktop.Tests;

/// <summary>
/// The tests that open a window in this process share one virtual screen and run one after
/// another (raylib has one window per process). The tests that run the desktop program each
/// have a virtual screen of their class's own and run beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "real window";
}
