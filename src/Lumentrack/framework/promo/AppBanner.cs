using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;
using Wicket.Harrow.Libs;

namespace Wicket
{
    /// <summary>
    /// The banner page: one app's banner picture, downloaded from its address, with a button on to the app's
    /// store page and one to cancel. Each reports after the page has removed itself.
    /// </summary>
    public class AppBanner : Behaviour
    {
        public RawImage? rawImage;
        public Image? loading;
        public Action<bool>? closeEvent;
        public Texture2D? tex;

        public void Init(string url) => StartRoutine(InitRoutine(url));

        public IEnumerator InitRoutine(string url)
        {
            if (loading != null) loading.enabled = true;
            if (rawImage != null) rawImage.color = new Color(1f, 1f, 1f, 0f);

            byte[]? data = null;
            bool done = false;
            var http = gameObject.GetComponent<HttpRequest>() ?? gameObject.AddComponent<HttpRequest>();
            var response = new HttpResponseData { Success = d => data = d, Failure = () => done = true };
            // Added second, so data is already stored when done lets the waiting loop go on.
            // Failure sets done alone, and the null data then marks the failure.
            response.Success += _ => done = true;
            http.Send(new HttpParams(url), response);
            while (!done) yield return null;

            // What the download yields is shown; a failed or unreadable one leaves an empty picture.
            var texture = new Texture2D(2, 2) { name = "AppBanner" };
            if (data == null || !texture.LoadImage(data, markNonReadable: true))
                Log.Warning($"banner page: no picture from {url}");
            tex = texture;
            if (rawImage != null)
            {
                rawImage.texture = tex;
                rawImage.color = Color.White;
                Fit(rawImage.transform as RectTransform, tex);
            }
            if (loading != null) loading.enabled = false;
        }

        /// <summary>
        /// The authored size, taken at the first fit. Fit overwrites sizeDelta, so measuring that
        /// again for a later picture would use the already reduced size as the box.
        /// </summary>
        Vector2? frame;

        // The banner keeps its own proportions inside the authored frame.
        void Fit(RectTransform? rt, Texture2D t)
        {
            if (rt == null || t.width < 1 || t.height < 1) return;
            var box = frame ??= rt.sizeDelta;
            // The smaller ratio keeps both sides inside the box: a 1200 by 600 picture in a 600 by
            // 400 frame gives min(0.5, 0.67) = 0.5, so 600 by 300.
            float scale = MathF.Min(box.X / t.width, box.Y / t.height);
            if (scale > 0f) rt.sizeDelta = new Vector2(t.width * scale, t.height * scale);
        }

        public void OnNext() => Close(true);

        public void OnCancel() => Close(false);

        void Close(bool next)
        {
            // Copied before Destroy because OnDestroy clears closeEvent; the answer must reach the
            // caller even if the teardown comes first.
            var cbk = closeEvent;
            Destroy(gameObject);
            cbk?.Invoke(next);
        }

        protected override void OnDestroy()
        {
            StopAllRoutines();
            rawImage = null;
            closeEvent = null;
            // The page's own download: its picture goes with it, on the GPU too, not whenever it is collected.
            if (tex != null) Destroy(tex);
            tex = null;
        }
    }

    /// <summary>Opens the banner page under its container.</summary>
    public class AppBannerManager : Behaviour
    {
        public Prefab? prefab;
        public Transform? container;
        public GameObject? instance;

        public void Show(string bannerURL, Action<bool>? closeEvent)
        {
            if (prefab == null) return;
            instance = PrefabPlacement.Place(prefab, container);
            if (instance.GetComponent<AppBanner>() is { } page)
            {
                page.Init(bannerURL);
                page.closeEvent += closeEvent;
            }
        }

        /// <summary>
        /// Removes the page without an answer: closeEvent is invoked only by the page's own Close.
        /// </summary>
        public void Hide()
        {
            if (instance != null) Destroy(instance);
            instance = null;
        }
    }
}

namespace Wicket.UI
{
    /// <summary>
    /// A localized button whose picture is replaced, once the framework is ready, by the image at the remote
    /// configuration's banner button address. It shows itself when the download has ended, whatever its outcome.
    /// </summary>
    public class BannerButton : LocalizeButton
    {
        public HttpRequest? request;

        protected override void Awake()
        {
            base.Awake();
            // Hidden only in play mode; FetchImage or one of its two callbacks has to set Visible
            // again.
            if (Application.isPlaying) Visible = false;
        }

        protected override void Start() => StartRoutine(StartProc());

        IEnumerator StartProc()
        {
            while (!Core.isReady) yield return null;
            FetchImage();
        }

        public void FetchImage()
        {
            var url = Core.Analytics?.AppConfig.BannerBtnUrl;
            if (string.IsNullOrEmpty(url))
            {
                // With no address there is nothing to wait for, so the button appears at once with
                // the picture it already has.
                Visible = true;
                return;
            }
            var response = new HttpResponseData { Success = OnFetchImage, Failure = OnFetchFinish };
            request = gameObject.AddComponent<HttpRequest>();
            request.Send(new HttpParams(url), response);
        }

        public void OnFetchImage(byte[] data)
        {
            var texture = new Texture2D(2, 2) { name = "BannerButton" };
            // Unreadable data skips this block, leaving the current picture and size, and the
            // button is still shown below.
            if (texture.LoadImage(data))
            {
                texture.wrapMode = TextureWrapMode.Clamp;
                var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
                if (targetGraphic is Image img) img.sprite = sprite;
                // The button takes the picture's pixel size as its own: a 320 by 100 image makes
                // sizeDelta 320 by 100.
                if (transform is RectTransform rt) rt.sizeDelta = new Vector2(texture.width, texture.height);
            }
            Kill();
            Visible = true;
        }

        public void OnFetchFinish()
        {
            Kill();
            Visible = true;
        }

        /// <summary>
        /// Removes only the request component, not the button, and does nothing when no request is
        /// held.
        /// </summary>
        public void Kill()
        {
            if (request != null) Destroy(request);
            request = null;
        }

        protected override void OnDestroy()
        {
            request = null;
            base.OnDestroy();
        }
    }
}
