/*
 * Tests how the camera permission is asked for, answered and remembered. Ask calls CheckCamera,
 * steps the host until a callback or a dialog appears, and reports which came; the tests then
 * answer by key, Enter for yes and Escape for no. Results arrive in a shared list as codes, 0 for
 * granted and -1 for refused, so its length also shows how often the caller was told. NextRun
 * restarts the engine on the same preference store, which separates what is saved from what lasts
 * only for one run.
 */
using Ember;
using Lumentrack.Content.Framework;
using Wicket.Native;

namespace Lumentrack.Tests.Native;

public sealed class CameraPermissionTests : LumenTest
{
    readonly List<int> results = new();

    public CameraPermissionTests()
    {
        UseFramework();
        DialogArt.Install();
        SceneManager.CreateScene("Test");
    }

    /// <summary>The app quit and started again: its dialogs and a scene as at the start.</summary>
    void NextRun()
    {
        // StartAnotherRun points the framework at the data folder again by itself, because the
        // constructor called UseFramework; only the art and the scene have to be made anew.
        StartAnotherRun();
        DialogArt.Install();
        SceneManager.CreateScene("Test");
    }

    /// <summary>
    /// Inside this class the name Key in an expression means this method, so calls have to spell
    /// the enum as Ember.Key.
    /// </summary>
    void Key(Key k) => Host.Press(k);

    /// <summary>Asks and waits, with a bound, until the answer came or a question is on screen.</summary>
    bool Ask()
    {
        // The count is taken before the call, so answers left in the list by earlier checks do not
        // end the wait.
        int before = results.Count;
        Access.Instance.CheckCamera(results.Add);
        Assert.True(Host.StepUntil(() => results.Count > before || NativeDialogs.Top != null, 120), "neither an answer nor a question");
        return NativeDialogs.Top != null;
    }

    [Fact]
    public void A_yes_is_asked_once_and_remembered_in_the_store_for_later_runs()
    {
        Assert.True(Ask());
        Assert.Equal(Permission.CameraQuestion, NativeDialogs.Top!.Spec.Message);
        Assert.Equal((Permission.Allow, Permission.Deny), (NativeDialogs.Top.Spec.Affirmative, NativeDialogs.Top.Spec.Other));
        Key(Ember.Key.Enter);
        Assert.True(Host.StepUntil(() => results.Count == 1, 60));
        Assert.Equal(new[] { 0 }, results);
        // A yes is saved as 1 under the prefix plus the permission's name; this entry is what
        // spares the next run the question.
        Assert.Equal(1, Prefs.GetInt(Permission.KeyPrefix + Access.CameraPermission));

        // Already granted: the answer comes on the next frame, without a question.
        Access.Instance.CheckCamera(results.Add);
        Assert.Single(results);
        Host.Step();
        Assert.Equal(new[] { 0, 0 }, results);
        Assert.Null(NativeDialogs.Top);

        // A new run with the same store does not ask again.
        NextRun();
        Assert.False(Ask());
        Assert.Equal(new[] { 0, 0, 0 }, results);
    }

    [Fact]
    public void A_no_holds_for_the_run_and_the_next_run_asks_again()
    {
        Assert.True(Ask());
        Key(Ember.Key.Escape);
        Assert.True(Host.StepUntil(() => results.Count == 1, 120));
        Assert.Equal(new[] { -1 }, results);
        Assert.False(Prefs.HasKey(Permission.KeyPrefix + Access.CameraPermission));

        // The refusal was not written to the store, yet it is still known: the second check gets
        // -1 without a dialog until the engine restarts.
        Assert.False(Ask());
        Assert.Equal(new[] { -1, -1 }, results);

        NextRun();
        Assert.True(Ask());
    }

    [Fact]
    public void The_question_waits_for_its_answer_however_long_it_takes()
    {
        Assert.True(Ask());
        // 1200 steps, ten times the bound in Ask, so a timeout of that order would show up as an
        // unexpected entry in the list.
        Host.Step(60 * 20);
        Assert.Empty(results);
        Assert.True(Access.Instance.IsRequesting);
        Key(Ember.Key.Enter);
        Assert.True(Host.StepUntil(() => results.Count == 1, 60));
        Assert.Equal(new[] { 0 }, results);
    }

    [Fact]
    public void A_new_check_replaces_the_waiting_one_and_its_question()
    {
        var first = new List<int>();
        Access.Instance.CheckCamera(first.Add);
        Assert.True(Host.StepUntil(() => NativeDialogs.Top != null, 60));
        Assert.True(Ask());
        // The first question was taken down, not covered by a second one; its caller hears
        // nothing, not even a refusal.
        Assert.Single(NativeDialogs.Open);
        Key(Ember.Key.Enter);
        Assert.True(Host.StepUntil(() => results.Count == 1, 60));
        Assert.Empty(first);
        Assert.Equal(new[] { 0 }, results);
    }

    [Fact]
    public void The_permission_object_is_one_named_by_its_type_and_survives_scene_changes()
    {
        var a = Access.Instance;
        Assert.Same(a, Access.Instance);
        Assert.Equal("Wicket.Native.Access", a.gameObject.name);
        SceneManager.Register("Other", scene => { _ = new GameObject("OtherRoot"); });
        SceneManager.LoadScene("Other");
        Host.Step(3);
        Assert.Same(a, Access.Instance);
        Assert.True(a != null);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("-1", -1)]
    [InlineData("junk", -1)]
    public void A_result_given_as_text_reaches_the_waiting_caller_once(string msg, int code)
    {
        var access = Access.Instance;
        access.CheckCamera(results.Add);
        // Stops the routine the check has started, so the only answers are the two handed in
        // below.
        access.StopAllRoutines();
        access.__CheckCameraComplete(msg);
        // The first call used up the callback, so this one finds nobody waiting. Text that is not
        // a number, such as junk, has counted as -1.
        access.__CheckCameraComplete("0");
        Assert.Equal(new[] { code }, results);
    }
}
