using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content;
using Lumentrack.Content.Framework;
using Lumentrack.Content.Languages;
using Lumentrack.Content.Promo;
using Microsoft.Data.Sqlite;
using Wicket;
using Wicket.Native;
using Wicket.Project;

namespace Lumentrack.Tests.Languages;

/// <summary>
/// Every text a reader sees, in each language and at the window sizes the app supports, laid out with the bundled
/// font as the window draws it: each stays inside its box and on the screen, and English breaks only at spaces.
/// </summary>
public sealed class TextFitTests : LumenTest
{
    public static readonly TheoryData<string, int, int, bool> Cases = Sizes();

    /// <summary>
    /// Both languages at the supported sizes from 3:4 to 21:9; where the screens' layouts keep every page on the
    /// screen (4:3 to 16:10 for now), the texts must be drawn inside the window too.
    /// </summary>
    static TheoryData<string, int, int, bool> Sizes()
    {
        var d = new TheoryData<string, int, int, bool>();
        foreach (var lang in new[] { Japanese.Code, English.Code })
            foreach (var (w, h, onScreen) in new[] { (800, 600, true), (1024, 768, true), (1280, 720, true), (1920, 1200, true), (3840, 2160, true), (768, 1024, false), (2560, 1080, false) })
                d.Add(lang, w, h, onScreen);
        return d;
    }

    readonly Font saved = Font.Default;
    bool onScreen;

    public override void Dispose()
    {
        Font.Default = saved;
        base.Dispose();
        SqliteConnection.ClearAllPools();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_a_reader_sees_stays_inside_its_box(string language, int width, int height, bool onScreen)
    {
        this.onScreen = onScreen;
        Host.Width = width;
        Host.Height = height;
        Font.Default = BundledFont.Window;
        UseFramework();
        FrameworkSettings.Language = language;
        ContentRegistry.RegisterAll();
        Program.Main();
        Assert.Equal(language, Core.language);
        var problems = new List<string>();

        // The parents' page with its about column, then the child lock over it.
        SceneManager.LoadScene("support");
        Assert.True(Host.StepUntil(() => Wicket.Contents.Support.instance?.Page?.GetComponent<Wicket.Contents.Parent>()?.About != null, 300), "the parents' page never showed");
        Host.Step(3);
        var page = Wicket.Contents.Support.instance!.Page!;
        Check(page, problems);
        Wicket.Contents.Support.instance.childlock!.Show();
        Host.Step(30);
        var lockDialog = Wicket.Contents.Support.instance.childlock.instance!;
        Check(lockDialog, problems);
        // The other direction's caption too.
        var caption = lockDialog.GetComponent<Lumentrack.Content.Parents.ChildlockDialog.OrderCaption>()!;
        caption.dialog!.moreless = caption.dialog.moreless == UnlockType.More ? UnlockType.Less : UnlockType.More;
        Host.Step(2);
        Check(lockDialog, problems);
        Wicket.Contents.Support.instance.childlock.Hide();

        // Every native dialog the app shows, with its texts in this language.
        var d = Setting.Dialog!;
        foreach (var m in new SelectDialogMessage[] { d.NetworkError, d.ExternalWebSite, d.AppStore })
            CheckDialog(new DialogSpec(m.title, m.body, m.yes, m.no), problems);
        CheckDialog(new DialogSpec(d.NoAddress.title, d.NoAddress.body, d.NoAddress.yes), problems);
        CheckDialog(new DialogSpec(null, Permission.Text(nameof(Permission.CameraQuestion), Permission.CameraQuestion),
            Permission.Text(nameof(Permission.Allow), Permission.Allow), Permission.Text(nameof(Permission.Deny), Permission.Deny)), problems);
        foreach (var key in new[] { "MessagePermission", "MessageSave", "MessageDelete" })
            CheckDialog(new DialogSpec(null, Permission.Text(key, "?"), Permission.Text("Close", "?")), problems);

        // The showcase's panel, tile and banner page, and the splash's logos.
        var canvas = Ui.Canvas("FitCanvas", sortingOrder: 5);
        foreach (var template in new[] { Showcase.Panel, Showcase.Tile, Showcase.SupportBannerPage, SplashScene.TitleLogo(), SplashScene.TrainLogo() })
        {
            var go = template.Instantiate(canvas.transform);
            if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = 1f;
            Host.Step(2);
            // The panel waits below the screen until it is shown.
            go.transform.localPosition = Vector3.Zero;
            Check(go, problems);
            EngineObject.Destroy(go);
            Host.Step();
        }

        Assert.True(problems.Count == 0, $"{language} at {width} x {height}:\n" + string.Join("\n", problems));
    }

    void CheckDialog(DialogSpec spec, List<string> problems)
    {
        NativeDialogs.Show(spec, null);
        Host.Step(2);
        Check(NativeDialogs.Top!.Root, problems);
        NativeDialogs.Answer(false);
        Host.Step(2);
    }

    void Check(GameObject root, List<string> problems)
    {
        var screen = new Rect(0, 0, Host.Width, Host.Height);
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            if (text.text.Length == 0 || !text.isActiveAndEnabled) continue;
            var layout = text.layout;
            var rect = text.GetPixelAdjustedRect();
            var where = $"{Path(text.transform)} \"{text.text}\"";
            if (layout.visibleLineCount < layout.lines.Count)
                problems.Add($"{where}: {layout.lines.Count} lines at size {layout.fontSize}, only {layout.visibleLineCount} fit the box {rect.width:0} x {rect.height:0}");
            for (int i = 0; i < layout.lines.Count; i++)
            {
                var line = layout.lines[i];
                if (line.width > rect.width + 0.5f)
                    problems.Add($"{where}: line {i + 1} is {line.width:0.0} wide in a box {rect.width:0.0} wide (size {layout.fontSize})");
                // English breaks between words: a line ends before a space, never inside a word.
                int end = line.start + line.length;
                if (i < layout.lines.Count - 1 && Core.language == English.Code && end < text.text.Length && text.text[end] != ' ' && text.text[end] != '\n')
                    problems.Add($"{where}: line {i + 1} breaks inside a word");
            }
            if (!onScreen) continue;
            foreach (var g in layout.glyphRects)
            {
                var a = text.transform.TransformPoint(new Vector3(g.xMin, g.yMin, 0));
                var b = text.transform.TransformPoint(new Vector3(g.xMax, g.yMax, 0));
                if (a.X < screen.xMin - 0.5f || a.Y < screen.yMin - 0.5f || b.X > screen.xMax + 0.5f || b.Y > screen.yMax + 0.5f)
                {
                    problems.Add($"{where}: drawn outside the {Host.Width} x {Host.Height} window");
                    break;
                }
            }
        }
    }

    static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;
}
