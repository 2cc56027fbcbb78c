using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.Content.TestScenes;

/// <summary>
/// The frame of a test scene: a night-blue page with its title, a column of buttons on the left, a log of
/// what happened on the right and a back button to the menu. Opened with --scene, or from the menu.
/// </summary>
public sealed class TestPage
{
    public const float ButtonHeight = 64f;
    readonly Transform column;

    TestPage(Transform column, TestLog log, Transform root)
    {
        this.column = column;
        Log = log;
        Root = root;
    }

    public TestLog Log { get; }

    /// <summary>The page's root object, where a scene puts its components.</summary>
    public Transform Root { get; }

    /// <summary>Builds the page into the active scene.</summary>
    public static TestPage Build(string title, bool back = true)
    {
        var camGo = new GameObject("TestCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Ui.NightBlue;
        cam.cullingMask = 0;
        camGo.AddComponent<AudioListener>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvas = Ui.Canvas("TestCanvas", sortingOrder: 0);
        var heading = Ui.Box("Title", canvas.transform, new Vector2(900, 70), new Vector2(0, 330));
        Ui.Text(heading, title, 40, Ui.LanternGold);

        var column = Ui.Box("Buttons", canvas.transform, new Vector2(380, 560), new Vector2(-280, -30));
        var logBox = Ui.Box("LogPanel", canvas.transform, new Vector2(560, 560), new Vector2(210, -30));
        Ui.Image(logBox, null, new Color(0f, 0f, 0f, 0.35f));
        var logText = Ui.Box("LogText", logBox.transform, new Vector2(530, 530));
        var text = Ui.Text(logText, "", 20, Ui.GhostMint, TextAnchor.UpperLeft);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var log = logText.AddComponent<TestLog>();
        log.text = text;

        var page = new TestPage(column.transform, log, canvas.transform);
        if (back)
        {
            var b = page.Button("BackButton", "← もどる", () => SceneManager.LoadScene(TestScenes.Menu), new Vector2(-400, 330), new Vector2(180, 56));
            b.GetComponent<Image>()!.color = Color.FromHex("#2E3A7A");
        }
        return page;
    }

    /// <summary>The page a scene's component was put on.</summary>
    public static TestPage Of(Component c) =>
        new(c.transform.Find("Buttons")!, c.GetComponentInChildren<TestLog>()!, c.transform);

    /// <summary>The next button of the column.</summary>
    public Button Button(string name, string label, Action onClick)
    {
        var offset = new Vector2(0, 560 / 2f - ButtonHeight / 2f - column.childCount * (ButtonHeight + 12f));
        return Button(name, label, onClick, offset, new Vector2(360, ButtonHeight), column);
    }

    Button Button(string name, string label, Action onClick, Vector2 offset, Vector2 size, Transform? parent = null)
    {
        var go = Ui.Box(name, parent ?? Root, size, offset);
        Ui.Image(go, null, Color.FromHex("#3B4BA8"), raycastTarget: true);
        var caption = Ui.Box("Label", go.transform, size);
        Ui.Text(caption, label, 24, Color.White);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(() => onClick());
        return button;
    }
}

/// <summary>The lines a test scene writes, newest last, with the game time they came at.</summary>
public sealed class TestLog : Behaviour
{
    const int MaxLines = 18;
    public Text? text;
    readonly List<string> lines = new();

    public IReadOnlyList<string> Lines => lines;

    public void Write(string line)
    {
        lines.Add($"{Time.time,6:0.00}  {line}");
        if (lines.Count > MaxLines) lines.RemoveAt(0);
        if (text != null) text.text = string.Join("\n", lines);
    }
}
