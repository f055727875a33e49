namespace Duga.Tests.Support;

/// <summary>The tests that need a window manager share one screen with openbox on it.</summary>
[CollectionDefinition(Name)]
public sealed class ManagedWindowTests : ICollectionFixture<ManagedScreen>
{
    public const string Name = "managed window";
}
