using System.Collections;
using System.Numerics;
using Ember;
using Ember.Tweening;
using Lumentrack.Utility;

namespace Lumentrack.TrainSelect;

/// <summary>
/// The carousel: one stand per train along the local x axis, the current one in the middle. A slide moves
/// every stand one place; the stand opposite the middle jumps to the far side first, so the carousel wraps.
/// </summary>
public class Slide : Behaviour
{
    public const float xSpace = 0.24f;
    public const float duration = 0.35f;
    public const Ease ease = Ease.OutCubic;

    public Train[] trains = Array.Empty<Train>();
    /// <summary>Authored: the local scale of each stand, so that models of any size fit the 0.24 spacing.</summary>
    public float standScale = 1f;
    Sequence? sequence;
    int index;

    public int Index => index;

    /// <summary>The stand in the middle, or none before the carousel is built.</summary>
    public Train? Current => index >= 0 && index < trains.Length ? trains[index] : null;

    public IEnumerator SetView(TrainCode code)
    {
        var codes = Enum.GetValues<TrainCode>();
        var built = new Train[codes.Length];
        trains = built;
        for (int i = 0; i < codes.Length; i++)
        {
            var go = new GameObject(codes[i].ToString());
            var t = go.transform;
            t.SetParent(transform, false);
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
            t.localScale = new Vector3(standScale);
            var stand = go.AddComponent<Train>();
            stand.Setup(codes[i]);
            built[i] = stand;
            yield return null;
        }

        for (int i = 0; i < built.Length; i++)
            if (built[i].Code == code) { index = i; break; }

        int n = built.Length;
        for (int k = 0; k < n; k++)
        {
            var t = built[(index + k) % n].transform;
            float x = (k < 2 ? -k : n - k) * xSpace;
            t.localPosition = t.localPosition with { X = x };
        }
    }

    /// <summary>Brings the next train (now at -0.24) to the middle; <paramref name="action"/> runs when it arrives.</summary>
    public void Next(Action? action = null)
    {
        if (trains.Length == 0) return;
        int n = trains.Length;
        var s = Begin();
        Move(s, trains[(index + 1) % n], 0f, null);
        Move(s, trains[(index + 2) % n], -xSpace, -2f * xSpace);
        Move(s, trains[(index + n - 1) % n], 2f * xSpace, null);
        Move(s, trains[index], xSpace, null);
        Play(s, action);
        index = (index + 1) % n;
    }

    /// <summary>Brings the previous train (now at +0.24) to the middle; <paramref name="action"/> runs when it arrives.</summary>
    public void Prev(Action? action = null)
    {
        if (trains.Length == 0) return;
        int n = trains.Length;
        var s = Begin();
        Move(s, trains[(index + 1) % n], -2f * xSpace, null);
        Move(s, trains[(index + 2) % n], xSpace, 2f * xSpace);
        Move(s, trains[(index + n - 1) % n], 0f, null);
        Move(s, trains[index], -xSpace, null);
        Play(s, action);
        index = (index + n - 1) % n;
    }

    Sequence Begin()
    {
        sequence?.Kill();
        sequence = Tween.Sequence();
        return sequence;
    }

    static void Move(Sequence s, Train train, float end, float? start)
    {
        var t = train.transform;
        if (start is { } x0) t.localPosition = t.localPosition with { X = x0 };
        s.Join(Tween.To(() => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, end, duration)
            .SetEase(ease).SetTarget(t));
    }

    void Play(Sequence s, Action? action)
    {
        if (action != null) s.OnComplete(action);
        s.SetTarget(this);
        s.Play();
    }

    protected override void OnDestroy()
    {
        sequence?.Kill();
        sequence = null;
    }
}
