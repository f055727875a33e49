using Duga.Automation;
using Duga.Core;
using Duga.Platform;

namespace Duga.App;

/// <summary>Shows the automation the kept-alive app state.</summary>
public sealed class AppStateProvider(Engine engine) : IAppStateProvider
{
    public Component? AppState => engine.Find("__app")?.GetComponent<Varijable>();
}
