using System.Collections;
using Ember;

namespace Kiln;

/// <summary>
/// Plays one named state of the animator beside it, once or looping, with a callback when a single
/// play ends. Costs nothing per frame while nothing plays.
/// </summary>
public class Anime : Behaviour
{
    Animator? animator;
    float speed;
    readonly Action step;
    // Ends of passes seen by the step; lets a routine notice an end the step already turned into a restart.
    int passes;

    public Anime() => step = Step;

    public bool IsPlaying { get; set; }
    public bool IsPaused { get; set; }
    public bool Loop { get; set; }
    public float NormalizedTime { get; set; }
    public string StateName { get; set; } = "";
    public Action? OnComplete { get; set; }

    /// <summary>The animator on this object, looked up on first use.</summary>
    public Animator? Animator
    {
        get
        {
            if (animator == null) animator = GetComponent<Animator>();
            return animator;
        }
    }

    /// <summary>The animator's own speed: 0 holds the pose.</summary>
    public float Speed
    {
        get => Animator is { } a ? a.speed : 0f;
        set { if (Animator is { } a) a.speed = value; }
    }

    public AnimatorStateInfo StateInfo => Animator is { } a ? a.GetCurrentAnimatorStateInfo(0) : default;

    /// <summary>The clip of the current state, or none.</summary>
    public AnimationClip? ClipInfo
    {
        get
        {
            if (Animator is not { } a || a.runtimeAnimatorController is not { } c) return null;
            var info = a.GetCurrentAnimatorStateInfo(0);
            return c.FindState(info.fullPathHash)?.clip;
        }
    }

    protected override void Start()
    {
        // Still until played; a play asked for before the start (right after the object was made) stands.
        if (!IsPlaying && !IsPaused && Animator is { } a) a.speed = 0f;
    }

    protected override void OnDestroy()
    {
        Stop();
        OnComplete = null;
        animator = null;
    }

    /// <summary>Plays a state from a point of it; a speed of 0 or less only shows that pose.</summary>
    public void Play(string stateName, float speed = 1f, bool loop = false, float normalizedTime = 0f)
    {
        normalizedTime = Mathx.Clamp01(normalizedTime);
        NormalizedTime = normalizedTime;
        var a = Animator;
        if (a != null)
        {
            a.Play(stateName, -1, normalizedTime);
            a.Update(0f);
        }
        StateName = stateName;
        Speed = speed;
        Loop = loop;
        IsPlaying = true;
        IsPaused = false;
        if (speed <= 0f) Stop();
        else UpdateManager.Add(step);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        Speed = 0f;
        IsPlaying = false;
        IsPaused = false;
        UpdateManager.Remove(step);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        speed = Speed;
        Speed = 0f;
        IsPlaying = false;
        IsPaused = true;
        UpdateManager.Remove(step);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        Speed = speed;
        IsPlaying = true;
        IsPaused = false;
        UpdateManager.Add(step);
    }

    /// <summary>Plays a state looping until one pass has ended, then stops.</summary>
    public IEnumerator PlayIterator(string stateName, float speed = 1f, float normalizedTime = 0f)
    {
        Play(stateName, speed, true, normalizedTime);
        int start = passes;
        // The looping step restarts the state before a routine resumes, so its count of ends is watched too.
        while (StateInfo.normalizedTime < 1f && passes == start) yield return null;
        Stop();
    }

    void Step()
    {
        var a = Animator;
        if (a == null) return;
        NormalizedTime = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        if (NormalizedTime < 1f) return;
        passes++;
        a.Play(StateName, -1, 0f);
        NormalizedTime = 0f;
        if (Loop) return;
        a.Update(0f);
        a.speed = 0f;
        OnComplete?.Invoke();
        Stop();
    }
}
