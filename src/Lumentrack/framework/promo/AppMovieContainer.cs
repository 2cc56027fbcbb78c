using System.Collections;
using System.Numerics;
using Ember;
using Fenwick.math;

namespace Wicket;

/// <summary>
/// The showcase's panel: it slides up over the title with the carousel of the maker's apps, plays the centred
/// tile, hands a tapped app on, and slides away after a tap outside the carousel.
/// </summary>
public class AppMovieContainer : Behaviour
{
    /// <summary>The first live panel.</summary>
    public static AppMovieContainer? instance { get; private set; }

    static AppMovieContainer() => ResetHook.Register(static () => instance = null);

    public float SHOW_Y;
    public float HIDE_Y = -460f;
    public float MOVE_TIME = 0.8f;
    public AppMovieSlider? slider;
    public AppMovieSpeaker? speaker;
    public Action? showEvent;
    public Action? hideEvent;
    public Action<string, string>? clickEvent;
    public List<AppMovieInfoData>? infoList;
    public bool isDown;
    public bool isSlider;

    public bool Enabled
    {
        get => slider != null && slider.Enabled;
        set
        {
            if (slider != null) slider.Enabled = value;
        }
    }

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        transform.localPosition = new Vector3(0f, HIDE_Y, 0f);
        SpanCanvas();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        StopAllRoutines();
        showEvent = hideEvent = null;
        clickEvent = null;
        slider = null;
        speaker = null;
    }

    /// <summary>Reads the movie list (once) and lays the tiles out; the callback comes when the first is centred.</summary>
    public void Init(Camera? camera, Ember.RectTransform? canvas, Action? callback)
    {
        if (infoList == null || infoList.Count == 0) infoList = Parse(Core.Analytics?.AppConfig.AppMovie).ToList();
        slider?.Init(camera, canvas, infoList, callback);
    }

    /// <summary>The apps of a movie list; none for an empty or unreadable one (with a log line).</summary>
    public static AppMovieInfoData[] Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return Array.Empty<AppMovieInfoData>();
        try
        {
            var info = Json.FromJson<AppMovieInfo>(json);
            return (info.data ?? Array.Empty<AppMovieInfoData>()).Where(d => d != null).ToArray();
        }
        catch (JsonFormatException e)
        {
            Log.Warning($"showcase: the movie list cannot be read: {e.Message}");
            return Array.Empty<AppMovieInfoData>();
        }
    }

    public void Show()
    {
        StopAllRoutines();
        Enabled = false;
        StartRoutine(ShowRoutine());
    }

    IEnumerator ShowRoutine()
    {
        yield return Slide(SHOW_Y);
        slider?.UpdateMovieState();
        Enabled = true;
        showEvent?.Invoke();
    }

    public void Hide()
    {
        StopAllRoutines();
        Enabled = false;
        slider?.StopRoutine();
        speaker?.Stop();
        StartRoutine(HideRoutine());
    }

    IEnumerator HideRoutine()
    {
        slider?.Stop();
        yield return Slide(HIDE_Y);
        slider?.Stop();
        hideEvent?.Invoke();
    }

    /// <summary>Slides to a height with a quartic ease; the clock advances by frame time over MOVE_TIME, so it takes MOVE_TIME² seconds.</summary>
    IEnumerator Slide(float targetY)
    {
        float startY = transform.localPosition.Y;
        float distance = targetY - startY;
        float clock = 0f;
        while (transform.localPosition.Y != targetY)
        {
            float y = Easing.Value(Ease.QuartInOut, clock, startY, distance, MOVE_TIME);
            var p = transform.localPosition;
            transform.localPosition = clock >= MOVE_TIME ? new Vector3(0f, targetY, 0f) : new Vector3(p.X, y, p.Z);
            SpanCanvas();
            clock += MOVE_TIME > 0f ? Time.deltaTime / MOVE_TIME : 1f;
            yield return null;
        }
    }

    void SpanCanvas()
    {
        if (transform is Ember.RectTransform rt)
        {
            rt.offsetMin = rt.offsetMin with { X = 0f };
            rt.offsetMax = rt.offsetMax with { X = 0f };
        }
    }

    // A tap that never touches the carousel closes the showcase.
    protected override void Update()
    {
        if (!Enabled) return;
        if (Input.GetMouseButtonDown(0))
        {
            isDown = true;
            isSlider = false;
        }
        // Read every frame of the press, the last one too: whether the touch handlers ran before or after
        // this in the frame of a quick tap, the carousel's flags are seen while they are set.
        if (isDown && slider is { } s && (s.isMovieDown || s.isDown || s.isDrag)) isSlider = true;
        if (Input.GetMouseButtonUp(0))
        {
            if (!isSlider && isDown) Hide();
            isDown = false;
        }
    }

    public void OnClickMovie(string bannerURL, string appURL)
    {
        StopAllRoutines();
        Enabled = false;
        speaker?.Stop();
        slider?.Stop();
        clickEvent?.Invoke(bannerURL, appURL);
    }

    public void Restart()
    {
        slider?.UpdateMovieState();
        Enabled = true;
    }

    public void OnPlayMovie() => speaker?.Play();

    public void OnStopMovie() => speaker?.Stop();

    public void OnEndMovie() => speaker?.Stop();
}
