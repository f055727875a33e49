using System.Globalization;
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>The system's language as the app starts with it: a value the runtime could not use is said, once, in plain words.</summary>
public class SystemCultureTests
{
    /// <summary>The locale variables (LC_ALL, LC_MESSAGES, LANG; "" for unset), the culture the runtime made of them
    /// ("" for none it understood), and the value the warning names, or null for no warning.</summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        { "", "", "", null },
        { "", "", "C", null },
        { "", "", "C.UTF-8", null },
        { "POSIX", "", "en_US!", null },
        { "", "", "POSIX@euro", null },
        { "", "", "en_US!", "en_US!" },
        { "", "xx_YY", "C", "xx_YY" },
        { "qq!", "", "C", "qq!" },
        { "", "", "Cx", "Cx" },
        { "", "", "hr_HR.UTF-8", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnUnusableSystemLanguageIsSaidAndAUsableOneIsNot(string all, string messages, string lang, string? named)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var (before, beforeUi) = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentUICulture);
        try
        {
            // What the runtime made of the variables: a language it knows, or none.
            CultureInfo.CurrentCulture = lang.StartsWith("hr", StringComparison.Ordinal) ? new CultureInfo("hr-HR") : CultureInfo.InvariantCulture;
            var warning = SystemCulture.Settle(k => env.GetValueOrDefault(k));
            if (named is null)
            {
                Assert.Null(warning);
            }
            else
            {
                Assert.NotNull(warning);
                Assert.Contains($"the system language {named} is not understood", warning);
                Assert.Contains("English", warning);
            }
            Assert.Equal(CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentUICulture);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            CultureInfo.DefaultThreadCurrentUICulture = beforeUi;
        }
    }
}
