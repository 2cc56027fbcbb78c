using System.Collections;
using Ember;

namespace Wicket.Quill.Anime;

/// <summary>A flip-book on a UI image: frames at an interval, a number of passes with a pause between them, a callback at the end.</summary>
public class ImageAnime : ImageChanger
{
    public int count;
    /// <summary>Plays by itself one frame after it is enabled.</summary>
    public bool isAuto;
    public float interval;
    /// <summary>Number of passes; 0 or less plays until stopped.</summary>
    public int loop = 1;
    /// <summary>The pause on the last frame between passes; 0 means the frame interval.</summary>
    public float loopInterval;
    public bool isPlay;
    public Routine? animeCoroutine;
    public Action? callback;

    /// <summary>Plays from the first frame, unless it is playing (or rests on its last frame after the last pass).</summary>
    public void Play(Action? callback = null)
    {
        if (isPlay) return;
        count = 0;
        image = 0;
        this.callback = callback;
        isPlay = true;
        StartAnime();
    }

    /// <summary>Plays once through its passes, then removes its object.</summary>
    public void PlayAndDestroy() => Play(() => Destroy(gameObject));

    /// <summary>Runs the frames from where they stand, resetting nothing.</summary>
    public void StartAnime()
    {
        if (!isActiveAndEnabled) return;
        if (animeCoroutine != null) StopRoutine(animeCoroutine);
        animeCoroutine = StartRoutine(Frames());
    }

    public virtual void Stop(bool cbk = false)
    {
        isPlay = false;
        if (animeCoroutine != null) StopRoutine(animeCoroutine);
        animeCoroutine = null;
        if (cbk) CallBack();
    }

    /// <summary>Calls the completion callback once.</summary>
    public void CallBack()
    {
        var c = callback;
        callback = null;
        c?.Invoke();
    }

    IEnumerator Frames()
    {
        while (true)
        {
            yield return new WaitSeconds(interval);
            if (!isPlay)
            {
                count = 0;
                yield break;
            }
            image = index + 1;
            if (index < length - 1) continue;

            count++;
            if (loop > 0 && count >= loop)
            {
                animeCoroutine = null;
                CallBack();
                yield break;
            }
            yield return new WaitSeconds(loopInterval == 0f ? interval : loopInterval);
            if (!isPlay)
            {
                count = 0;
                yield break;
            }
            image = 0;
        }
    }

    protected override void OnEnable()
    {
        if (isAuto) StartRoutine(AutoPlay());
    }

    IEnumerator AutoPlay()
    {
        yield return null;
        Play();
    }

    protected override void OnDisable()
    {
        isPlay = false;
        if (animeCoroutine != null) StopRoutine(animeCoroutine);
        animeCoroutine = null;
    }

    protected override void OnDestroy()
    {
        callback = null;
        base.OnDestroy();
    }
}
