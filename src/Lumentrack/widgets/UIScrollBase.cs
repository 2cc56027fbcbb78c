using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;

namespace Wicket.Quill.Button.UI;

public enum UIScrollType
{
    Vertical = 0,
    Horizon = 1,
}

/// <summary>
/// A strip that follows the finger and coasts with friction, with a rubber band at its edges. It sits on the
/// moving content; the content's image takes the touches. The content rests between 0 and <see cref="limit"/>.
/// </summary>
public class UIScrollBase : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The canvas the strip lies on; its size is the visible area.</summary>
    public RectTransform? canvas;
    public UIScrollType type;
    /// <summary>Extra room after the content's end.</summary>
    public float magin;
    /// <summary>The speed kept from one frame to the next while coasting.</summary>
    public float friction = 0.9f;
    /// <summary>Speed and distance below which a motion ends.</summary>
    public float stop = 0.05f;
    public Routine? coroutine;
    public float offset;
    public bool isDrag;
    public bool isMove;
    public Action? OnStartDrag;
    public Action? OnEndMove;

    public bool isHorizon => type == UIScrollType.Horizon;

    protected RectTransform Content => (RectTransform)transform;

    /// <summary>Canvas units per screen pixel along the scroll axis.</summary>
    public float size => canvas == null ? 1f
        : isHorizon ? canvas.rect.width / (Screen.width * 2f) * 2f : canvas.rect.height / (Screen.height * 2f) * 2f;

    /// <summary>The far resting place: the most negative x of a horizontal strip, the largest y of a vertical one.</summary>
    public float limit
    {
        get
        {
            var c = GetCanvas();
            return isHorizon ? -Content.rect.width - magin + c.X : Content.rect.height + magin - c.Y;
        }
    }

    public Vector2 sizeDelta => Content.sizeDelta;
    public int count => transform.childCount;

    public virtual bool Enabled
    {
        get => GetComponent<Image>() is { } img && img.raycastTarget;
        set
        {
            if (GetComponent<Image>() is { } img) img.raycastTarget = value;
        }
    }

    /// <summary>The visible area's size.</summary>
    public Vector2 GetCanvas() => canvas != null ? new Vector2(canvas.rect.width, canvas.rect.height) : Vector2.Zero;

    public void SetMagin(float value) => magin = value;

    protected override void Start()
    {
        if (canvas == null) return;
        if (isHorizon)
        {
            float reference = GetComponentInParent<CanvasScaler>()?.referenceResolution.X ?? canvas.rect.width;
            float e = (canvas.rect.width - reference) * 0.5f;
            if (transform.parent is RectTransform parent)
            {
                float p = parent.anchoredPosition.X + e;
                parent.anchoredPosition = new Vector2(p, parent.anchoredPosition.Y);
                magin = 2f * p;
                if (GetComponent<HorizontalOrVerticalLayoutGroup>() is { } layout) layout.spacing += p;
            }
        }
        else
        {
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i) is RectTransform child)
                    child.sizeDelta = new Vector2(canvas.rect.width, child.sizeDelta.Y);
        }
    }

    protected override void OnDestroy()
    {
        OnStartDrag = null;
        OnEndMove = null;
    }

    protected override void OnDisable() => OnDisabled();

    public virtual void OnDisabled() => StopMove();

    /// <summary>Stops the running motion.</summary>
    public void StopMove()
    {
        if (coroutine != null) StopRoutine(coroutine);
        coroutine = null;
        isMove = false;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isDrag = false;
        StopMove();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        StopMove();
        isDrag = true;
        offset = Scroll(transform.localPosition) - Finger(eventData) * size;
        transform.localPosition = Along(Scroll(transform.localPosition));
        OnStartDrag?.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (isDrag) SetPosition(Along(Finger(eventData) * size + offset), true);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        StopMove();
        float speed = Finger(eventData) * size + offset - Scroll(transform.localPosition);
        coroutine = StartRoutine(Move(speed));
    }

    /// <summary>Coasts from a speed, or fits back when the content is beyond an edge.</summary>
    public virtual IEnumerator Move(float speed)
    {
        isMove = true;
        float at = Scroll(transform.localPosition);
        if (Beyond(at))
        {
            yield return MoveFit(Along(at > Rest(0f, limit).max ? Rest(0f, limit).max : Rest(0f, limit).min));
            yield break;
        }
        while (true)
        {
            at = Scroll(transform.localPosition);
            if (MathF.Abs(speed) <= stop && Resting(at))
            {
                EndMove();
                yield break;
            }
            SetPosition(Along(at + speed), true);
            speed *= friction;
            yield return null;
        }
    }

    /// <summary>Glides a quarter of the way to the target each frame until it is close; a drag ends it.</summary>
    public IEnumerator MoveFit(Vector3 target)
    {
        while (Vector3.Distance(transform.localPosition, target) > stop && !isDrag)
        {
            transform.localPosition += (target - transform.localPosition) * 0.25f;
            yield return null;
        }
        EndMove();
    }

    /// <summary>Places the content, with the rubber band at the edges when <paramref name="check"/> is set.</summary>
    public virtual void SetPosition(Vector3 position, bool check = false)
    {
        if (check) position = FixPosition(position);
        transform.localPosition = position;
    }

    /// <summary>The rubber band: beyond an edge the content goes half as far.</summary>
    public Vector3 FixPosition(Vector3 position)
    {
        float lim = limit;
        if (isHorizon)
        {
            if (position.X > 0f) position.X *= 0.5f;
            else if (position.X < lim) position.X = lim + (position.X - lim) * 0.5f;
        }
        else
        {
            if (position.Y < 0f) position.Y *= 0.5f;
            else if (position.Y > lim) position.Y = lim + (position.Y - lim) * 0.5f;
        }
        return position;
    }

    public void SetStart() => transform.localPosition = WithScroll(transform.localPosition, 0f);

    public void SetEnd() => transform.localPosition = WithScroll(transform.localPosition, limit);

    /// <summary>The child nearest the visible centre; the first wins a tie.</summary>
    public int GetChildCenterIndex()
    {
        float centre = -Scroll(Content.anchoredPosition);
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child) continue;
            float d = MathF.Abs(Scroll(child.anchoredPosition) - centre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    public float GetChildAtCenterDistance(int index)
    {
        if (index < 0 || index >= transform.childCount || transform.GetChild(index) is not RectTransform child)
        {
            Log.Error("error : UIScrollBase.GetChildAtDistance(int index); インデックスの値が正しくありません");
            return 0f;
        }
        return -Scroll(Content.anchoredPosition) - Scroll(child.anchoredPosition);
    }

    protected void EndMove()
    {
        isMove = false;
        coroutine = null;
        OnEndMove?.Invoke();
    }

    protected float Finger(PointerEventData e) => isHorizon ? e.position.X : e.position.Y;

    protected float Scroll(Vector3 v) => isHorizon ? v.X : v.Y;

    protected float Scroll(Vector2 v) => isHorizon ? v.X : v.Y;

    protected Vector3 Along(float s) => isHorizon ? new Vector3(s, 0f, 0f) : new Vector3(0f, s, 0f);

    Vector3 WithScroll(Vector3 v, float s) => isHorizon ? v with { X = s } : v with { Y = s };

    static (float min, float max) Rest(float a, float b) => a < b ? (a, b) : (b, a);

    bool Beyond(float at)
    {
        var (min, max) = Rest(0f, limit);
        return at > max || at < min;
    }

    // A horizontal strip rests at 0 or left of it; a vertical one at 0 or above it (its content rests between 0 and the limit).
    bool Resting(float at) => isHorizon ? at <= 0f : at >= 0f;
}

/// <summary>A horizontal list that throws with the speed of the last few drag samples.</summary>
public class UIScrollButton : UIScrollBase
{
    /// <summary>A throw faster than this is reported to <see cref="OnMove"/>.</summary>
    public float isMoveSpeed = 5f;
    public bool isFit;
    public List<Vector2>? prevPosi;
    public int prevMax = 5;
    Routine? sampling;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        var p = transform.localPosition;
        offset = p.X - eventData.position.X * size;
        prevPosi = new List<Vector2> { new(p.X, p.Y) };
        if (sampling != null) StopRoutine(sampling);
        sampling = StartRoutine(Sample());
        transform.localPosition = new Vector3(p.X, 0f, 0f);
    }

    IEnumerator Sample()
    {
        Vector3? seen = null;
        while (isDrag)
        {
            yield return WaitEndOfFrame.Instance;
            if (prevPosi == null) break;
            if (prevPosi.Count > prevMax) prevPosi.RemoveRange(0, prevPosi.Count - prevMax);
            // A finger held still leaves no samples.
            var now = transform.position;
            if (seen == now && prevPosi.Count > 0) prevPosi.RemoveAt(prevPosi.Count - 1);
            seen = now;
        }
        sampling = null;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!isDrag) return;
        var p = new Vector2(eventData.position.X * size + offset, 0f);
        prevPosi?.Add(p);
        SetPosition(new Vector3(p, 0f), true);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        StopMove();
        if (sampling != null) StopRoutine(sampling);
        sampling = null;
        float f = eventData.position.X * size + offset;
        var samples = prevPosi ?? new List<Vector2>();
        var last = samples.Skip(Math.Max(0, samples.Count - 5)).ToList();
        float speed = (f - transform.localPosition.X + last.Sum(s => f - s.X)) / (last.Count + 1);
        prevPosi = null;
        if (MathF.Abs(speed) > isMoveSpeed) OnMove(speed);
        coroutine = StartRoutine(Move(speed));
    }

    /// <summary>A hook for a fast throw.</summary>
    public virtual void OnMove(float speed) { }

    /// <summary>A touch on a button of the list halts the list.</summary>
    public void OnChildMouseDown()
    {
        isDrag = false;
        StopMove();
    }

    protected override void OnDestroy()
    {
        prevPosi = null;
        base.OnDestroy();
    }
}

/// <summary>A strip of pages: a flick turns one page, a slow release settles on the nearest.</summary>
public class UIScrollSlide : UIScrollBase
{
    /// <summary>The page indicator.</summary>
    public ImageChanger? slideCurrent;
    /// <summary>The flick speed that turns a page.</summary>
    public float isMoveSpeed = 10f;
    /// <summary>Layers that move in proportion to the pages.</summary>
    public List<RectTransform> scrollList = new();
    public int startCurrent;
    public int current;
    Routine? indicator;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        StopIndicator();
    }

    public override void OnDisabled()
    {
        base.OnDisabled();
        StopIndicator();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        startCurrent = GetChildCenterIndex();
        StopIndicator();
        indicator = StartRoutine(UpdateSlideCurrent());
    }

    public virtual IEnumerator UpdateSlideCurrent()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            if (slideCurrent != null) slideCurrent.image = GetChildCenterIndex();
        }
    }

    public override void SetPosition(Vector3 position, bool check = false)
    {
        base.SetPosition(position, check);
        if (scrollList.Count == 0) return;
        float extent = isHorizon ? Content.rect.width : Content.rect.height;
        if (extent == 0f) return;
        float f = Scroll(transform.localPosition) / extent;
        foreach (var layer in scrollList)
        {
            if (layer == null) continue;
            layer.anchoredPosition = isHorizon ? new Vector2(f * layer.rect.width, 0f) : new Vector2(0f, f * layer.rect.height);
        }
    }

    public override IEnumerator Move(float speed)
    {
        isMove = true;
        current = GetChildCenterIndex();
        if (!isHorizon) speed = -speed;
        float m = isMoveSpeed;
        if (speed < -m && current >= startCurrent) current = startCurrent + 1;
        else if (speed > m && startCurrent >= current) current = startCurrent - 1;
        else if ((speed < -m && current < startCurrent) || (speed > m && current > startCurrent)) current = startCurrent;
        current = Math.Clamp(current, 0, Math.Max(0, count - 1));
        if (count == 0)
        {
            EndMove();
            yield break;
        }
        yield return MovePosition(-transform.GetChild(current).localPosition);
    }

    public virtual IEnumerator MovePosition(Vector3 target)
    {
        while (Vector3.Distance(transform.localPosition, target) > stop)
        {
            SetPosition(transform.localPosition + (target - transform.localPosition) * 0.25f);
            yield return null;
        }
        SetPosition(target);
        StopIndicator();
        EndMove();
    }

    void StopIndicator()
    {
        if (indicator != null) StopRoutine(indicator);
        indicator = null;
    }
}
