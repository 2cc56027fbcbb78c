using Ember;
using Kiln;
using Lumentrack.Utility;

namespace Lumentrack.View;

/// <summary>The root of a train model: its save record, animation, horn, wheels, seats and smoke.</summary>
public class Train : Behaviour
{
    public const string AnimeState = "Take 001";

    TrainData? data;
    public Anime? anime;
    public Sound? seHorn;
    public TrainWheel? wheel;
    public TrainAudience? audience;
    public TrainSmokeBase? smoke;

    /// <summary>The save record of the train shown; set by <see cref="Setup"/>.</summary>
    public TrainData? Data => data;
    public Anime? Anime => anime;
    public ISound? SeHorn => seHorn;
    public TrainWheel? Wheel => wheel;
    public TrainAudience? Audience => audience;
    public TrainSmokeBase? Smoke => smoke;

    /// <summary>The train table's entry for the train shown, or none before <see cref="Setup"/>.</summary>
    public So.TrainData? MainScriptable => data == null ? null : So.Train.Instance.GetMainData(data.Code);

    public void Setup(TrainCode code)
    {
        data = Recode.Instance.GetTrainData(code);
        if (seHorn != null) seHorn.Delay = MainScriptable!.SeHornDelay;
    }

    // Posed at the first frame until the horn plays the animation.
    protected override void Start()
    {
        if (anime != null) anime.Play(AnimeState, 0f, false, 0f);
    }

    protected override void OnDestroy()
    {
        smoke = null;
        anime = null;
        seHorn = null;
        wheel = null;
        audience = null;
    }
}
