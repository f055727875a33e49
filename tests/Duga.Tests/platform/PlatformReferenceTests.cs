using Duga.Platform;
using Duga.Tests.Support;

namespace Duga.Tests.Platform;

public class PlatformReferenceTests
{
    private const string PlatformNamespace = "Duga.Platform";

    private static bool InPlatform(Type t) =>
        t.Namespace is { } ns && (ns == PlatformNamespace || ns.StartsWith(PlatformNamespace + ".", StringComparison.Ordinal));

    /// <summary>The engine and its services run any app: nothing in them may name the app's behaviours, scenes or tools.</summary>
    [Fact]
    public void ThePlatformNamesNothingOfTheAppAboveIt()
    {
        var platform = typeof(Engine).Assembly.GetTypes().Where(InPlatform).ToList();
        Assert.Contains(typeof(FocusNavigator), platform);
        var wrong = platform
            .SelectMany(t => TypeReferences.Of(t).Where(r => r.Namespace?.StartsWith("Duga", StringComparison.Ordinal) == true && !InPlatform(r))
                .Select(r => $"{t.FullName} -> {r.FullName}"))
            .Distinct()
            .ToList();
        Assert.Empty(wrong);
    }

    /// <summary>
    /// The engine (scenes, scene objects, input, focus, the frame loop) meets the UI kit's widgets only through the
    /// interfaces they implement, so a new widget needs no edit of the engine: nothing outside ui/ names one of them.
    /// The kit's files are named after their classes.
    /// </summary>
    [Fact]
    public void TheEngineNamesNoWidget()
    {
        var kit = Directory.GetFiles(Path.Combine(FolderReferences.SourceRoot(), "Duga.Platform", "ui"), "*.cs")
            .Select(Path.GetFileNameWithoutExtension).ToHashSet();
        static Type Outermost(Type t) => t.DeclaringType is { } d ? Outermost(d) : t;
        var platform = typeof(Engine).Assembly.GetTypes().Where(InPlatform).ToList();
        var widgets = platform.Where(t => t.IsSubclassOf(typeof(Component)) && kit.Contains(t.Name)).ToHashSet();
        var engine = platform.Where(t => !kit.Contains(Outermost(t).Name)).ToList();
        // Both sides must be there, or the check would pass on nothing.
        Assert.Contains(typeof(Text), widgets);
        Assert.Contains(typeof(Group), widgets);
        Assert.Contains(typeof(SceneObject), engine);
        Assert.Contains(typeof(EventSystem), engine);
        var wrong = engine
            .SelectMany(t => TypeReferences.Of(t).Where(widgets.Contains).Select(r => $"{t.FullName} -> {r.Name}"))
            .Distinct()
            .ToList();
        Assert.Empty(wrong);
    }

    /// <summary>
    /// The engine's own project keeps the app out of reach of the compiler; what it cannot see is a type that takes
    /// the engine's namespace from another project, or a type of the engine's project under another namespace.
    /// </summary>
    [Fact]
    public void TheEngineNamespaceAndTheEngineAssemblyAreTheSame()
    {
        var engine = typeof(Engine).Assembly;
        var others = new[] { typeof(Duga.App.DugaApp).Assembly, typeof(Duga.Desktop.RaylibHost).Assembly };
        Assert.DoesNotContain(engine, others);

        var outside = engine.GetTypes().Where(t => !t.IsNested && t.Namespace is not null && !InPlatform(t))
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .Select(t => t.FullName);
        var strays = others.SelectMany(a => a.GetTypes()).Where(InPlatform).Select(t => t.FullName);
        Assert.Empty(outside);
        Assert.Empty(strays);
    }

    [Fact]
    public void TheEngineAssemblyLoadsNoOtherAssemblyOfTheApp()
    {
        var engine = typeof(Engine).Assembly;
        var named = engine.GetReferencedAssemblies().Select(a => a.Name).Where(n => n?.StartsWith("Duga", StringComparison.Ordinal) == true);
        Assert.Empty(named);
    }

    /// <summary>A reference made only inside a method body, as a call or as a type token.</summary>
    private static class BodyOnly
    {
        public static object Run()
        {
            Duga.Core.MenuActions.ExitApp();
            return typeof(Duga.Scenes.SceneSet);
        }
    }

    [Fact]
    public void TheScanSeesReferencesMadeOnlyInsideMethodBodies()
    {
        var seen = TypeReferences.Of(typeof(BodyOnly)).ToList();
        Assert.Contains(typeof(Duga.Core.MenuActions), seen);
        Assert.Contains(typeof(Duga.Scenes.SceneSet), seen);
    }
}
