using System.Reflection;
using NetArchTest.Rules;

namespace Lumentrack.Tests.Architecture;

/// <summary>
/// The layers, read from the built assemblies: the engine knows nothing of the game; the toolkit (Kiln) nothing of the
/// framework (Wicket) or the game; the framework nothing of the game but the screen dimmer its loading indicator (beside the splash) calls; content is
/// reached through resource paths and registries, never by its types.
/// </summary>
public class LayerTests
{
    static readonly Assembly EngineLayer = typeof(Ember.GameObject).Assembly;
    static readonly Assembly DesktopLayer = typeof(Ember.Raylib.DesktopHost).Assembly;
    static readonly Assembly GameLayer = typeof(Wicket.Core).Assembly;
    static readonly Assembly ContentLayer = typeof(global::Lumentrack.Content.ContentRegistry).Assembly;
    static readonly Assembly AppLayer = typeof(global::Lumentrack.App.AppRun).Assembly;

    static readonly string[] GameLayers = ["Lumentrack", "Kiln", "Wicket", "Fenwick"];

    const string ScreenDimmer = "Lumentrack.View.ScreenFade";

    static void Holds(ConditionList rule, string what)
    {
        var result = rule.GetResult();
        var failing = result.FailingTypeNames ?? [];
        Assert.True(result.IsSuccessful, $"{what}; broken by: {string.Join(", ", failing)}");
    }

    // Every type of the game's namespaces, by full name: a rule can then forbid all of them but a named few.
    static string[] GameTypesExcept(params string[] allowed) =>
        GameLayer.GetTypes().Concat(ContentLayer.GetTypes())
            .Select(t => t.FullName!)
            .Where(n => n.StartsWith("Lumentrack.", StringComparison.Ordinal) && !n.Contains('<') && !n.Contains('+'))
            .Where(n => !allowed.Contains(n))
            .Distinct()
            .ToArray();

    [Fact]
    public void The_engine_and_its_window_backend_know_nothing_of_the_game()
    {
        Holds(Types.InAssembly(EngineLayer).ShouldNot().HaveDependencyOnAny(GameLayers), "the engine uses the game");
        Holds(Types.InAssembly(DesktopLayer).ShouldNot().HaveDependencyOnAny(GameLayers), "the window backend uses the game");
        // The engine is .NET only; raylib is the backend's business.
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
    public void The_toolkit_knows_nothing_of_the_framework_or_the_game()
    {
        Holds(Types.InAssembly(GameLayer).That().ResideInNamespace("Kiln").ShouldNot().HaveDependencyOnAny("Wicket", "Lumentrack"),
            "the toolkit uses the framework or the game");
    }

    [Fact]
    public void The_utility_libraries_stand_alone()
    {
        Holds(Types.InAssembly(GameLayer).That().ResideInNamespace("Fenwick").ShouldNot().HaveDependencyOnAny("Kiln", "Wicket", "Lumentrack"),
            "a utility library uses the toolkit, the framework or the game");
    }

    [Fact]
    public void The_framework_knows_nothing_of_the_game_but_the_screen_dimmer_of_its_loading_indicator()
    {
        Holds(Types.InAssembly(GameLayer).That().ResideInNamespace("Wicket").And().DoNotHaveName("Loading")
                .ShouldNot().HaveDependencyOn("Lumentrack"),
            "the framework uses the game");
        Holds(Types.InAssembly(GameLayer).That().ResideInNamespace("Wicket").And().HaveName("Loading")
                .ShouldNot().HaveDependencyOnAny(GameTypesExcept(ScreenDimmer)),
            "the loading indicator uses more of the game than the screen dimmer");
    }

    [Fact]
    public void Content_is_reached_through_paths_and_registries()
    {
        // The game, toolkit and framework load content by resource path; they never name its types.
        foreach (var layer in new[] { EngineLayer, DesktopLayer, GameLayer })
            Holds(Types.InAssembly(layer).ShouldNot().HaveDependencyOn("Lumentrack.Content"), $"{layer.GetName().Name} names content types");
        // The app only registers it.
        Holds(Types.InAssembly(AppLayer).ShouldNot().HaveDependencyOnAny(
                ContentLayer.GetTypes().Select(t => t.FullName!).Where(n => n != typeof(global::Lumentrack.Content.ContentRegistry).FullName && !n.Contains('<') && !n.Contains('+')).ToArray()),
            "the app uses content beyond its registry");
    }
}
