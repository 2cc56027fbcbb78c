/*
 * Holds the parents' area's wording and registers the Japanese resources under paths built from
 * the language code. The tuples in AboutTexts are turned into panels by SupportScene.BuildAbout,
 * while ParentsTexts.Register ties the order pictures, the Japanese about prefab and the dialog
 * JSON to their paths. Register has to run before any of those paths is looked up.
 */
using Ember;
using Wicket;
using Wicket.UI;

namespace Lumentrack.Content.Parents;

/// <summary>The about section's texts, in the authored language and in Japanese.</summary>
public static class AboutTexts
{
    /// <summary>
    /// The height is set by hand and not measured from the text. BuildAbout gives the body height -
    /// 66, so 190 leaves 124 units; a longer body needs a larger number here.
    /// </summary>
    public static readonly (string heading, string body, float height)[] English =
    {
        ("About Lumentrack", "A little ghost train rides round a toy town at night. Your child drives it, sounds the horn and gathers friendly ghosts at the stations.", 190f),
        ("How to play", "Pull the lever to go, tap a ghost near the train to give it a ride, and tap it again at a station.", 170f),
        ("Version", "Lumentrack " + Application.version, 110f),
    };

    public static readonly (string heading, string body, float height)[] Japanese =
    {
        ("このアプリについて", "よるの ちいさな 町を、おばけの 汽車が はしります。お子さまが レバーで 汽車を うごかし、きてきを ならし、駅で やさしい おばけたちを あつめます。", 165f),
        ("あそびかた", "レバーを まえに たおすと 汽車が はしります。汽車の ちかくの おばけを タッチすると のってきます。駅で もう一度 タッチすると なかまに なります。", 165f),
        ("バージョン", "Lumentrack " + Application.version, 110f),
    };
}

/// <summary>The resources of the app's language: the order pictures, the about section and the dialog texts.</summary>
public static class ParentsTexts
{
    public const string Language = "ja";
    public const string DialogName = "Dialog";

    /// <summary>Titles, messages and button labels of the parents' dialogs.</summary>
    public const string DialogJson = """
    {
      "NetworkError": { "title": "インターネットに 接続できません", "body": "通信の じょうたいを 確認してから、もう一度 おためしください。", "yes": "もう一度", "no": "やめる" },
      "ExternalWebSite": { "title": "アプリの そとへ 移動します", "body": "ブラウザで ページを 開きます。よろしいですか？", "yes": "開く", "no": "やめる" },
      "AppStore": { "title": "ストアへ 移動します", "body": "ストアで このアプリの ページを 開きます。よろしいですか？", "yes": "開く", "no": "やめる" },
      "NoAddress": { "title": "ページを 開けません", "body": "このページの アドレスが まだ 設定されていません。", "yes": "とじる", "no": "" }
    }
    """;

    public static void Register()
    {
        // The sheet is an array whose index is the order type: 0 largest first, 1 smallest first.
        Resources.Register(Path(LocalizeExtensions.SpritePath, ParentsArt.OrderSheet), () => ParentsArt.OrderSheetJa());
        Resources.Register(Path(LocalizeExtensions.PrefabPath, SupportScene.AboutName), () => SupportScene.AboutJa);
        Resources.Register(Path(LocalizeExtensions.TextPath, DialogName), () => new TextAsset("Dialog", DialogJson));
    }

    /// <summary>
    /// The format takes the language as {0} and the name as {1}; the about prefab, for one, ends up
    /// at "Localize/Prefab/ja/About".
    /// </summary>
    static string Path(string format, string name) => string.Format(format, Language, name);
}
