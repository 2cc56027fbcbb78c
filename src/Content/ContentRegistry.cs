using Ember;
using Lumentrack.Content.Drive;
using Lumentrack.Content.Framework;
using Lumentrack.Content.Parents;
using Lumentrack.Content.Sounds;
using Lumentrack.Content.Tables;
using Lumentrack.Content.World;

namespace Lumentrack.Content;

/// <summary>Registers every authored scene and resource with the engine when the app starts.</summary>
public static class ContentRegistry
{
    public static void RegisterAll()
    {
        Resources.Register("Core", CoreResource.Build);
        SceneManager.Register(SplashScene.Name, SplashScene.Build);
        SceneManager.Register(DriveScene.Name, DriveScene.Build);
        SupportScene.Register();
        ChildlockDialog.Register();
        Languages.LanguageSet.RegisterAll();
        TrainSelect.TrainSelectScene.Register();
        Collection.CollectionScene.Register();
        TestScenes.TestScenes.Register();
        Layers.Define();
        DriveTables.Register();
        Ghosts.GhostTable.Register();
        GameSounds.Register();
        WorldPreview.Register();
        Ghosts.GhostPreview.Register();
        DialogArt.Install();
        Art.GlowPass.Register();
    }

    /// <summary>Starts making the splash's pictures, then the drive's sounds, pictures and vertices, on worker threads.</summary>
    public static void StartPrebuild()
    {
        DrivePrebuild.Run(SplashScene.PaintJobs());
        DrivePrebuild.Start();
    }

    /// <summary>The window's icon in the sizes window systems pick from (the task bar, the switcher, the title bar).</summary>
    public static IReadOnlyList<Ember.Imaging.Image> WindowIcons() =>
        new[] { 16, 32, 48, 64, 128 }.Select(s => Art.AppIcon.Paint(s).ToImage()).ToArray();

    /// <summary>The bundled Japanese font, the pixel size it is rasterized at and the codepoints it holds.</summary>
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "LumentrackGothic.ttf");
    public const int FontSize = 64;

    public static IReadOnlyList<int> FontCodepoints() => codepoints.Value;

    // Read once a process, by whichever thread asks first (the font's worker, usually).
    static readonly Lazy<int[]> codepoints = new(() =>
    {
        var cps = new List<int>();
        foreach (var line in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "codepoints.txt")))
        {
            var t = line.Trim();
            if (t.StartsWith("U+", StringComparison.OrdinalIgnoreCase))
                cps.Add(Convert.ToInt32(t[2..], 16));
        }
        return cps.ToArray();
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Loads the bundled Japanese font when the host can draw text; headless hosts keep metric-only text.</summary>
    public static void LoadFont()
    {
        if (Font.Loader == null) return;
        Font.Default = Font.Loader(FontPath, FontSize, FontCodepoints());
    }
}
