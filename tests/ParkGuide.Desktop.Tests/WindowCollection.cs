namespace ParkGuide.Desktop.Tests;

/// <summary>The real-window tests share one virtual screen and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "real window";
}
