/*
 * Builds the one LanguageSet that holds the Japanese sheets, about sections and dialog texts.
 * LanguageSet lists it first in All, and its RegisterAll serialises each sheet to JSON and
 * publishes it as a text resource. Authored reads these dictionaries directly as the fallback for
 * screens, so a sheet or key missing here throws a KeyNotFoundException there.
 */
namespace Lumentrack.Content.Languages;

/// <summary>
/// The Japanese texts: the app's own language, in which its screens are authored. A screen's text is one of the
/// entries below; <see cref="English"/> has the same sheets, entries and dialog members.
/// </summary>
public static class Japanese
{
    /// <summary>
    /// Fills the language part of the resource paths that LanguageSet.Path formats, and marks this
    /// language's button in SupportScene, so both follow from this one value.
    /// </summary>
    public const string Code = "ja";

    /// <summary>
    /// The dialog JSON is handed on as written and not parsed here, so a slip in its syntax goes
    /// unnoticed at registration. An about section's number is its panel height, of which
    /// SupportScene.BuildAbout leaves height minus 66 for the body: 165 gives 99, 110 gives 44. A
    /// longer text needs a larger number.
    /// </summary>
    public static readonly LanguageSet Set = new(
        Code,
        new()
        {
            [LanguageSet.Parents] = new()
            {
                ["Title"] = "おうちの かたへ",
                ["Inquiry"] = "おといあわせ",
                ["Review"] = "レビューを かく",
                ["License"] = "ライセンス",
                ["Traderule"] = "特定商取引法の表記",
                ["Note"] = "ボタンを おすと アプリの そとの ページを 開きます",
            },
            [LanguageSet.ChildLock] = new()
            {
                ["Title"] = "おうちの かたへ",
                ["More"] = "大きい かずから じゅんに タッチしてください",
                ["Less"] = "小さい かずから じゅんに タッチしてください",
            },
            [LanguageSet.Native] = new()
            {
                ["CameraQuestion"] = "カメラを使ってもいいですか？",
                ["Allow"] = "許可する",
                ["Deny"] = "許可しない",
                ["MessagePermission"] = "カメラへのアクセスが許可されていません。",
                ["MessageSave"] = "写真の保存に失敗しました。",
                ["MessageDelete"] = "写真の削除に失敗しました。",
                ["Close"] = "閉じる",
            },
            [LanguageSet.Showcase] = new()
            {
                ["Heading"] = "ほかの アプリ",
                ["Hint"] = "そとを タッチすると もどります",
                ["Tap"] = "▶ タッチ",
                ["Next"] = "ストアへ",
                ["Cancel"] = "やめる",
            },
            [LanguageSet.Splash] = new()
            {
                ["Sub"] = "おばけ でんしゃ",
                ["Go"] = "しゅっぱつ しんこう！",
            },
        },
        new AboutSection[]
        {
            new("このアプリについて", "よるの ちいさな 町を、おばけの 汽車が はしります。お子さまが レバーで 汽車を うごかし、きてきを ならし、駅で やさしい おばけたちを あつめます。", 165f),
            new("あそびかた", "レバーを まえに たおすと 汽車が はしります。汽車の ちかくの おばけを タッチすると のってきます。駅で もう一度 タッチすると なかまに なります。", 165f),
            new("バージョン", AboutSection.VersionLine, 110f),
        },
        """
        {
          "NetworkError": { "title": "インターネットに 接続できません", "body": "通信の じょうたいを 確認してから、もう一度 おためしください。", "yes": "もう一度", "no": "やめる" },
          "ExternalWebSite": { "title": "アプリの そとへ 移動します", "body": "ブラウザで ページを 開きます。よろしいですか？", "yes": "開く", "no": "やめる" },
          "AppStore": { "title": "ストアへ 移動します", "body": "ストアで このアプリの ページを 開きます。よろしいですか？", "yes": "開く", "no": "やめる" },
          "NoAddress": { "title": "ページを 開けません", "body": "このページの アドレスが まだ 設定されていません。", "yes": "とじる", "no": "" }
        }
        """);
}
