using System.Collections;
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Lumentrack.Utility;

namespace Lumentrack.Collection;

/// <summary>The scrolling grid of the gallery: twenty cells in code order, three to a row.</summary>
public class ThumbnailGroup : GroupedView
{
    const int PerRow = 3;

    public Prefab? horizontal;
    public Prefab? thumbnail;
    public ScrollRect? scrollRect;
    public Thumbnail[] thumbnails = Array.Empty<Thumbnail>();

    public Action? OnClick { get; set; }
    public Thumbnail? Current { get; set; }

    /// <summary>The grid's touches and its scrolling, together.</summary>
    public override bool interactable
    {
        get => base.interactable;
        set
        {
            base.interactable = value;
            if (scrollRect != null) scrollRect.enabled = value;
        }
    }

    public IEnumerator Create()
    {
        var codes = Enum.GetValues<CharacterCode>();
        var built = new Thumbnail[codes.Length];
        // Published before it is filled, so a tween called midway meets null entries, which
        // ShowTween and HideTween skip.
        thumbnails = built;
        Transform? row = null;
        int counter = 0;
        for (int i = 0; i < codes.Length; i++)
        {
            // The counter runs 0, 1, 2, 0, so rows open at i = 0, 3, 6; at i = 3 the name's suffix
            // is 3 / 3 + 1 = 2.
            if (counter == 0 || row == null)
            {
                row = horizontal != null ? Instantiate(horizontal, transform).transform : new GameObject("Horizontal").transform;
                if (horizontal == null) row.SetParent(transform, false);
                row.localScale = Vector3.One;
                // Each row and cell has a name of its own, so a path names one of them.
                row.gameObject.name = $"{row.gameObject.name}{i / PerRow + 1}";
            }
            counter = (counter + 1) % PerRow;
            var cellGo = thumbnail != null ? Instantiate(thumbnail, row) : null;
            var cell = cellGo?.GetComponent<Thumbnail>();
            if (cell == null) throw new InvalidOperationException("the gallery's cell template has no Thumbnail");
            cell.gameObject.name = codes[i].ToString();
            cell.Create(codes[i]);
            cell.OnClick = c =>
            {
                Current = c;
                OnClick?.Invoke();
            };
            built[i] = cell;
            // Building one cell per frame spreads the cost of instantiating them.
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>The cell of a ghost, or none before the grid is built.</summary>
    public Thumbnail? Find(CharacterCode code)
    {
        foreach (var t in thumbnails)
            if (t != null && t.Code == code) return t;
        return null;
    }

    /// <summary>Scrolls the grid at once so that the cell stands as near the middle of the view as the grid's ends allow.</summary>
    public void ScrollTo(Thumbnail cell)
    {
        if (scrollRect is not { content: { } content, viewport: { } view } || cell.transform is not RectTransform place) return;
        var middle = Vector3.Transform(place.TransformPoint(new Vector3(place.rect.center, 0f)), view.worldToLocalMatrix);
        float hidden = MathF.Max(0f, content.rect.height - view.rect.height);
        var p = content.anchoredPosition;
        // The grid hangs from the top of the view: moving it up shows the rows further down.
        p.Y = Math.Clamp(p.Y + view.rect.center.Y - middle.Y, 0f, hidden);
        content.anchoredPosition = p;
        scrollRect.StopMovement();
    }

    public void ShowTween(float duration, Ease ease)
    {
        foreach (var t in thumbnails)
            if (t != null) t.ShowTween(duration, ease, t == Current);
    }

    public void HideTween(float duration, Ease ease)
    {
        foreach (var t in thumbnails)
            if (t != null) t.HideTween(duration, ease, t == Current);
    }
}
