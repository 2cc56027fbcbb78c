/*
 * Guards the toolkit's update steps against allocating on the heap in each frame. One scene is
 * filled with components that have work to do: a ray-casting button watcher, an animated sprite
 * and a fading, looping sound. The steps registered with UpdateManager's monitor are then run
 * directly, without the host, and the thread's allocated bytes are compared before and after a
 * hundred passes.
 */
using System.Numerics;
using Ember;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class PerFrameAllocationTests : LumenTest
{
    [Fact]
    public void The_toolkits_frame_steps_allocate_nothing()
    {
        LayerMask.Define(8, "Button");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<Camera3D>();
        camGo.AddComponent<RaycastButton>().Camera = cam;

        var ghost = new GameObject("ghost") { layer = 8 };
        ghost.transform.position = new Vector3(0, 0, 5);
        ghost.AddComponent<BoxCollider>();
        int taps = 0;
        // The listener ignores which state it gets, so taps counts notifications rather than
        // finished taps.
        ghost.AddComponent<RaycastButtonReceiver>().OnState = _ => taps++;
        var clip = new AnimationClip("walk") { wrapMode = WrapMode.Loop };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var controller = new AnimatorController("ghost");
        controller.AddState("Walk", clip);
        ghost.AddComponent<Animator>().runtimeAnimatorController = controller;
        var anime = ghost.AddComponent<Anime>();
        ghost.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.whiteTexture, 4f);
        ghost.AddComponent<CameraRenderer>();
        ghost.AddComponent<LookSprite>().Camera = cam;

        ghost.AddComponent<AudioSource>();
        var sound = ghost.AddComponent<Sound>();
        // 80,000 mono samples at 8,000 a second make ten seconds of sound.
        var data = new float[80000];
        sound.Load(AudioClip.Create("voice", data, 1, 8000));
        sound.Loop = 3;

        Host.Step();
        anime.Play("Walk", 1f, true);
        sound.Play();
        // The fade lasts a whole minute, so it is still under way while the passes are measured.
        sound.Fade(0f, 60f);
        Host.Tap(new Vector2(512, 384), frames: 3); // the release is the last frame's input: every pass below also casts a ray

        var steps = UpdateManager.Monitor.Instance.Iterator;
        void Pass() { foreach (var step in steps.Next()) step(); }
        // One pass runs before the counter is read, so what is set up only on first use stays out
        // of the measurement.
        Pass();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Pass();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // With nothing registered the passes would allocate nothing either, so the count shows
        // that there was work to measure.
        Assert.True(steps.Count >= 6, $"{steps.Count} steps registered");
        Assert.True(taps > 100, "the watcher cast its rays");
        Assert.Equal(0, allocated);
    }
}
