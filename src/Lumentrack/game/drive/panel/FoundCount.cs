using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Lumentrack.Utility;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>
/// How many of the twenty are found, on the catch result, without a word or a figure: twenty ghost slots that fill
/// in order with the ghosts found so far, each in its own colour, the one just caught last and popping in.
/// </summary>
public class FoundCount : Behaviour
{
    const float PopDelay = 0.3f, PopSeconds = 0.4f;
    static readonly CharacterCode[] AllCodes = Enum.GetValues<CharacterCode>();

    /// <summary>The slots, filled in this order.</summary>
    public Image?[] icons = Array.Empty<Image?>();
    /// <summary>Each ghost's own colour, by code.</summary>
    public Color[] colors = Array.Empty<Color>();
    /// <summary>An empty slot.</summary>
    public Color missing = new(0.1f, 0.12f, 0.3f, 0.6f);

    /// <summary>How many slots are filled now.</summary>
    public int Found { get; private set; }

    /// <summary>The slot of the ghost just caught, or -1.</summary>
    public int Newest { get; private set; } = -1;

    /// <summary>Fills the slots with the ghosts found so far; <paramref name="newest"/>, when found, comes last and pops in.</summary>
    public void Show(CharacterCode newest)
    {
        int n = 0;
        foreach (var code in AllCodes)
            if (code != newest && IsFound(code)) Fill(n++, code);
        Newest = -1;
        if (IsFound(newest))
        {
            Newest = n;
            Fill(n++, newest);
        }
        Found = n;
        for (int i = n; i < icons.Length; i++)
        {
            if (icons[i] is not { } icon) continue;
            icon.color = missing;
            icon.transform.localScale = Vector3.One;
        }
        if (Newest >= 0 && Newest < icons.Length && icons[Newest] is { } fresh)
        {
            var t = fresh.transform;
            Tween.Kill(t);
            t.localScale = Vector3.Zero;
            t.TweenScale(Vector3.One, PopSeconds).SetDelay(PopDelay).SetEase(Ease.OutBack);
        }
    }

    static bool IsFound(CharacterCode code) => Recode.Instance.GetCharacterData(code).State != CharacterState.None;

    void Fill(int slot, CharacterCode code)
    {
        if (slot >= icons.Length || icons[slot] is not { } icon) return;
        int c = (int)code;
        icon.color = c < colors.Length ? colors[c] : Color.White;
        Tween.Kill(icon.transform);
        icon.transform.localScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        foreach (var icon in icons)
            if (icon != null) Tween.Kill(icon.transform);
        icons = Array.Empty<Image?>();
    }
}
