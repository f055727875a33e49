namespace Duga.Tests.Support;

/// <summary>The window tests share one screen: the session's own, or an Xvfb started for them.</summary>
[CollectionDefinition(Name)]
public sealed class WindowTests : ICollectionFixture<VirtualScreen>
{
    public const string Name = "window";
}
