using Ember;
using Kiln;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>Makes the control panel tremble with the train's speed: its "Loop" animation runs at |speed|.</summary>
public class Shake : Behaviour
{
    public const string AnimeState = "Loop";

    Anime? anime;
    bool isShow;
    float velocity;
    readonly Action step;

    static Shake? live;

    static Shake() => ResetHook.Register(static () => live = null);

    public Shake() => step = Step;

    /// <summary>The shake of the live control panel, for the train that writes its speed.</summary>
    internal static Shake? Live => live;

    /// <summary>The train's signed speed, written every frame by the train.</summary>
    public float Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsShow => isShow;

    protected override void Start()
    {
        if (live == null) live = this;
        anime = GetComponent<Anime>();
        if (anime != null) anime.Play(AnimeState, 0f, false, 0f);
        UpdateManager.Add(step);
    }

    protected override void OnDestroy()
    {
        UpdateManager.Remove(step);
        if (ReferenceEquals(live, this)) live = null;
        anime = null;
    }

    public void Show()
    {
        if (isShow) return;
        isShow = true;
        if (anime != null) anime.Speed = 0f;
    }

    public void Hide()
    {
        if (!isShow) return;
        isShow = false;
        if (anime != null) anime.Speed = 0f;
    }

    void Step()
    {
        if (anime != null) anime.Speed = MathF.Abs(velocity);
    }
}
