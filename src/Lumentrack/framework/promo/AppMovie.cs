using System.Collections;
using Ember;
using Ember.Networking;
using Ember.UI;
using Wicket.Quill.Anime;

namespace Wicket;

/// <summary>
/// One tile of the showcase: the app's thumbnail until its movie, streamed from its address, plays in a loop
/// with its sound. A tap on the tile hands the app's banner and store addresses to the showcase.
/// </summary>
public class AppMovie : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string BannerFormat = "{0}?alt=media";

    public RawImage? image;
    public RawImage? thumbImage;
    public Image? loading;
    public VideoPlayer? player;
    public AudioSource? audioSource;
    public ImageAnime? door;
    public Image? black;
    public string id = "";
    public string banner = "";
    public bool isReady;
    public string movieURL = "";
    public string appURL = "";
    public Texture? thumb;
    public Routine? coroutine;

    public bool isPlaying => player != null && player.isPrepared && player.isPlaying;

    /// <summary>Whether the tile takes touches.</summary>
    public bool Enabled
    {
        get => image != null && image.raycastTarget;
        set
        {
            if (image != null) image.raycastTarget = value;
        }
    }

    AppMovieSlider? Slider => GetComponentInParent<AppMovieSlider>();

    AppMovieContainer? Panel => GetComponentInParent<AppMovieContainer>();

    /// <summary>Shows the thumbnail (downloaded once) and takes the app's addresses from the data, when given.</summary>
    public void Init(AppMovieInfoData? data = null)
    {
        isReady = false;
        if (image != null)
        {
            image.texture = null;
            image.color = new Color(1f, 1f, 1f, 0f);
        }
        if (loading != null) loading.enabled = false;
        if (door != null) door.gameObject.SetActive(false);
        if (black != null) black.enabled = false;
        transform.localScale = System.Numerics.Vector3.One;
        StartRoutine(InitRoutine(data));
    }

    IEnumerator InitRoutine(AppMovieInfoData? data)
    {
        if (loading != null) loading.enabled = true;
        if (data != null)
        {
            id = data.id ?? "";
            banner = data.banner ?? "";
            movieURL = data.movie ?? "";
            appURL = data.store ?? "";
            if (thumb == null && !string.IsNullOrEmpty(data.image))
            {
                using var request = WebRequest.GetTexture(data.image);
                yield return request.SendWebRequest();
                thumb = DownloadHandlerTexture.GetContent(request);
            }
        }
        if (thumbImage != null) thumbImage.texture = thumb;
        if (loading != null) loading.enabled = false;
        isReady = true;
    }

    public void Play()
    {
        if (isPlaying) return;
        // A tile still fetching its thumbnail starts all the same: the routine waits for it.
        if (coroutine != null) StopRoutine(coroutine);
        coroutine = StartRoutine(PlayRoutine(fromStart: true));
    }

    IEnumerator PlayRoutine(bool fromStart)
    {
        while (!isReady) yield return null;
        if (player == null) yield break;
        if (string.IsNullOrEmpty(player.url))
        {
            player.source = VideoSource.Url;
            player.audioOutputMode = VideoAudioOutputMode.AudioSource;
            player.controlledAudioTrackCount = 1;
            player.EnableAudioTrack(0, true);
            player.SetTargetAudioSource(0, audioSource);
            player.playOnAwake = true;
            player.waitForFirstFrame = true;
            player.SetDirectAudioVolume(0, 1f);
            player.url = movieURL;
            player.Prepare();
            if (loading != null) loading.enabled = true;
        }
        while (!player.isPrepared) yield return null;
        if (fromStart) player.time = 0;
        player.Play();
        while (!player.isPlaying) yield return null;
        while (player.time == 0) yield return null;

        if (image != null)
        {
            image.texture = player.texture;
            image.color = Color.White;
        }
        if (loading != null) loading.enabled = false;
        // The door that closed at the end of the last pass opens on the new one.
        if (door != null)
        {
            door.Stop();
            door.gameObject.SetActive(false);
        }
        Panel?.OnPlayMovie();

        while (player.isPlaying) yield return null;
        // The movie has ended: the door closes, and a moment later it plays again from the start.
        if (door != null)
        {
            door.gameObject.SetActive(true);
            door.Play();
        }
        Panel?.OnEndMovie();
        for (int i = 0; i < 5; i++) yield return WaitEndOfFrame.Instance;
        coroutine = null;
        Play();
    }

    public void Pause()
    {
        if (coroutine != null) StopRoutine(coroutine);
        coroutine = null;
        if (player != null && player.isPlaying) player.Pause();
        if (audioSource != null && audioSource.isPlaying) audioSource.Pause();
        if (door != null)
        {
            door.Stop();
            door.gameObject.SetActive(false);
        }
        Panel?.OnStopMovie();
    }

    public void Stop()
    {
        Pause();
        if (loading != null) loading.enabled = false;
        if (image != null)
        {
            image.texture = null;
            image.color = new Color(1f, 1f, 1f, 0f);
        }
    }

    public void Resume()
    {
        if (coroutine != null) StopRoutine(coroutine);
        coroutine = StartRoutine(PlayRoutine(fromStart: false));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Slider is { } s) s.isMovieDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var slider = Slider;
        if (slider != null) slider.isMovieDown = false;
        if (slider is { isDrag: true } || !Enabled) return;
        Stop();
        if (!string.IsNullOrEmpty(id)) Core.Analytics?.SetSelectContent("apps", id);
        Panel?.OnClickMovie(BannerAddress(banner), appURL);
    }

    /// <summary>The address the banner page loads: the banner's address with the media query, unescaped.</summary>
    public static string BannerAddress(string banner) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, BannerFormat, banner);
}

/// <summary>The speaker of the showcase: its flip-book sounds while a movie plays, its silent picture otherwise.</summary>
public class AppMovieSpeaker : ImageAnime
{
    public Sprite? offImage;

    public override void Stop(bool cbk = false)
    {
        base.Stop(false);
        if (offImage != null && cImage is { } img)
        {
            img.enabled = true;
            Set(offImage);
        }
    }
}
