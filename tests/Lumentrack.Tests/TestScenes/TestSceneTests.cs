/*
 * Drives the content's test scenes by invoking their buttons and reading what they write to their
 * TestLog. The constructor diverts the log before it loads the menu, so a message of a level other
 * than Info lands in problems even while the menu loads. Both tests then find buttons by name and
 * step the host until the expected scene is active. The first one requires problems to be empty at
 * its end.
 */
using Ember;
using Ember.UI;
using Lumentrack.Content.TestScenes;
using Scenes = Lumentrack.Content.TestScenes.TestScenes;

namespace Lumentrack.Tests.Testing;

/// <summary>The test scenes from the menu: every button of every scene pressed, answers written, back to the menu.</summary>
public class TestSceneTests : ContentTest
{
    readonly List<string> problems = new();

    public TestSceneTests()
    {
        Log.Sink = (level, text) =>
        {
            if (level != LogLevel.Info) problems.Add(text);
        };
        SceneManager.LoadScene(Scenes.Menu);
        Host.Step();
    }

    static Button ButtonNamed(string name) =>
        GameObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);

    static TestLog Log0 => GameObject.FindObjectsOfType<TestLog>().Single();

    [Fact]
    public void Every_test_scene_opens_from_the_menu_does_its_work_and_goes_back()
    {
        foreach (var (name, _) in Scenes.All)
        {
            ButtonNamed(name).onClick.Invoke();
            Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene()?.name == name, 60), name);
            Host.Step(2);
            var buttons = GameObject.FindObjectsOfType<Button>().Where(b => b.gameObject.name != "BackButton").Select(b => b.gameObject.name).ToList();
            Assert.NotEmpty(buttons);
            // Only names are kept, and ButtonNamed looks each one up again just before its press.
            // A button that has gone, is inactive or shares its name by then fails there.
            foreach (var b in buttons)
            {
                ButtonNamed(b).onClick.Invoke();
                Host.Step(20);
                // A dialog waits for its answer.
                while (NativeDialogs.Top != null)
                {
                    NativeDialogs.Answer(true);
                    Host.Step(2);
                }
            }
            Host.Step(300);
            // The division is a whole-number one: five buttons ask for at least two lines, a
            // single button for none.
            Assert.True(Log0.Lines.Count >= buttons.Count / 2, $"{name} wrote {Log0.Lines.Count} lines");
            ButtonNamed("BackButton").onClick.Invoke();
            Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene()?.name == Scenes.Menu, 60), $"back from {name}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_routine_scene_reports_a_serial_run_in_order_and_a_cancel()
    {
        ButtonNamed(Scenes.Routines).onClick.Invoke();
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene()?.name == Scenes.Routines, 60));
        Host.Step();
        ButtonNamed("Serial").onClick.Invoke();
        Host.Step(120);
        // The first eight characters of a line are cut off before comparing, so a line shorter
        // than that would throw here.
        var lines = Log0.Lines.Select(l => l[8..]).ToList();
        Assert.Equal(new[] { "A waits 0.5 s", "started", "A done", "B waits 0.5 s", "B done", "C waits 0.5 s", "C done", "finished: Terminated" },
            lines.Where(l => l.Length > 0).ToList());

        ButtonNamed("Parallel").onClick.Invoke();
        Host.Step(10);
        ButtonNamed("Cancel").onClick.Invoke();
        Host.Step(120);
        // Skips what the serial run wrote. Empty lines are still counted in lines, because they
        // are filtered out only inside the assertion, so the count matches the log.
        var after = Log0.Lines.Skip(lines.Count).Select(l => l[8..]).ToList();
        Assert.Contains(after, l => l.StartsWith("cancelled", StringComparison.Ordinal));
        Assert.DoesNotContain("C done", after);
        Assert.Contains("finished: Terminated", after);
    }
}
