using Ember;
using Lumentrack.Utility;

namespace Lumentrack.View;

/// <summary>The seats of a train for riding ghosts; taken seats are mirrored in the play record.</summary>
public class TrainAudience : Behaviour
{
    const int Empty = -1;

    /// <summary>Seats for small ghosts; a seat's index is its number in the play record.</summary>
    public Transform?[] smalls = Array.Empty<Transform?>();
    public Transform? big;
    readonly List<Transform> smallUsed = new();
    bool isBigUsed;

    static PlayData PlayData => Recode.Instance.PlayData;

    public bool IsBigUsed => isBigUsed;

    /// <summary>The first free small seat in seat order, or none.</summary>
    public Transform? GetSmallNext()
    {
        for (int i = 0; i < smalls.Length; i++)
        {
            var seat = smalls[i];
            if (seat != null && !IsTaken(seat)) return seat;
        }
        return null;
    }

    public Transform? GetSmallIndex(int index) =>
        index < 0 || index >= smalls.Length ? null : smalls[index];

    /// <summary>The seat's index among the small seats, or -1.</summary>
    public int GetSmallIndex(Transform? node)
    {
        if (node == null) return -1;
        for (int i = 0; i < smalls.Length; i++)
            if (ReferenceEquals(smalls[i], node)) return i;
        return -1;
    }

    public void UseSmall(CharacterCode code, Transform? seat, bool save = true)
    {
        int index = GetSmallIndex(seat);
        if (index < 0 || IsTaken(seat!)) return;
        smallUsed.Add(seat!);
        if (save) PlayData.SetSmallAudience(index, (int)code);
    }

    /// <summary>The big seat, or none while it is taken.</summary>
    public Transform? GetBig() => isBigUsed ? null : big;

    public void UseBig(CharacterCode code, bool save = true)
    {
        isBigUsed = true;
        if (save) PlayData.SetBigAudience((int)code);
    }

    /// <summary>Frees a seat and clears its entry in the play record; anything that is not a seat is ignored.</summary>
    public void Unused(Transform? node)
    {
        if (node == null) return;
        if (ReferenceEquals(node, big))
        {
            isBigUsed = false;
            PlayData.SetBigAudience(Empty);
            return;
        }
        int index = GetSmallIndex(node);
        if (index < 0 || !IsTaken(node)) return;
        PlayData.SetSmallAudience(index, Empty);
        smallUsed.Remove(node);
    }

    bool IsTaken(Transform seat)
    {
        for (int i = 0; i < smallUsed.Count; i++)
            if (ReferenceEquals(smallUsed[i], seat)) return true;
        return false;
    }
}
