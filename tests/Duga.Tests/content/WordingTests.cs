using System.Text.Json;
using System.Text.RegularExpressions;
using Duga.Tests.Support;

namespace Duga.Tests.Content;

/// <summary>
/// The wording rules of docs/glossary.json that a test can see: one register per language (formal to the adult),
/// one word per concept, the typography of each language. Words said to the child are left out.
/// </summary>
public sealed class WordingTests
{
    private static readonly JsonDocument Glossary =
        JsonDocument.Parse(File.ReadAllText(Path.Combine(FolderReferences.SourceRoot(), "..", "docs", "glossary.json")));

    public static TheoryData<string> Languages() => ["hr", "pt", "en", "es", "fr", "hu"];

    private static bool ChildDirected(string key) =>
        Glossary.RootElement.GetProperty("childDirected").EnumerateArray().Select(e => e.GetString()!)
            .Any(p => p.EndsWith(".*", StringComparison.Ordinal) ? key.StartsWith(p[..^1], StringComparison.Ordinal) : key == p);

    [Theory]
    [MemberData(nameof(Languages))]
    public void NoStringForTheAdultUsesAWordTheGlossaryAvoids(string lang)
    {
        var rules = Glossary.RootElement.GetProperty("languages").GetProperty(lang).GetProperty("avoid").EnumerateArray()
            .Select(r => (Pattern: new Regex(r.GetProperty("pattern").GetString()!, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant), Why: r.GetProperty("why").GetString()))
            .ToList();
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(Duga.Platform.ContentPaths.Default().Strings, lang + ".json")));
        var found = table.RootElement.EnumerateObject()
            .Where(p => !ChildDirected(p.Name))
            .SelectMany(p => rules.Where(r => r.Pattern.IsMatch(p.Value.GetString()!)).Select(r => $"{p.Name}: \"{p.Value.GetString()}\" ({r.Why})"))
            .ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void TheGlossaryCatchesTheFormsItWasWrittenFor()
    {
        // The rules must bite on the forms they name, or a table could drift back unnoticed.
        (string Lang, string Text)[] drifted =
        [
            ("hr", "Tvoj glas"), ("es", "Inténtalo de nuevo"), ("es", "Tu grabación"), ("es", "mantén pulsado"),
            ("hu", "A te hangod"), ("hu", "Törlöd mindazt?"), ("hu", "{0} ó {1} perc"), ("fr", "Rien n'a été entendu"),
            ("pt", "Segure o microfone"), ("en", "Forget all"), ("fr", "Progrès"),
        ];
        foreach (var (lang, text) in drifted)
        {
            var rules = Glossary.RootElement.GetProperty("languages").GetProperty(lang).GetProperty("avoid").EnumerateArray()
                .Select(r => new Regex(r.GetProperty("pattern").GetString()!, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant));
            Assert.True(rules.Any(r => r.IsMatch(text)), $"{lang}: nothing catches \"{text}\"");
        }
    }
}
