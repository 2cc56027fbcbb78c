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
        ParentsTexts.Register();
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
    }

    /// <summary>Loads the bundled Japanese font when the host can draw text; headless hosts keep metric-only text.</summary>
    public static void LoadFont()
    {
        if (Font.Loader == null) return;
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var path = Path.Combine(dir, "LumentrackGothic.ttf");
        var cps = new List<int>();
        foreach (var line in File.ReadAllLines(Path.Combine(dir, "codepoints.txt")))
        {
            var t = line.Trim();
            if (t.StartsWith("U+", StringComparison.OrdinalIgnoreCase))
                cps.Add(Convert.ToInt32(t[2..], 16));
        }
        Font.Default = Font.Loader(path, 64, cps);
    }
}
