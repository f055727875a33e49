using Duga.Platform;

namespace Duga.Core;

/// <summary>A switch that shows one preference and writes it at every change, like the settings screen's own.</summary>
public sealed class PreferenceSwitch : Component
{
    public Toggle? toggle;
    public string key = "";
    public bool defaultOn;

    /// <summary>Told the new value after it is written, for a behaviour that follows it at once.</summary>
    public Action<bool>? applied;

    public bool IsOn => Engine.Prefs.GetInt(key, defaultOn ? 1 : 0) != 0;

    public override void Awake() => toggle?.SetIsOnWithoutNotify(IsOn);

    public override void Start() => toggle?.AddListener(on =>
    {
        Engine.Prefs.SetInt(key, on ? 1 : 0);
        applied?.Invoke(on);
    });
}
