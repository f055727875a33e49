using Duga.Tests.Support;

namespace Duga.Tests.Platform;

/// <summary>
/// The arrows between the app's folders run one way: platform, then the app's state, then the behaviours, then
/// the scenes, then the composition root. A folder that names one above it, even once, makes a cycle.
/// </summary>
public class FolderCycleTests
{
    [Fact]
    public void NoFolderOfTheAppReachesBackToItself()
    {
        var references = FolderReferences.Of(FolderReferences.SourceFiles(FolderReferences.SourceRoot()));
        // A scan that found nothing would pass vacuously: these arrows are the ones the app is built on.
        Assert.Contains(references, r => r.From == "Duga.Core" && r.To == "Duga.Platform");
        Assert.Contains(references, r => r.From == "Duga.Voice" && r.To == "Duga.Core");
        Assert.Contains(references, r => r.From == "Duga.Games" && r.To == "Duga.Progress");
        Assert.Contains(references, r => r.From == "Duga.Scenes" && r.To == "Duga.Games");
        var cycles = FolderReferences.Cycles(references);
        Assert.True(cycles.Count == 0, "Folders that reach back to themselves:\n" + string.Join("\n", cycles));
    }

    public static TheoryData<string, string[]> Sources => new()
    {
        { "using Duga.B;\nnamespace Duga.A;\nclass C { }", ["Duga.B"] },
        { "using static Duga.B.Tools;\nnamespace Duga.A;", ["Duga.B"] },
        { "using Tools = Duga.B.Sub.Tools;\nnamespace Duga.A;", ["Duga.B"] },
        { "global using Duga.B;\nnamespace Duga.A;", ["Duga.B"] },
        { "namespace Duga.A;\nclass C { void M() => Duga.B.Tools.Run(); }", ["Duga.B"] },
        { "namespace Duga.A;\nclass C { object M() => typeof(global::Duga.B.Tools); }", ["Duga.B"] },
        { "namespace Duga.A.Inner\n{\n    class C : Duga.B.Base { }\n}", ["Duga.B"] },
        { "namespace Duga.A.Inner;\nusing Duga.A;\nclass C { Duga.A.Other.T? t; }", [] },
        { "namespace Duga.A;\n// uses Duga.B one day\n/* Duga.C.X */\nclass C { }", [] },
        { "namespace Duga.A;\nclass C { string s = \"Duga.B.dll\"; string v = @\"a\"\"Duga.C\"; char q = '\"'; Duga.D.T? t; }", ["Duga.D"] },
        { "namespace Duga.A;\nclass C { string r = \"\"\"\n  \"Duga.B\" \n  \"\"\"; char e = '\\''; Duga.D.T? t; }", ["Duga.D"] },
        { "namespace Duga.A;\nclass C { My.Duga.B.T? t; }", [] },
    };

    /// <summary>Every way a file can name another folder is seen; comments, strings and its own folder are not.</summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void TheScanReadsTheFormsOfAReference(string source, string[] named)
    {
        var references = FolderReferences.Of([("a/C.cs", source)]);
        Assert.All(references, r => Assert.Equal("Duga.A", r.From));
        Assert.Equal(named, references.Select(r => r.To).Order().ToArray());
    }

    [Fact]
    public void ACycleIsNamedThroughEveryFolderAndFileThatMakesIt()
    {
        var references = FolderReferences.Of(
        [
            ("a/One.cs", "using Duga.B;\nnamespace Duga.A;"),
            ("b/Two.cs", "namespace Duga.B;\nclass T { Duga.C.X? x; }"),
            ("c/Three.cs", "using Duga.A;\nnamespace Duga.C;"),
            ("c/Four.cs", "using Duga.D;\nnamespace Duga.C;"),
            ("d/Five.cs", "namespace Duga.D;"),
            ("e/Six.cs", "using Duga.F;\nnamespace Duga.E;"),
            ("f/Seven.cs", "using Duga.E;\nnamespace Duga.F;"),
        ]);
        Assert.Equal(
        [
            "Duga.A -> Duga.B -> Duga.C -> Duga.A (Duga.A -> Duga.B: a/One.cs; Duga.B -> Duga.C: b/Two.cs; Duga.C -> Duga.A: c/Three.cs)",
            "Duga.E -> Duga.F -> Duga.E (Duga.E -> Duga.F: e/Six.cs; Duga.F -> Duga.E: f/Seven.cs)",
        ], FolderReferences.Cycles(references));
    }

    [Fact]
    public void ArrowsThatRunOneWayAreNoCycle()
    {
        var references = FolderReferences.Of(
        [
            ("a/One.cs", "using Duga.B;\nusing Duga.C;\nnamespace Duga.A;"),
            ("b/Two.cs", "using Duga.C;\nnamespace Duga.B;"),
            ("c/Three.cs", "namespace Duga.C;"),
        ]);
        Assert.Equal(3, references.Count);
        Assert.Empty(FolderReferences.Cycles(references));
    }

    /// <summary>
    /// The compiled app agrees: it also counts what a file uses without naming it, such as the type of a value
    /// another folder hands back.
    /// </summary>
    [Fact]
    public void NoFolderReachesBackToItselfInTheCompiledApp()
    {
        static bool Ours(Type t) => t.Namespace?.StartsWith("Duga.", StringComparison.Ordinal) == true;
        var references = new[] { typeof(Duga.Core.Varijable).Assembly, typeof(Duga.Platform.Engine).Assembly }
            .Distinct()
            .SelectMany(a => a.GetTypes())
            .Where(Ours)
            .SelectMany(t => TypeReferences.Of(t).Where(Ours)
                .Select(r => new FolderReference(FolderReferences.FolderOf(t.Namespace!), FolderReferences.FolderOf(r.Namespace!), t.FullName!)))
            .Where(r => r.From != r.To)
            .Distinct()
            .ToList();
        Assert.Contains(references, r => r.From == "Duga.Voice" && r.To == "Duga.Core");
        var cycles = FolderReferences.Cycles(references);
        Assert.True(cycles.Count == 0, "Folders that reach back to themselves:\n" + string.Join("\n", cycles));
    }
}
