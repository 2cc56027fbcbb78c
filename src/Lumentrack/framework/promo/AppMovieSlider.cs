using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;
using Fenwick.math;

namespace Wicket;

/// <summary>
/// The showcase's strip of tiles: it follows the finger, glides with friction, snaps the tile nearest the
/// centre into the centre and wraps round by moving a tile that leaves one side to the other end. The centred
/// tile plays; the one before stops; a drag pauses the playing tile.
/// </summary>
public class AppMovieSlider : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Prefab? moviePrefab;
    public AppMovieSliderBase? sliderBase;
    /// <summary>
    /// Factor applied to the speed on each frame of a glide. From a speed of 10 with stop at 0.05,
    /// the glide lasts 51 frames and covers about 99.5 units.
    /// </summary>
    public float friction = 0.9f;
    public float stop = 0.05f;
    public float isMoveSpeed = 10f;
    public Camera? targetCamera;
    public RectTransform? canvas;
    public bool isDown;
    public bool isDrag;
    public bool isMovieDown;
    public bool isMove;
    /// <summary>
    /// Strip x minus finger x, both in canvas units, fixed when a drag begins.
    /// </summary>
    public float offset;
    public int current;
    /// <summary>
    /// The index last started by Play; -1 matches no tile, so the first UpdateMovieState starts a
    /// movie instead of resuming one.
    /// </summary>
    public int prev = -1;
    public AppMovie? currentMovie;
    public AppMovie? prevMovie;
    public Vector3 prevPosi;
    /// <summary>
    /// Canvas units per screen pixel: a canvas 1280 wide on a 2560 pixel screen gives 0.5.
    /// </summary>
    public float rate = 1f;
    public Routine? coroutine;

    /// <summary>
    /// The cast throws unless this component sits on a RectTransform.
    /// </summary>
    RectTransform Strip => (RectTransform)transform;

    public float centerX => canvas != null ? canvas.rect.width / 2f : Screen.width / 2f;

    /// <summary>Whether the strip and its tiles take touches.</summary>
    public bool Enabled
    {
        get => sliderBase != null && sliderBase.GetComponent<Image>() is { } img && img.raycastTarget;
        set
        {
            if (sliderBase != null && sliderBase.GetComponent<Image>() is { } img) img.raycastTarget = value;
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i).GetComponent<AppMovie>() is { } tile) tile.Enabled = value;
        }
    }

    public void Init(Camera? camera, RectTransform? canvasRect, IList<AppMovieInfoData> list, Action? callback)
    {
        targetCamera = camera;
        canvas = canvasRect;
        currentMovie = prevMovie = null;
        current = 0;
        prev = -1;
        StopRoutine();
        coroutine = StartRoutine(InitRoutine(list, callback));
    }

    public IEnumerator InitRoutine(IList<AppMovieInfoData> list, Action? callback)
    {
        if (transform.childCount == 0)
        {
            foreach (var data in list)
            {
                if (moviePrefab == null) break;
                var tile = Instantiate(moviePrefab, transform).GetComponent<AppMovie>();
                tile?.Init(data);
            }
            yield return WaitEndOfFrame.Instance;
            Layout();
            Strip.sizeDelta = new Vector2(AppMovieStatus.PITCH * transform.childCount, 0f);
            Rate();
        }
        else
        {
            Layout();
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).GetComponent<AppMovie>()?.Init();
        }
        if (transform.childCount > 0)
        {
            var target = transform.localPosition;
            target.X += centerX - TileScreenX(transform.GetChild(0));
            prevPosi = new Vector3(-1f, 0f, 0f);
            SetPosition(target);
        }
        coroutine = null;
        callback?.Invoke();
    }

    void Layout()
    {
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i) is RectTransform child) child.anchoredPosition3D = new Vector3(AppMovieStatus.PITCH * i, 0f, 0f);
    }

    /// <summary>
    /// Canvas units per screen pixel, worked out afresh at each use and kept in <see cref="rate"/>: the window may
    /// have been resized since the last.
    /// </summary>
    float Rate() => rate = canvas != null && Screen.width > 0 ? canvas.rect.width / Screen.width : 1f;

    /// <summary>A tile's centre in canvas units: its projected x, scaled, plus half its width.</summary>
    public float TileScreenX(Transform child)
    {
        float x = targetCamera != null ? targetCamera.WorldToScreenPoint(child.position).X : child.position.X;
        float half = child is RectTransform rt ? rt.rect.width / 2f : AppMovieStatus.WIDTH / 2f;
        return x * Rate() + half;
    }

    float restWidth = -1f;

    /// <summary>A window resized while the strip rests keeps the centred tile in the middle.</summary>
    protected override void LateUpdate()
    {
        if (canvas == null) return;
        float w = canvas.rect.width;
        if (w == restWidth) return;
        bool first = restWidth < 0f;
        restWidth = w;
        if (first || isMove || isDrag || isDown || coroutine != null || current >= transform.childCount) return;
        if (transform.GetChild(current) is not RectTransform tile) return;
        // In the strip's own units, which the resize leaves alone: the strip is anchored to the canvas's left edge.
        float centre = Strip.anchoredPosition.X + tile.anchoredPosition.X + tile.rect.width * (0.5f - tile.pivot.X);
        SetPosition(transform.localPosition with { X = transform.localPosition.X + centerX - centre });
    }

    /// <summary>Moves the strip; tiles that leave one side go round to the other end.</summary>
    public void SetPosition(Vector3 posi)
    {
        transform.localPosition = posi;
        // An index among the children, which stays valid through the wrapping below because that
        // changes positions and not the sibling order.
        current = GetChildCenterIndex();
        float stripX = Strip.anchoredPosition.X;
        float width = Strip.sizeDelta.X;
        float canvasWidth = canvas?.rect.width ?? Screen.width;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child) continue;
            float x = stripX + child.anchoredPosition.X;
            // With a width of 1520, a tile at x = -330 during a move to the left jumps to 1190.
            // Testing the direction as well keeps a tile that has just gone round from being sent
            // straight back.
            if (posi.X < prevPosi.X && x < -AppMovieStatus.WIDTH)
                child.anchoredPosition = child.anchoredPosition with { X = child.anchoredPosition.X + width };
            else if (posi.X > prevPosi.X && x > canvasWidth)
                child.anchoredPosition = child.anchoredPosition with { X = child.anchoredPosition.X - width };
        }
        prevPosi = posi;
    }

    /// <summary>The tile nearest the centre; the first of equal distances.</summary>
    public int GetChildCenterIndex()
    {
        // Also the result when there are no tiles, so a caller must check childCount before using
        // it as an index.
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < transform.childCount; i++)
        {
            float d = MathF.Abs(TileScreenX(transform.GetChild(i)) - centerX);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    public void Play()
    {
        if (current >= transform.childCount) return;
        currentMovie = transform.GetChild(current).GetComponent<AppMovie>();
        currentMovie?.Play();
        // The test for the same tile keeps a restart of the current movie from stopping it again.
        if (prevMovie != null && prevMovie != currentMovie) prevMovie.Stop();
        prev = current;
        prevMovie = currentMovie;
    }

    /// <summary>
    /// Leaves prev as it is, so the next UpdateMovieState with the same tile centred resumes it.
    /// </summary>
    public void Stop() => currentMovie?.Stop();

    /// <summary>The centred tile plays: resumed if it already was the one, started (and the one before stopped) if not.</summary>
    public void UpdateMovieState()
    {
        if (current == prev) currentMovie?.Resume();
        else Play();
    }

    public IEnumerator Move(float speed)
    {
        isMove = true;
        // Speed is in canvas units per frame. A release without speed skips the loop and goes
        // straight to the snap.
        while (speed < -stop || speed > stop)
        {
            var p = transform.localPosition;
            SetPosition(p with { X = p.X + speed });
            speed *= friction;
            yield return null;
        }
        if (transform.childCount > 0)
        {
            var target = transform.localPosition;
            // Shifts the strip by the gap between the canvas centre and the nearest tile's centre,
            // which puts that tile exactly in the middle.
            target.X += centerX - TileScreenX(transform.GetChild(GetChildCenterIndex()));
            yield return MoveFit(target);
        }
        isMove = false;
        coroutine = null;
        // MoveFit has already updated the movies, so after a snap this call finds current equal to
        // prev and takes the resume path.
        UpdateMovieState();
    }

    /// <summary>An eased snap to a position; the clock runs at a 1/time of real frame time, so it takes time² seconds.</summary>
    public IEnumerator MoveFit(Vector3 target, float time = 0.5f)
    {
        float startX = transform.localPosition.X;
        float distance = target.X - startX;
        float clock = 0f;
        while (true)
        {
            // The squared limit means a distance under 0.00001. It is reached because the step at
            // clock >= time sets the exact target, and the next pass ends here.
            if (Vector3.DistanceSquared(transform.localPosition, target) < 1e-10f)
            {
                isMove = false;
                UpdateMovieState();
                yield break;
            }
            float x = Easing.Value(Ease.CubicInOut, clock, startX, distance, time);
            var p = transform.localPosition;
            SetPosition(clock >= time ? target : p with { X = x });
            // With time at 0.5 the clock gains twice the frame time and reaches 0.5 after 0.25
            // seconds.
            clock += Time.deltaTime / time;
            yield return null;
        }
    }

    public void StopRoutine()
    {
        if (coroutine != null) StopRoutine(coroutine);
        coroutine = null;
        // A halted Move never gets to its own reset of isMove.
        isMove = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        isDrag = false;
        StopRoutine();
    }

    public void OnPointerUp(PointerEventData eventData) => isDown = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        StopRoutine();
        var p = transform.localPosition;
        offset = p.X - eventData.position.X * Rate();
        transform.localPosition = new Vector3(p.X, 0f, 0f);
        currentMovie?.Pause();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isDrag) SetPosition(new Vector3(eventData.position.X * Rate() + offset, 0f, 0f));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDown = false;
        isDrag = false;
        StopRoutine();
        float speed = eventData.position.X * Rate() + offset - transform.localPosition.X;
        coroutine = StartRoutine(Move(speed));
    }

    protected override void OnDestroy()
    {
        currentMovie = prevMovie = null;
        targetCamera = null;
        canvas = null;
    }
}

/// <summary>The touch surface behind the tiles: presses and drags on it move the strip.</summary>
public class AppMovieSliderBase : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public AppMovieSlider? slider;

    public void OnPointerDown(PointerEventData eventData) => slider?.OnPointerDown(eventData);
    public void OnPointerUp(PointerEventData eventData) => slider?.OnPointerUp(eventData);
    public void OnBeginDrag(PointerEventData eventData) => slider?.OnBeginDrag(eventData);
    public void OnDrag(PointerEventData eventData) => slider?.OnDrag(eventData);
    public void OnEndDrag(PointerEventData eventData) => slider?.OnEndDrag(eventData);
}
