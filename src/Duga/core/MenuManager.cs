using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The language buttons. Each switches the whole interface: the localisation keeps and stores the choice and
/// refreshes the screen's texts, then the screen's localised pictures follow. The spoken colour names follow on
/// their own through the table's "lan".
/// </summary>
public sealed class MenuManager : Component
{
    public void SetSerboCroatian() => Set("hr");

    public void SetEnglish() => Set("en");

    public void SetFrench() => Set("fr");

    public void SetSpanish() => Set("es");

    public void SetPortuguese() => Set("pt");

    public void SetHungarian() => Set("hu");

    private static void Set(string language)
    {
        Engine.Localisation.SetLanguage(language);
        Engine.Localisation.RefreshImages();
    }
}
