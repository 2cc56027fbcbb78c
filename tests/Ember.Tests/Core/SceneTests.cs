/*
 * Exercises loading, unloading and naming of scenes, with two registered scenes that each build
 * one marked root object. The constructor empties the static list of destroyed names and loads
 * scene A, so each test starts from there. Loads and unloads return an operation object, which
 * makes progress as the host steps frames and reports the outcome through isDone or failed.
 */
using System.Collections;
using Ember;

namespace Ember.Tests.Core;

public class SceneTests : EngineTest
{
    /// <summary>
    /// Logs the object's name on destruction, which shows whose objects an unload removed.
    /// </summary>
    sealed class Marker : Behaviour
    {
        public static readonly List<string> Destroyed = new();
        protected override void OnDestroy() => Destroyed.Add(gameObject.name);
    }

    public SceneTests()
    {
        Marker.Destroyed.Clear();
        SceneManager.Register("A", _ => new GameObject("a-root").AddComponent<Marker>());
        SceneManager.Register("B", _ => new GameObject("b-root").AddComponent<Marker>());
        SceneManager.LoadScene("A");
    }

    [Fact]
    public void Additive_load_reports_progress_then_done_and_keeps_the_active_scene()
    {
        var op = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        Assert.False(op.isDone);
        var progress = new List<float>();
        // Stops stepping as soon as the load is done, with four frames as the limit. The first
        // reading must be below 1, so the load may not finish within one step.
        for (int i = 0; i < 4 && !op.isDone; i++) { Host.Step(); progress.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.Equal(1f, progress[^1]);
        Assert.True(progress[0] < 1f);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("A", SceneManager.GetActiveScene()!.name);
        Assert.NotNull(GameObject.Find("b-root"));
        Assert.Same(SceneManager.GetSceneByName("B"), GameObject.Find("b-root")!.Scene);
    }

    [Fact]
    public void Unloading_the_active_scene_destroys_its_objects_and_picks_another()
    {
        var bridge = SceneManager.CreateScene("Bridge");
        SceneManager.SetActiveScene(bridge);
        var stay = new GameObject("survivor");
        // Exempts the object from scene teardown; it has to outlive both unloads below.
        EngineObject.DontDestroyOnLoad(stay);
        var op = SceneManager.UnloadSceneAsync("A");
        Host.Step();
        Assert.True(op.isDone);
        // Exact equality shows that unloading A destroyed its root once and no other marked
        // object.
        Assert.Equal(new[] { "a-root" }, Marker.Destroyed);
        Assert.Null(SceneManager.GetSceneByName("A"));
        Assert.Equal("Bridge", SceneManager.GetActiveScene()!.name);
        SceneManager.LoadSceneAsync("B");
        Host.Step(3);
        // Bridge is the scene made active above, so removing it forces the manager to settle on B.
        SceneManager.UnloadSceneAsync(bridge);
        Host.Step();
        Assert.Equal("B", SceneManager.GetActiveScene()!.name);
        Assert.True(stay);
        Assert.NotNull(GameObject.Find("survivor"));
    }

    [Fact]
    public void Of_two_scenes_with_one_name_unloading_by_name_takes_the_one_not_already_going()
    {
        // A change of scenes that begins while the last one still unloads its empty bridge makes a second bridge.
        SceneManager.CreateScene("Bridge");
        Assert.False(SceneManager.UnloadSceneAsync("Bridge").failed);
        // No frame has been stepped, so the first Bridge is still on its way out and two scenes
        // now share the name.
        SceneManager.CreateScene("Bridge");
        // A lookup that stopped at the first match would find the scene already unloading and
        // fail.
        var second = SceneManager.UnloadSceneAsync("Bridge");
        Assert.False(second.failed, second.error);
        for (int i = 0; i < 4; i++) Host.Step();
        Assert.Null(SceneManager.GetSceneByName("Bridge"));
        // With both gone the name matches nothing, and the failure is reported at once, without a
        // step.
        Assert.True(SceneManager.UnloadSceneAsync("Bridge").failed);
    }

    [Fact]
    public void Unknown_scene_fails_and_never_completes()
    {
        var op = SceneManager.LoadSceneAsync("Nope");
        Host.Step(5);
        Assert.True(op.failed);
        // Code that polls isDone alone would wait forever here, so failed has to be checked too.
        Assert.False(op.isDone);
    }

    [Fact]
    public void A_routine_can_wait_on_an_operation()
    {
        var runner = new GameObject("runner").AddComponent<Marker>();
        // Keeps the routine's owner alive across the scene change, as a routine ends when its
        // owner is destroyed.
        EngineObject.DontDestroyOnLoad(runner.gameObject);
        bool done = false;
        IEnumerator Load() { yield return SceneManager.LoadSceneAsync("B"); done = true; }
        runner.StartRoutine(Load());
        // Steps until the flag is set, giving up after 10 frames so that a stuck load fails rather
        // than hangs.
        Host.StepUntil(() => done, 10);
        Assert.True(done);
        Assert.NotNull(SceneManager.GetSceneByName("B"));
    }
}
