/*
 * Drives the TweenAnimation component through real frames and checks what it does to transforms,
 * canvas groups, graphics and materials. A test fills in the component's fields, calls CreateTween
 * to build the tween from them, then starts it through TweenUtility by id or lets it play by
 * itself. Time moves only through Host.Step, at 60 steps to the second, so step counts are chosen
 * to fall before or after a duration. The last test leaves CreateTween out, because there the
 * fields are set before the object wakes.
 */
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class TweenAnimationTests : LumenTest
{
    /// <summary>A panel that slides up by 200 and fades in, both under one id, as a scene would author it.</summary>
    (RectTransform panel, CanvasGroup group) Panel(string id, float slide = 0.3f, float fade = 0.5f)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateUI("panel", canvas.transform);
        var group = go.AddComponent<CanvasGroup>();
        // Starts transparent, so the fade to 1 has a visible way to go and playing backwards has 0
        // to return to.
        group.alpha = 0f;
        var move = go.AddComponent<TweenAnimation>();
        move.animationType = TweenAnimationType.AnchorPos;
        move.endValueV3 = new Vector3(0, 200, 0);
        // Relative, so the 200 is added to the position the panel has when the tween is made; from
        // 0 it ends at 200.
        move.isRelative = true;
        move.duration = slide;
        move.ease = Ease.Linear;
        move.id = id;
        move.autoPlay = false;
        // Kept after completion, since the tests play the same tween forward and then backward; a
        // killed tween would no longer be found by its id.
        move.autoKill = false;
        var show = go.AddComponent<TweenAnimation>();
        show.animationType = TweenAnimationType.Fade;
        show.endValueFloat = 1f;
        show.duration = fade;
        show.ease = Ease.Linear;
        show.id = id;
        show.autoPlay = false;
        show.autoKill = false;
        // Authored values are set before the object wakes in a scene; here they are set after, so make anew.
        move.CreateTween();
        show.CreateTween();
        return (go.rectTransform!, group);
    }

    [Fact]
    public void Authored_tweens_wait_paused_and_play_forward_and_back_by_id()
    {
        var (panel, group) = Panel("TrainUI");
        // Half a second would be enough to finish the 0.3 s slide, so standing still here proves
        // that nothing plays unasked.
        Host.Step(30);
        Assert.Equal(Vector2.Zero, panel.anchoredPosition);
        Assert.Equal(0f, group.alpha);

        // Counted separately, so a forward callback that fired again on the way back would show
        // up.
        int shown = 0, hidden = 0;
        TweenUtility.PlayForward("TrainUI", () => shown++);
        Host.Step(20); // a third of a second: the slide is done, the fade not yet
        Assert.Equal(200f, panel.anchoredPosition.Y, 3);
        Assert.Equal(0, shown);
        // Now 40 steps in, past the 30 that the 0.5 s fade needs, so the one callback for both
        // tweens has come.
        Host.Step(20);
        Assert.Equal(1, shown);
        Assert.Equal(1f, group.alpha);

        TweenUtility.PlayBackwards("TrainUI", () => hidden++);
        // Backwards takes as long as forwards: 30 steps for the longer tween, with ten to spare.
        Host.Step(40);
        Assert.Equal(1, hidden);
        Assert.Equal(0f, panel.anchoredPosition.Y, 3);
        Assert.Equal(0f, group.alpha);
    }

    [Fact]
    public void A_restart_replays_from_the_start_with_the_delay()
    {
        var go = new GameObject("title");
        var pop = go.AddComponent<TweenAnimation>();
        pop.animationType = TweenAnimationType.Scale;
        pop.endValueV3 = Vector3.Zero;
        // With isFrom the end value becomes the starting point and the scale at creation becomes
        // the goal, so this runs from 0 to 1.
        pop.isFrom = true; // grows from nothing to its authored size
        pop.duration = 0.25f;
        pop.delay = 0.5f;
        pop.ease = Ease.Linear;
        pop.id = "TitleUIIn";
        pop.autoPlay = false;
        pop.autoKill = false;
        pop.CreateTween();

        int done = 0;
        TweenUtility.RestarCallback("TitleUIIn", () => done++);
        Host.Step(40); // 0.67 s: still short of 0.5 s of delay and 0.25 s of growth
        Assert.Equal(0, done);
        // Delay and growth end at 0.75 s, which is step 45; this brings the total to 50.
        Host.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, go.transform.localScale);

        // The first run has completed, so this also proves that a finished tween can be restarted
        // and takes a new callback.
        TweenUtility.RestarCallback("TitleUIIn", () => done++);
        // Five steps are well inside the 0.5 s delay, so the zero scale shows that the from value
        // is applied before the delay has run out.
        Host.Step(5);
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        Host.Step(50);
        Assert.Equal(2, done);
    }

    [Fact]
    public void An_auto_played_tween_runs_by_itself_and_goes_when_it_completes()
    {
        var go = new GameObject("balloon");
        var tw = go.AddComponent<TweenAnimation>();
        tw.animationType = TweenAnimationType.LocalMove;
        tw.endValueV3 = new Vector3(0, 1, 0);
        tw.duration = 0.2f;
        // Neither autoPlay nor autoKill is set, so the defaults are under test: it plays unasked
        // and is inactive once its 12 steps are over.
        tw.CreateTween();
        Host.Step(20);
        Assert.Equal(new Vector3(0, 1, 0), go.transform.localPosition);
        Assert.False(tw.Tween!.IsActive);
    }

    [Fact]
    public void Colours_fade_on_graphics_and_materials()
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var image = GameObject.CreateUI("image", canvas.transform).AddComponent<Image>();
        // No target is given, so the fade has to find the Image on its own object.
        var fade = image.gameObject.AddComponent<TweenAnimation>();
        fade.animationType = TweenAnimationType.Fade;
        fade.endValueFloat = 0.25f;
        fade.duration = 0.1f;
        fade.CreateTween();

        var material = new Material(ShaderKind.Unlit);
        var holder = new GameObject("lamp");
        var tint = holder.AddComponent<TweenAnimation>();
        tint.animationType = TweenAnimationType.Color;
        // The holder has no graphic, so the material is handed over as an explicit target.
        tint.target = material;
        tint.endValueColor = new Color(1, 0, 0, 1);
        tint.duration = 0.1f;
        tint.CreateTween();

        Host.Step(10);
        Assert.Equal(0.25f, image.color.a, 4);
        Assert.Equal(new Color(1, 0, 0, 1), material.color);
    }

    [Fact]
    public void Destroying_the_component_kills_its_tween()
    {
        var (panel, _) = Panel("Banner");
        var tweens = new List<Tween>();
        Tween.TweensById("Banner", tweens);
        Assert.Equal(2, tweens.Count);
        // Destruction is followed by a step before the lookup, so the tweens are expected gone one
        // frame later.
        foreach (var t in panel.gameObject.GetComponents<TweenAnimation>()) EngineObject.Destroy(t);
        Host.Step();
        Assert.Equal(0, Tween.TweensById("Banner", tweens));
        bool called = false;
        TweenUtility.PlayForward("Banner", () => called = true);
        // Longer than the 30 steps of the fade, so a surviving tween would have had time to call
        // back.
        Host.Step(40);
        Assert.False(called);
    }

    [Fact]
    public void A_tween_authored_before_the_object_wakes_is_made_at_once()
    {
        var prefab = new Prefab("hint", () =>
        {
            var go = new GameObject("hint");
            var tw = go.AddComponent<TweenAnimation>();
            tw.animationType = TweenAnimationType.LocalMove;
            tw.endValueV3 = new Vector3(2, 0, 0);
            tw.id = "CameraNavigation";
            tw.autoPlay = false;
            tw.autoKill = false;
            return go;
        });
        // No CreateTween and no step between here and the lookup: waking the copy must build the
        // tween.
        var copy = prefab.Instantiate();
        var tweens = Tween.TweensById("CameraNavigation");
        Assert.Single(tweens);
        // The target is the copy's own transform, so the tween moves the instance that was asked
        // for.
        Assert.Same(copy.transform, tweens[0].Target);
    }
}
