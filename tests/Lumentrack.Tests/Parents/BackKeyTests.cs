/*
 * Tests the Escape key across the app's scenes and the layout of the parents' page. The back key
 * tests drive scene changes through Core.Scene and watch two signals: the active scene name, which
 * is null while a change is under way, and Shown, which is awaited before a scene counts as
 * arrived. Quitting is observed through Application.QuitRequested. The layout tests build a small
 * column of sections by hand and compare positions after a few frames.
 */
using System.Numerics;
using Ember;
using Wicket;
using Wicket.Contents;

namespace Lumentrack.Tests.Parents;

/// <summary>Escape on every scene of the app: home from the others, quit from home.</summary>
public sealed class BackKeyTests : ParentsFixture
{
    public BackKeyTests() : base(Config()) { }

    void Press(int frames = 1) => Host.Press(Key.Escape, frames);

    [Theory]
    [InlineData("support")]
    [InlineData("Collection")]
    [InlineData("TrainSelect")]
    public void Escape_goes_home_from_any_other_scene_with_the_default_fade(string scene)
    {
        Core.Scene!.Preload(scene);
        Assert.True(StepUntil(() => Shown(scene), 10), $"{scene} never showed");
        Press();
        Assert.Null(Core.Scene.GetActiveSceneName()); // on its way, through the bridge
        Assert.True(StepUntil(() => Core.Scene.GetActiveSceneName() == "Drive", 5));
        // The name already reads Drive while the capture is still fading, so the test goes on to
        // wait for Shown before it checks that the same press did not also quit.
        Assert.True(Core.Scene.Capture.Enabled, "the capture fades out over the new scene");
        Assert.True(StepUntil(() => Shown("Drive"), 5));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_home_scene_quits()
    {
        Press();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Escape_during_a_change_of_scene_does_nothing()
    {
        Core.Scene!.Preload("Collection");
        Host.Step();
        Assert.Null(Core.Scene.GetActiveSceneName());
        // Pressed while no scene is active. The change must still end in Collection, neither
        // turned back home nor taken as a quit.
        Press(3);
        Assert.True(StepUntil(() => Shown("Collection"), 10));
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void Held_from_the_parents_page_it_goes_home_and_then_quits()
    {
        OpenParents();
        // The key is never released. One long hold first leaves the parents' page and, once Drive
        // is active, asks to quit, so the back key does not wait for a fresh press.
        Host.ScriptedInput.SetKey(Key.Escape, true);
        Assert.True(StepUntil(() => Application.QuitRequested, 5));
        Assert.Equal("Drive", Core.Scene!.GetActiveSceneName());
    }
}

/// <summary>The two layout components of the parents' page.</summary>
public sealed class SupportLayoutTests : LumenTest
{
    [Fact]
    public void Sections_stack_below_each_other_and_the_column_is_as_tall_as_they_reach()
    {
        var column = GameObject.CreateUI("Column");
        column.AddComponent<ContainerSize>();
        var sections = new RectTransform[3];
        float[] heights = { 100, 50, 40 };
        for (int i = 0; i < 3; i++)
        {
            var s = GameObject.CreateUI("S" + i, column.transform);
            var rt = s.rectTransform!;
            // Anchors and pivot at the top left make anchoredPosition.Y the top edge of a section,
            // counted negative downwards.
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(300, heights[i]);
            // The first section gets no ChildPosition and stays at 0; the others follow the one
            // before them with a gap of 10.
            if (i > 0) s.AddComponent<ChildPosition>().offsetY = 10f;
            sections[i] = rt;
        }
        Host.Step(3);
        Assert.Equal(0f, sections[0].anchoredPosition.Y, 3);
        // The second top is 100 + 10 = 110 down and the third 110 + 50 + 10 = 170. With its height
        // of 40 the column reaches 210.
        Assert.Equal(-110f, sections[1].anchoredPosition.Y, 3);
        Assert.Equal(-170f, sections[2].anchoredPosition.Y, 3);
        Assert.Equal(210f, column.rectTransform!.sizeDelta.Y, 3);

        // A section that grows later pushes the ones below it down.
        sections[1].sizeDelta = new Vector2(300, 80);
        Host.Step(2);
        // The second section now ends at 110 + 80 = 190, so the third starts at 200 and the column
        // grows to 240.
        Assert.Equal(-200f, sections[2].anchoredPosition.Y, 3);
        Assert.Equal(240f, column.rectTransform.sizeDelta.Y, 3);
    }
}
