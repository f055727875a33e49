using Duga.Platform;

namespace Duga.Core;

/// <summary>The two privacy-policy buttons: the Croatian page and the English one, opened in the system browser.</summary>
public sealed class PolitikaPrivatnosti : Component
{
    public Button? hr;
    public Button? us;

    public override void Start()
    {
        hr?.AddListener(() => Open(PrivacyPolicy.Page.Croatian));
        us?.AddListener(() => Open(PrivacyPolicy.Page.English));
    }

    private static void Open(PrivacyPolicy.Page page) =>
        Engine.Browser.Open(PrivacyPolicy.Address(Engine.Settings.PrivacyPolicyBaseUrl, page, Engine.Content));
}
