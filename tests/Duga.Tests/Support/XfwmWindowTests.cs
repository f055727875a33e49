namespace Duga.Tests.Support;

/// <summary>The tests that need the second window manager share one screen with xfwm4 on it.</summary>
[CollectionDefinition(Name)]
public sealed class XfwmWindowTests : ICollectionFixture<XfwmScreen>
{
    public const string Name = "xfwm4 window";
}
