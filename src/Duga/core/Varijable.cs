using Duga.Platform;

namespace Duga.Core;

/// <summary>The app state shared by every screen: settings and the current choices of the games.</summary>
public sealed class Varijable : Component
{
    public bool accessibilityMode;
    public int millisecondsToActivate;
    public int MillisecondsToActivateHold = 950;

    /// <summary>
    /// The quick hold. Half a second: a toddler's stray tap or a resting hand lasts well under it, and a parent
    /// holding on purpose barely notices the wait.
    /// </summary>
    public int MillisecondsToActivateQuick = 500;

    public bool isFirstTime = true;
    public bool crvena;
    public bool plava;
    public bool zelena;
    public bool zuta;
    public bool narancasta;
    public bool ruzicasta;
    public bool tekst;
    public int glas;

    /// <summary>After the settings' hold, a short step only an adult does on purpose before the settings open.</summary>
    public bool firmGate;

    /// <summary>Minutes of play before the calm end of the session; 0 for no limit.</summary>
    public int sessionMinutes;

    /// <summary>The lengths the settings offer for a session, in minutes (0: no limit).</summary>
    public static readonly int[] SessionMinutesChoices = [0, 10, 15, 20, 30];

    /// <summary>The longest session a stored setting may ask for; a length written by hand up to it is kept.</summary>
    public const int LongestSessionMinutes = 120;

    /// <summary>Single-switch scanning, its step, its rest after a selection, and whether it offers the adult controls.</summary>
    public bool scan;
    public int scanMs = ScanSettings.DefaultMs;
    public int scanPauseMs;
    public bool scanAdultControls;

    /// <summary>Each colour also marked by its own shape, for a child who cannot tell some colours apart.</summary>
    public bool colourCues;
    public string odabraniLik = "";
    public string odabranaBojaLika = "";
    public string odabranaBojaVrata = "";
    public bool vrataOtkljucana;

    /// <summary>The app state, looked up by name at each use.</summary>
    public static Varijable App =>
        SceneObject.Find("__app")?.GetComponent<Varijable>()
        ?? throw new InvalidOperationException("The app state object \"__app\" is missing.");

    public bool IsEnabled(string colourKey) => colourKey switch
    {
        "crvena" => crvena,
        "plava" => plava,
        "zelena" => zelena,
        "zuta" => zuta,
        "narancasta" => narancasta,
        "ruzicasta" => ruzicasta,
        _ => false,
    };

    public void SetEnabled(string colourKey, bool on)
    {
        switch (colourKey)
        {
            case "crvena": crvena = on; break;
            case "plava": plava = on; break;
            case "zelena": zelena = on; break;
            case "zuta": zuta = on; break;
            case "narancasta": narancasta = on; break;
            case "ruzicasta": ruzicasta = on; break;
        }
    }
}
