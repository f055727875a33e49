using System.Globalization;

namespace Duga.Platform;

/// <summary>
/// A line an adult types into, drawn by its text. While a field is shown, typed characters go to it (and Space
/// types a space rather than pressing the focused control); the owner's <see cref="clean"/> decides what is kept.
/// </summary>
public sealed class TextField : Component, ITakesText
{
    public Text? shown;
    public string value = "";

    /// <summary>What is kept of the text typed so far; everything, unless the owner says otherwise.</summary>
    public Func<string, string> clean = s => s;

    public void Type(string chars) => Set(clean(value + chars));

    /// <summary>Takes away the last letter (a letter with its accents is one).</summary>
    public void Erase()
    {
        var letters = new StringInfo(value);
        Set(letters.LengthInTextElements > 1 ? letters.SubstringByTextElements(0, letters.LengthInTextElements - 1) : "");
    }

    public void Set(string text)
    {
        value = text;
        if (shown is not null)
        {
            shown.text = text;
        }
    }

    public bool Open => enabled && gameObject.ActiveInHierarchy;
}
