using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The settings screen. It shows the app state as it is, and writes every change to the preference store and then
/// to the app state, so the next screen already follows it; only the home button flushes the store.
/// </summary>
public sealed class Postavke : Component
{
    public Toggle? crvena;
    public Toggle? plava;
    public Toggle? zelena;
    public Toggle? zuta;
    public Toggle? narancasta;
    public Toggle? ruzicasta;
    public Toggle? tekst;
    public Dropdown? glas;
    public Toggle? accessibilityMode;
    public Button? pocetna;

    /// <summary>The question shown before the last colour goes off, and its two answers.</summary>
    public SceneObject? lastColourAsk;
    public Button? lastColourOff;
    public Button? lastColourKeep;

    /// <summary>The colour whose switch asked, while the question is open.</summary>
    private string? asking;

    public const string FemaleKey = "female";
    public const string MaleKey = "male";

    private Toggle?[] ColourToggles => [crvena, plava, zelena, zuta, narancasta, ruzicasta];

    public override void Awake() => loadGlobals();

    public override void Start()
    {
        RebuildVoiceOptions();
        AttachHandlers();
    }

    public override void Update() => RebuildVoiceOptions();

    /// <summary>The controls take the app state's values; no handler is attached yet, so nothing is written.</summary>
    private void loadGlobals()
    {
        var app = Varijable.App;
        var toggles = ColourToggles;
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            toggles[i]?.SetIsOnWithoutNotify(app.IsEnabled(Colours.Keys[i]));
        }
        tekst?.SetIsOnWithoutNotify(app.tekst);
        if (glas is not null)
        {
            // A stored voice outside the list shows the nearest option; the stored value itself is left alone.
            glas.SetValueWithoutNotify(Math.Clamp(app.glas, 0, Math.Max(0, glas.options.Count - 1)));
        }
        accessibilityMode?.SetIsOnWithoutNotify(app.accessibilityMode);
    }

    /// <summary>
    /// The two captions in the current language. They are replaced only when the language gave other words, which
    /// shows exactly what clearing and refilling them every frame would; the selected index is never touched.
    /// </summary>
    private void RebuildVoiceOptions()
    {
        if (glas is null)
        {
            return;
        }
        var female = Engine.Localisation.Text(FemaleKey);
        var male = Engine.Localisation.Text(MaleKey);
        if (glas.options.Count != 2 || glas.options[0] != female || glas.options[1] != male)
        {
            glas.ClearOptions();
            glas.options.Add(female);
            glas.options.Add(male);
        }
        glas.RefreshShownValue();
    }

    private void AttachHandlers()
    {
        var toggles = ColourToggles;
        for (var i = 0; i < Colours.Keys.Count; i++)
        {
            var key = Colours.Keys[i];
            var toggle = toggles[i];
            toggle?.AddListener(on =>
            {
                if (!on && lastColourAsk is not null && Colours.Active(Varijable.App).SequenceEqual([key]))
                {
                    // With no colour left no game can start: the switch stays on until the adult says so.
                    toggle.SetIsOnWithoutNotify(true);
                    asking = key;
                    lastColourAsk.SetActive(true);
                    return;
                }
                SetColour(key, on);
            });
        }
        lastColourOff?.AddListener(() => Answer(switchOff: true));
        lastColourKeep?.AddListener(() => Answer(switchOff: false));
        tekst?.AddListener(on =>
        {
            Engine.Prefs.SetInt("tekst", boolToInt(on));
            Varijable.App.tekst = on;
        });
        glas?.AddListener(index =>
        {
            Engine.Prefs.SetInt("glas", index);
            Varijable.App.glas = index;
        });
        accessibilityMode?.AddListener(on =>
        {
            Engine.Prefs.SetInt("accessibilityMode", boolToInt(on));
            var app = Varijable.App;
            app.accessibilityMode = on;
            app.millisecondsToActivate = on ? app.MillisecondsToActivateHold : app.MillisecondsToActivateQuick;
        });
        // Leaving is the scene's own binding on the same button; its listeners run first, so the flush comes before.
        pocetna?.AddListener(() => Engine.Prefs.Flush());
    }

    private static void SetColour(string key, bool on)
    {
        Engine.Prefs.SetInt(key, boolToInt(on));
        Varijable.App.SetEnabled(key, on);
    }

    private void Answer(bool switchOff)
    {
        lastColourAsk?.SetActive(false);
        if (asking is { } key && switchOff)
        {
            ColourToggles[Colours.Keys.ToList().IndexOf(key)]?.SetIsOnWithoutNotify(false);
            SetColour(key, false);
        }
        asking = null;
    }

    private static int boolToInt(bool on) => on ? 1 : 0;
}
