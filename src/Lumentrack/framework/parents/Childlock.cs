using System.Collections;
using Ember;
using Ember.UI;
using Wicket.Harrow.Libs;
using Wicket.UI;

namespace Wicket;

/// <summary>The order the digits are to be tapped in.</summary>
public enum UnlockType
{
    /// <summary>Largest first.</summary>
    More = 0,
    /// <summary>Smallest first.</summary>
    Less = 1,
}

[Serializable]
public class ChildLockMoreLess
{
    public UnlockType type;
    public Sprite? sprite;
}

[Serializable]
public class ChildLockButtonColor
{
    public Color defaultColor = Color.White;
    public Color okColor = Color.White;
    public Color ngColor = Color.White;
}

/// <summary>
/// The child lock: four different digits to be tapped largest first or smallest first. Every wrong tap
/// draws a new puzzle; there is no fixed code. Reports true when solved, false when cancelled, and goes away.
/// </summary>
public class Childlock : Behaviour
{
    public const string InAnime = "inAnime";
    public const string NgAnime = "ngAnime";
    const float JudgeSeconds = 0.05f;
    const float WrongSeconds = 1.5f;

    public Action<bool>? closeEvent;
    /// <summary>The four digit buttons; each name ends with "@" and its position here.</summary>
    public Button?[] submitButton = Array.Empty<Button?>();
    public Button? cancelButton;
    /// <summary>The sprite of each digit, 0 to 9.</summary>
    public Sprite?[] numbers = Array.Empty<Sprite?>();
    public ChildLockMoreLess[] childLockMoreLess = Array.Empty<ChildLockMoreLess>();
    public ChildLockButtonColor childLockButtonColor = new();
    public LocalizeImage? morelessImage;
    /// <summary>Laid over the dialog; swallows every tap while it is a raycast target.</summary>
    public Image? block;
    public Animation? anime;
    public List<int> passcode = new();
    public List<int> corrects = new();
    public UnlockType moreless;
    bool closed;

    /// <summary>Whether taps are taken.</summary>
    public bool Enabled
    {
        get => block == null || !block.raycastTarget;
        set { if (block != null) block.raycastTarget = !value; }
    }

    protected override void Awake()
    {
        if (cancelButton != null) cancelButton.onClick.AddListener(OnCancel);
        foreach (var b in submitButton)
        {
            if (b == null) continue;
            var button = b;
            button.onClick.AddListener(() => OnUnlockAnswered(button));
        }
        CreateUnlockPasscode();
        PlayAnime(InAnime);
    }

    public void CreateUnlockPasscode()
    {
        // A uniform shuffle: with a biased one, some order of taps would open the lock more often than by chance.
        var digits = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        Kiln.ExtensionMethod.Shuffle(digits);
        passcode = digits.GetRange(0, 4);
        corrects = new List<int>(passcode);
        for (int i = 0; i < submitButton.Length; i++)
        {
            var b = submitButton[i];
            if (b == null) continue;
            if (b.transform.childCount > 0 && b.transform.GetChild(0).GetComponent<Image>() is { } digit && i < passcode.Count && passcode[i] < numbers.Length)
                digit.sprite = numbers[passcode[i]];
            if (b.image is { } img)
            {
                img.raycastTarget = true;
                img.color = childLockButtonColor.defaultColor;
            }
        }
        moreless = moreless.Random();
        foreach (var m in childLockMoreLess)
        {
            if (m.type != moreless) continue;
            if (morelessImage != null)
            {
                morelessImage.sprite = m.sprite;
                morelessImage.Localize();
            }
            break;
        }
        Enabled = true;
    }

    /// <summary>A digit button was tapped: right digits stay lit, a wrong one costs the whole puzzle.</summary>
    public void OnUnlockAnswered(Button button)
    {
        if (closed || !Enabled) return;
        Enabled = false;
        var parts = button.name.Split('@');
        if (!int.TryParse(parts[^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int position)
            || position < 0 || position >= passcode.Count)
        {
            Log.Warning($"child lock: the button \"{button.name}\" has no position");
            Enabled = true;
            return;
        }
        int digit = passcode[position];
        if (corrects.Count == 0) return;
        int expected = moreless == UnlockType.More ? corrects.Max() : corrects.Min();
        var image = button.image;
        if (digit != expected)
        {
            Uncorrect(image);
            return;
        }
        corrects.Remove(digit);
        if (image != null) image.raycastTarget = false;
        Correct(image);
    }

    public void OnCancel()
    {
        if (closed) return;
        Close(false);
    }

    public void OnSubmit()
    {
        if (closed) return;
        Close(true);
    }

    void Close(bool result)
    {
        closed = true;
        var cbk = closeEvent;
        Destroy(gameObject);
        cbk?.Invoke(result);
    }

    public void PlayAnime(string name)
    {
        if (anime == null || anime.GetClip(name) is not { } clip) return;
        anime.clip = clip;
        anime.Play(name);
    }

    public void Correct(Image? image) => StartRoutine(CorrectProc(image));
    public void Uncorrect(Image? image) => StartRoutine(UncorrectProc(image));
    public void Unlock() => StartRoutine(UnlockProc());

    IEnumerator CorrectProc(Image? image)
    {
        yield return new WaitSeconds(JudgeSeconds);
        if (image != null) image.color = childLockButtonColor.okColor;
        if (corrects.Count == 0) Unlock();
        else Enabled = true;
    }

    IEnumerator UncorrectProc(Image? image)
    {
        yield return new WaitSeconds(JudgeSeconds);
        if (image != null) image.color = childLockButtonColor.ngColor;
        yield return WaitEndOfFrame.Instance;
        PlayAnime(NgAnime);
        yield return new WaitSeconds(WrongSeconds);
        CreateUnlockPasscode();
    }

    IEnumerator UnlockProc()
    {
        yield return new WaitSeconds(JudgeSeconds);
        OnSubmit();
    }

    protected override void OnDestroy() => closeEvent = null;
}

/// <summary>Opens the child lock dialog under its container, over whatever scene is shown.</summary>
public class ChildlockManager : Behaviour
{
    public Prefab? prefab;
    public Transform? container;
    public GameObject? instance;

    public void Show()
    {
        if (prefab == null) return;
        instance = PrefabPlacement.Place(prefab, container);
    }

    public void Show(Action<bool>? closeEvent)
    {
        Show();
        if (instance != null && instance.GetComponent<Childlock>() is { } lockDialog) lockDialog.closeEvent += closeEvent;
    }

    public void Hide()
    {
        if (instance != null) Destroy(instance);
        instance = null;
    }
}
