namespace ParkGuide.Desktop.Tests;

/// <summary>
/// The tests that open a window in the test process itself run alone, after the others: raylib's
/// OpenGL set-up crashed the test process now and then while tests of other classes ran beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window in the test process";
}
