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
    public void Choosing_english_shows_the_page_and_the_dialogs_in_english_at_once_and_japanese_comes_back()
    {
        OpenParents();
        Assert.Equal("ja", Core.language);
        Assert.True(Choice("ja").Selected);
        Assert.False(Choice("ja").image!.raycastTarget);
        var japanese = PageTexts();
        Assert.Equal(Ja(LanguageSet.Parents, "Title"), TextAt("Title"));
        Assert.Equal("このアプリについて", Page.About!.GetComponentsInChildren<Text>()[0].text);

        // A first action in Japanese: its dialog texts are read in Japanese.
        Tap("TraderuleButton");
        SolveLock();
        Assert.Equal("アプリの そとへ 移動します", Dialog!.Spec.Title);
        Answer(false);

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
        // The about column is made anew in English, in the same place.
        var about = Page.About!;
        Assert.Equal(new[] { "About this app", "How to play", "Version" }, about.GetComponentsInChildren<Text>().Where(t => t.name == "Heading").Select(t => t.text));
        Assert.Same(Page.container, about.transform.parent);
        Assert.Equal(1, Page.container!.childCount);
        // Only the names of the languages and the version read the same in both.
        var english = PageTexts();
        var same = japanese.Keys.Where(k => english[k] == japanese[k] && !k.Contains("/LanguageChoice/", StringComparison.Ordinal)
            && !english[k].StartsWith("Lumentrack ", StringComparison.Ordinal)).ToList();
        Assert.True(same.Count == 0, "still in Japanese: " + string.Join(", ", same));

        // Unlocked for the visit: the next action confirms at once, in English.
        Tap("LicenseButton");
        Assert.Null(Lock);
        Assert.Equal(("Leaving the app", "Open", "Cancel"), (Dialog!.Spec.Title, Dialog.Spec.Affirmative, Dialog.Spec.Other));
        Answer(false);
        Network.ForcedOffline = true;
        Tap("InquiryButton");
        Assert.Equal(("No internet connection", "Try again"), (Dialog!.Spec.Title, Dialog.Spec.Affirmative));
        Answer(false);
        Network.ForcedOffline = false;

        Tap(Choice("ja").gameObject);
        Assert.Equal("ja", Core.language);
        Assert.Equal(japanese, PageTexts());
        Assert.Equal("ja", MachineSettings.Get(Core.LanguageSetting));
        Assert.Empty(Opened);
    }

    [Fact]
    public void The_choice_survives_a_restart_and_the_next_run_opens_in_english()
    {
        OpenParents();
        Tap(Choice("en").gameObject);
        Assert.Equal("en", MachineSettings.Get(Core.LanguageSetting));

        // A new run on the same data folder: the store and the settings stay, everything in memory goes.
        Engine.Shutdown();
        StartAnotherRun();
        ApplyOptions();
        Program.Main();
        SceneManager.LoadScene("Splash");
        Assert.True(StepUntil(() => Shown("Drive"), 30), "the drive never showed after the restart");
        Assert.Equal("en", Core.language);

        OpenParents();
        Assert.Equal(En(LanguageSet.Parents, "Title"), TextAt("Title"));
        Assert.Equal("About this app", Page.About!.GetComponentsInChildren<Text>()[0].text);
        Assert.True(Choice("en").Selected);

        // The child lock of the new visit reads in English, whichever order it asks for.
        Tap("ReviewButton");
        Host.Step(20);
        var texts = Lock!.GetComponentsInChildren<Text>().ToDictionary(t => t.name, t => t.text);
        Assert.Equal(En(LanguageSet.ChildLock, "Title"), texts["Title"]);
        Assert.Equal(En(LanguageSet.ChildLock, Lock.moreless == UnlockType.More ? "More" : "Less"), texts["Caption"]);
        SolveLock();
        Assert.Equal("Going to the store", Dialog!.Spec.Title);
    }
}
