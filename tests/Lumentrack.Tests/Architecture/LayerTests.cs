using System.Reflection;
using NetArchTest.Rules;

namespace Lumentrack.Tests.Architecture;

/// <summary>
/// The layers are projects, so the compiler holds most of the rules: the engine knows nothing of the game, the toolkit
/// (Kiln) nothing of the framework (Wicket) or the game, the framework nothing of the game. What stays here is what a
/// project reference cannot say: which references a layer may gain without a cycle, the two kinds of library sharing
/// one assembly, and content reached through resource paths and registries, never by its types.
/// </summary>
public class LayerTests
{
    static readonly Assembly EngineLayer = typeof(Ember.GameObject).Assembly;
    static readonly Assembly DesktopLayer = typeof(Ember.Raylib.DesktopHost).Assembly;
    static readonly Assembly ToolkitLayer = typeof(Kiln.UpdateManager).Assembly;
    static readonly Assembly LibsLayer = typeof(Fenwick.math.Easing).Assembly;
    static readonly Assembly WidgetsLayer = typeof(Wicket.Quill.ObjectChanger).Assembly;
    static readonly Assembly FrameworkLayer = typeof(Wicket.Core).Assembly;
    static readonly Assembly GameLayer = typeof(global::Lumentrack.Drive.Main).Assembly;
    static readonly Assembly ContentLayer = typeof(global::Lumentrack.Content.ContentRegistry).Assembly;
    static readonly Assembly AppLayer = typeof(global::Lumentrack.App.AppRun).Assembly;

    static void Holds(ConditionList rule, string what)
    {
        var result = rule.GetResult();
        var failing = result.FailingTypeNames ?? [];
        Assert.True(result.IsSuccessful, $"{what}; broken by: {string.Join(", ", failing)}");
    }

    public static TheoryData<string, string[]> Layers => new()
    {
        // A layer and the layers of ours it may reference; anything else of ours is a reference across a rule.
        { "Ember", [] },
        { "Ember.Raylib", ["Ember"] },
        { "Lumentrack.Toolkit", ["Ember"] },
        { "Lumentrack.Libs", ["Ember"] },
        { "Lumentrack.Widgets", ["Ember"] },
        { "Lumentrack.Framework", ["Ember", "Lumentrack.Toolkit", "Lumentrack.Libs", "Lumentrack.Widgets"] },
        { "Lumentrack.Game", ["Ember", "Lumentrack.Toolkit", "Lumentrack.Libs", "Lumentrack.Widgets", "Lumentrack.Framework"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_layer_references_only_the_layers_below_it(string layer, string[] allowed)
    {
        var ours = new[] { EngineLayer, DesktopLayer, ToolkitLayer, LibsLayer, WidgetsLayer, FrameworkLayer, GameLayer, ContentLayer, AppLayer }
            .Select(a => a.GetName().Name!).ToHashSet();
        var assembly = new[] { EngineLayer, DesktopLayer, ToolkitLayer, LibsLayer, WidgetsLayer, FrameworkLayer, GameLayer }
            .Single(a => a.GetName().Name == layer);
        var referenced = assembly.GetReferencedAssemblies().Select(r => r.Name!).Where(ours.Contains);
        Assert.Empty(referenced.Except(allowed));
    }

    [Fact]
    public void The_engine_is_dotnet_only()
    {
        // Raylib is the backend's business.
        Holds(Types.InAssembly(EngineLayer).ShouldNot().HaveDependencyOn("Raylib_cs"), "the engine uses raylib");
    }

    [Fact]
    public void The_window_title_comes_from_the_app()
    {
        var parameters = DesktopLayer.GetTypes().SelectMany(t => t.GetConstructors().Concat<MethodBase>(t.GetMethods()))
            .SelectMany(m => m.GetParameters());
        Assert.DoesNotContain(parameters, p => p.HasDefaultValue && p.DefaultValue is string s && s.Contains("Lumentrack", StringComparison.Ordinal));
    }

    [Fact]
    public void The_utility_libraries_stand_alone()
    {
        // Fenwick shares its assembly with the framework's own libraries (Wicket.Harrow.Libs) and uses none of them.
        Holds(Types.InAssembly(LibsLayer).That().ResideInNamespace("Fenwick").ShouldNot().HaveDependencyOnAny("Kiln", "Wicket", "Lumentrack"),
            "a utility library uses the toolkit, the framework or the game");
    }

    [Fact]
    public void Content_is_reached_through_paths_and_registries()
    {
        // The app only registers content; the layers below content cannot name it at all.
        Holds(Types.InAssembly(AppLayer).ShouldNot().HaveDependencyOnAny(
                ContentLayer.GetTypes().Select(t => t.FullName!).Where(n => n != typeof(global::Lumentrack.Content.ContentRegistry).FullName && !n.Contains('<') && !n.Contains('+')).ToArray()),
            "the app uses content beyond its registry");
    }
}
