using Ember;
using Ember.UI;
using Lumentrack.Utility;

namespace Lumentrack.TrainSelect;

/// <summary>
/// What opens a locked train, as a picture: the twenty ghosts in a row, each lit once it is caught. It shows
/// only while the middle train is locked.
/// </summary>
public class LockHint : Behaviour
{
    /// <summary>Authored: one picture per ghost, in code order.</summary>
    public Image?[] icons = Array.Empty<Image?>();
    /// <summary>Authored: a ghost caught, and one still to find.</summary>
    public Sprite? found;
    public Sprite? missing;

    /// <summary>How many of the ghosts were lit at the last <see cref="SetView"/>.</summary>
    public int FoundCount { get; private set; }

    public bool Shown => gameObject.activeSelf;

    public void SetView(TrainCode code)
    {
        bool locked = Recode.Instance.GetTrainData(code).State == TrainState.Lock;
        gameObject.SetActive(locked);
        if (!locked) return;
        var codes = Enum.GetValues<CharacterCode>();
        int n = 0;
        for (int i = 0; i < icons.Length && i < codes.Length; i++)
        {
            bool caught = Recode.Instance.GetCharacterData(codes[i]).State != CharacterState.None;
            if (caught) n++;
            if (icons[i] is { } icon) icon.sprite = caught ? found : missing;
        }
        FoundCount = n;
    }
}
