/*
 * Runs the app from the splash scene to the home scene by both ways: waiting for the logos and
 * tapping past them. The constructor starts the app and loads the splash; each test then steps the
 * headless host until AtHome holds.
 */
using System.Numerics;
using Ember;
using Wicket;

namespace Lumentrack.Tests.Framework;

/// <summary>The real start-up path, splash to home scene, like a short session.</summary>
public class AppStartTests : ContentTest
{
    public AppStartTests()
    {
        StartApp(log: true);
        SceneManager.LoadScene("Splash");
    }


    /// <summary>
    /// The scene's name alone is not enough: home counts as reached once its capture is off and
    /// loading has ended.
    /// </summary>
    bool AtHome() => SceneManager.GetActiveScene()?.name == "Drive" && Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading;

    [Fact]
    public void The_logos_play_then_the_home_scene_shows_behind_a_fade()
    {
        Assert.Equal(60, Application.targetFrameRate);
        Assert.False(Input.multiTouchEnabled);
        Host.Step(30);
        Assert.NotNull(GameObject.Find("TitleLogo"));
        Assert.True(Host.StepUntil(AtHome, 60 * 12), "the home scene never showed");
        Assert.Null(SceneManager.GetSceneByName("Splash"));
        Assert.InRange(Time.time, 2f, 3.5f); // two logos of 2 s in all with their pauses, then the change
    }

    [Fact]
    public void A_tap_on_the_splash_skips_to_the_home_scene()
    {
        Host.Step(30);
        Host.Tap(new Vector2(512, 384));
        Assert.False(GameObject.Find("Splash")!.GetComponent<Splash>()!.Enabled);
        Assert.True(Host.StepUntil(AtHome, 60 * 3), "the skip did not reach the home scene quickly");
        Assert.InRange(Time.time, 0.8f, 2.5f);
    }
}
