using Duga.Core;
using Duga.Headless;
using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Core;

/// <summary>Settings the administrator fixed: shown with a lock, unchanged by a tap or a key, and said to be theirs.</summary>
public sealed class LockedSettingsTests : IDisposable
{
    private readonly SettingsFolder folder = new("""{"isFirstTime": 0, "zuta": 1, "glas": 0, "locale": 5, "volume": 4}""");
    private readonly string system = Directory.CreateTempSubdirectory("duga-system-").FullName;

    public void Dispose()
    {
        folder.Dispose();
        Directory.Delete(system, recursive: true);
    }

    private Session Start(string systemFile)
    {
        File.WriteAllText(Path.Combine(system, PreferenceStore.FileName), systemFile);
        var prefs = new PreferenceStore(folder.Dir, _ => { }, [system]);
        return new Session(new HeadlessOptions { Prefs = prefs }).OpenSettings();
    }

    private const string Locks = """
        {"zuta": 0, "glas": 1, "locale": 2, "volume": 2, "tekst": 0,
         "locked": ["zuta", "glas", "locale", "volume", "tekst", "accessibilityMode"]}
        """;

    [Fact]
    public void ALockedSettingShowsTheSystemsValueAndATapChangesNothingButSaysWhoSetIt()
    {
        var s = Start(Locks);
        var screen = s.Component<Postavke>();
        Assert.False(screen.zuta!.IsOn);
        Assert.False(screen.tekst!.IsOn);
        Assert.Equal(1, screen.glas!.Value);
        Assert.Equal("en", s.Engine.Localisation.Current);
        var before = s.Host.Prefs.Snapshot();
        var app = (s.App.zuta, s.App.tekst, s.App.glas, s.App.accessibilityMode);

        foreach (var target in new[] { "Postavke.zuta", "Postavke.tekst", "Postavke.glas", "Postavke.accessibilityMode", "Magyar", "Volume 4" })
        {
            s.Tap(target);
        }
        Assert.False(screen.zuta.IsOn);
        Assert.False(screen.glas.IsOpen);
        Assert.Equal("en", s.Engine.Localisation.Current);
        Assert.Equal(before, s.Host.Prefs.Snapshot());
        Assert.Equal(app, (s.App.zuta, s.App.tekst, s.App.glas, s.App.accessibilityMode));
        Assert.Equal(2, SoundVolume.Stored(s.Engine));

        // The tap said why, on the setting itself, for a moment.
        var message = s.Object("Locked zuta").GetComponent<LockedSetting>()!.message!;
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal("Set by the administrator", message.Children.Single().GetComponent<Text>()!.text);
        s.Wait((int)(LockedSetting.MessageSeconds * 1000) + 200);
        Assert.False(message.ActiveInHierarchy);

        // Saving writes none of it into the user's file.
        s.Tap("Home");
        Assert.Equal(new Dictionary<string, int> { ["glas"] = 0, ["isFirstTime"] = 0, ["locale"] = 5, ["volume"] = 4, ["zuta"] = 1 }, folder.OnDisk());
    }

    [Fact]
    public void TheSettingsNotLockedWorkAsAlwaysAndShowNoLock()
    {
        var s = Start(Locks);
        var screen = s.Component<Postavke>();
        foreach (var key in new[] { "crvena", "plava", "zelena", "narancasta", "ruzicasta" })
        {
            Assert.False(s.Object("Locked " + key).ActiveInHierarchy);
        }
        Assert.True(s.Object("Locked zuta").ActiveInHierarchy);
        s.Tap("Postavke.plava");
        Assert.False(screen.plava!.IsOn);
        Assert.Equal(0, s.Host.Prefs.GetInt("plava", -1));
    }

    [Fact]
    public void TheKeyboardAndTheSwitchSkipALockedControlButCanAskItsLock()
    {
        var s = Start("""{"locked": ["crvena"]}""");
        var screen = s.Component<Postavke>();
        Assert.False(((IFocusable)screen.crvena!).TakesFocus);
        Assert.True(((IFocusable)screen.plava!).TakesFocus);
        Assert.True(s.Object("Locked crvena").GetComponent<Button>()!.TakesFocus);
        // The user's own value of an unlocked colour is kept; the locked one is the app's default (on).
        Assert.True(screen.crvena.IsOn);
        Assert.True(screen.zuta!.IsOn);
    }

    [Fact]
    public void WithoutASystemFileNothingIsLocked()
    {
        var s = new Session(new HeadlessOptions { Prefs = new PreferenceStore(folder.Dir, _ => { }, [system]) }).OpenSettings();
        Assert.DoesNotContain(s.Engine.LiveComponents().OfType<LockedSetting>(), l => l.gameObject.ActiveInHierarchy);
        s.Tap("Magyar");
        Assert.Equal("hu", s.Engine.Localisation.Current);
    }
}
