using Duga.Platform;

namespace Duga.Core;

/// <summary>
/// The two privacy-policy buttons: the Croatian page and the English one. They open the app's own page of the
/// policy it ships; only when a web address of the publisher's policy is configured, and the app is not a kiosk,
/// do they open that address in the system browser (a kiosk never starts another program).
/// </summary>
public sealed class PolitikaPrivatnosti : Component
{
    public Button? hr;
    public Button? us;

    public override void Start()
    {
        hr?.AddListener(() => Open(PrivacyPolicy.Page.Croatian));
        us?.AddListener(() => Open(PrivacyPolicy.Page.English));
    }

    private static void Open(PrivacyPolicy.Page page)
    {
        var engine = Engine.Current;
        if (!engine.Kiosk && PrivacyPolicy.IsAcceptableBase(engine.Settings.PrivacyPolicyBaseUrl))
        {
            engine.Browser.Open(PrivacyPolicy.Address(engine.Settings.PrivacyPolicyBaseUrl, page, engine.Content));
            return;
        }
        engine.LoadScene(page == PrivacyPolicy.Page.Croatian ? SceneNames.PrivacyCroatian : SceneNames.PrivacyEnglish);
    }
}
