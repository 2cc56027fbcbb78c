using Ember;
using Ember.UI;
using Lumentrack.Content;
using Lumentrack.Content.Languages;
using Wicket;
using Wicket.Contents;
using Wicket.Project;
using Wicket.UI;

namespace Lumentrack.Tests.Parents;

/// <summary>A parent choosing the language on the parents' page: everything on screen follows at once, and the next run keeps it.</summary>
public sealed class ParentsLanguageTests : ParentsFixture
{
    public ParentsLanguageTests() : base(Config()) { }

    static string En(string sheet, string key) => English.Set.Sheets[sheet][key];
    static string Ja(string sheet, string key) => Japanese.Set.Sheets[sheet][key];

    static string TextAt(string path) => Page.transform.Find(path)!.GetComponent<Text>()!.text;

    static SelectedButton Choice(string code) => GameObject.Find("Language@" + code)!.GetComponent<SelectedButton>()!;

    /// <summary>Every text of the page as shown now, by the path of its object.</summary>
    static Dictionary<string, string> PageTexts() =>
        Page.GetComponentsInChildren<Text>().ToDictionary(t => PathOf(t.transform), t => t.text);

    static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;

    [Fact]
    public void Choosing_english_shows_the_page_the_lock_and_the_dialogs_in_english_at_once_and_japanese_comes_back()
    {
        OpenParents();
        Assert.Equal("ja", Core.language);
        Assert.True(Choice("ja").Selected);
        Assert.False(Choice("ja").image!.raycastTarget);
        var japanese = PageTexts();
        Assert.Equal(Ja(LanguageSet.Parents, "Title"), TextAt("Title"));

        Tap(Choice("en").gameObject);
        Assert.Equal("en", Core.language);
        Assert.True(Choice("en").Selected);
        Assert.False(Choice("ja").Selected);
        Assert.Null(Lock); // the choice opens nothing, so it asks for nothing
        Assert.Null(Dialog);
        Assert.Equal(En(LanguageSet.Parents, "Title"), TextAt("Title"));
        Assert.Equal(En(LanguageSet.Parents, "Inquiry"), TextAt("Actions/InquiryButton/Label"));
        Assert.Equal(En(LanguageSet.Parents, "Traderule"), TextAt("Actions/TraderuleButton/Label"));
        Assert.Equal(En(LanguageSet.Parents, "Note"), TextAt("Note"));
        // Only the names of the languages read the same in both.
        var english = PageTexts();
        var same = japanese.Keys.Where(k => english[k] == japanese[k] && !k.Contains("/LanguageChoice/", StringComparison.Ordinal)
            && !k.Contains("/AboutColumn/", StringComparison.Ordinal)).ToList();
        Assert.True(same.Count == 0, "still in Japanese: " + string.Join(", ", same));

        Tap("LicenseButton");
        Host.Step(20);
        var caption = Lock!.GetComponentsInChildren<Text>().Single(t => t.name == "Caption");
        var direction = Lock.moreless == UnlockType.More ? "More" : "Less";
        Assert.Equal(En(LanguageSet.ChildLock, direction), caption.text);
        Assert.Equal(En(LanguageSet.ChildLock, "Title"), Lock.GetComponentsInChildren<Text>().Single(t => t.name == "Title").text);
        SolveLock();
        Assert.Equal("Leaving the app", Dialog!.Spec.Title);
        Assert.Equal(("Open", "Cancel"), (Dialog.Spec.Affirmative, Dialog.Spec.Other));
        Answer(false);

        Tap(Choice("ja").gameObject);
        Assert.Equal("ja", Core.language);
        Assert.Equal(Ja(LanguageSet.Parents, "Title"), TextAt("Title"));
        Assert.Equal(Ja(LanguageSet.Parents, "Note"), TextAt("Note"));
        Assert.Equal("ja", MachineSettings.Get(Core.LanguageSetting));
    }

    [Fact]
    public void The_choice_survives_a_restart_and_the_next_run_opens_in_english()
    {
        OpenParents();
        Tap(Choice("en").gameObject);
        Assert.Equal("en", MachineSettings.Get(Core.LanguageSetting));

        // A new run on the same data folder: the store and the settings stay, everything in memory goes.
        Engine.Shutdown();
        Engine.Reset();
        CoreManager.ResetForTests();
        Setting.ResetForTests();
        Engine.Start(Host);
        Program.Main();
        SceneManager.LoadScene("Splash");
        Assert.True(StepUntil(() => Shown("Drive"), 30), "the drive never showed after the restart");
        Assert.Equal("en", Core.language);

        OpenParents();
        Assert.Equal(En(LanguageSet.Parents, "Title"), TextAt("Title"));
        Assert.Equal("About this app", Page.About!.GetComponentsInChildren<Text>()[0].text);
        Assert.True(Choice("en").Selected);
        Tap("ReviewButton");
        SolveLock();
        Assert.Equal("Going to the store", Dialog!.Spec.Title);
    }
}
