using System.Collections;
using System.Numerics;
using Ember;
using Ember.Tweening;
using Lumentrack.Utility;
using TrainMain = Lumentrack.Drive.Train.Main;
using ViewCharacter = Lumentrack.View.Character;

namespace Lumentrack.Drive.Field;

/// <summary>
/// The ghosts in play: seats the riders the play record carries, spawns waiting ghosts at free field points,
/// sends taps where they belong and replaces every ghost that leaves, so the world never runs out.
/// </summary>
public class CharacterManager : Behaviour
{
    /// <summary>A completed tap counts only if the touch moved less than this many pixels.</summary>
    public const float ReactionThreshold = 30f;
    public const float PopSeconds = 0.5f;

    static readonly CharacterCode[] AllCodes = Enum.GetValues<CharacterCode>();

    /// <summary>The field points where ghosts may stand, each with its world position and rotation.</summary>
    public Transform?[] points = Array.Empty<Transform?>();
    List<Character> useCharacters = new();
    List<Transform> usePoints = new();

    readonly List<CharacterCode> freeCodes = new(AllCodes.Length);
    readonly List<Transform> freePoints = new();
    Action<Character>? onClick;

    /// <summary>The train being driven, or none.</summary>
    public static TrainMain? Train => TrainMain.Instance;

    /// <summary>Every ghost in play, waiting or riding.</summary>
    public IReadOnlyList<Character> Characters => useCharacters;

    /// <summary>The field points taken now.</summary>
    public IReadOnlyList<Transform> UsedPoints => usePoints;

    Action<Character> ClickHandler => onClick ??= OnClick;

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        while (TrainMain.Instance == null) yield return null;
        var play = Recode.Instance.PlayData;
        var audience = Character.Audience;
        if (audience != null)
        {
            // The riders of this run come back to the seats they had.
            for (int i = 0; i < play.SmallAudienceLength; i++)
            {
                int v = play.GetSmallAudience(i);
                if (v == -1) continue;
                var seat = audience.GetSmallIndex(i);
                audience.UseSmall((CharacterCode)v, seat, false);
                if (seat != null) Create((CharacterCode)v, seat);
                yield return null;
            }
            int big = play.GetBigAudience();
            if (big != -1)
            {
                var seat = audience.GetBig();
                audience.UseBig((CharacterCode)big, false);
                if (seat != null) Create((CharacterCode)big, seat);
                yield return null;
            }
        }
        int n = Math.Clamp(points.Length, 0, Math.Max(0, So.Stage.Instance.MaxCharacter));
        for (int i = 0; i < n; i++)
        {
            Create(true);
            yield return null;
        }
    }

    /// <summary>Puts the ghost <paramref name="code"/> straight onto the seat <paramref name="parent"/>.</summary>
    public Character? Create(CharacterCode code, Transform parent)
    {
        var view = Make(code, parent, attention: false);
        if (view == null) return null;
        var t = view.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        var c = view.gameObject.AddComponent<Character>();
        c.Point = CharacterPoint.Ride;
        c.AudiencePoint = parent;
        useCharacters.Add(c);
        c.OnClick = ClickHandler;
        return c;
    }

    /// <summary>Spawns one waiting ghost of a code not in play at a free field point; at the start without popping up.</summary>
    public Character? Create(bool isStart = false)
    {
        freeCodes.Clear();
        foreach (var code in AllCodes)
            if (!InPlay(code)) freeCodes.Add(code);
        freePoints.Clear();
        foreach (var p in points)
            if (p != null && !Taken(p)) freePoints.Add(p);
        if (freeCodes.Count == 0 || freePoints.Count == 0) return null;

        var chosen = freeCodes[System.Random.Shared.Next(freeCodes.Count)];
        var view = Make(chosen, transform, attention: true);
        if (view == null) return null;
        var c = view.gameObject.AddComponent<Character>();
        c.Point = CharacterPoint.Field;

        var point = freePoints[System.Random.Shared.Next(freePoints.Count)];
        var t = view.transform;
        t.position = point.position;
        t.rotation = point.rotation;
        c.Field = point;
        useCharacters.Add(c);
        usePoints.Add(point);
        c.OnClick = ClickHandler;

        if (!isStart)
        {
            var full = t.localScale;
            t.localScale = Vector3.Zero;
            t.TweenScale(full, PopSeconds).SetEase(Ease.OutBack);
        }
        return c;
    }

    ViewCharacter? Make(CharacterCode code, Transform parent, bool attention)
    {
        var template = So.Character.Instance.GetView(code);
        if (template == null) return null;
        var go = Instantiate(template, parent);
        // Named by its ghost: several ghosts share a model.
        go.name = code.ToString();
        var view = go.GetComponent<ViewCharacter>();
        if (view == null)
        {
            Destroy(go);
            return null;
        }
        view.Setup(code, false, attention);
        if (view.RaycastButtonReceiver is { } receiver) receiver.ReactionThreshold = ReactionThreshold;
        return view;
    }

    /// <summary>Takes a ghost out of play and frees its field point.</summary>
    public void Destroy(Character? character)
    {
        if (character == null) return;
        useCharacters.Remove(character);
        if (character.Field is { } p)
        {
            for (int i = 0; i < usePoints.Count; i++)
            {
                if (!ReferenceEquals(usePoints[i], p)) continue;
                usePoints.RemoveAt(i);
                break;
            }
        }
        Destroy(character.gameObject);
    }

    /// <summary>A touch that counted: a waiting ghost boards, a rider alights at the station or jumps off into the night.</summary>
    public void OnClick(Character character)
    {
        switch (character.Point)
        {
            case CharacterPoint.Ride:
                void Replace()
                {
                    Destroy(character);
                    Create(false);
                }
                if (StationSerach.Current is { } station) character.SetStation(station, Replace);
                else character.SetField(transform, Replace);
                break;
            case CharacterPoint.Field:
                character.SetRide();
                break;
        }
    }

    bool InPlay(CharacterCode code)
    {
        for (int i = 0; i < useCharacters.Count; i++)
        {
            var c = useCharacters[i];
            if (c != null && c.View?.Data is { } d && d.Code == code) return true;
        }
        return false;
    }

    bool Taken(Transform point)
    {
        for (int i = 0; i < usePoints.Count; i++)
            if (ReferenceEquals(usePoints[i], point)) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        useCharacters = new();
        usePoints = new();
        freeCodes.Clear();
        freePoints.Clear();
    }
}
