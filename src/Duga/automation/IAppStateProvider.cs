using Duga.Platform;

namespace Duga.Automation;

/// <summary>The app's shared state, as the app chooses to show it to the automation.</summary>
public interface IAppStateProvider
{
    /// <summary>The object whose fields are the app state; null before the app has made it.</summary>
    Component? AppState { get; }
}
