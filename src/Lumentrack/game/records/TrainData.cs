using Ember;

namespace Lumentrack.Utility;

/// <summary>The saved record of one train: open to the child or locked.</summary>
public class TrainData
{
    public enum TrainDataConst
    {
        State = 0,
    }

    const int Absent = -1;

    public readonly TrainCode Code;
    TrainState state;

    public TrainData(TrainCode code)
    {
        Code = code;
        state = DefaultState(code);
        Load();
    }

    public TrainState State
    {
        get => state;
        set
        {
            Prefs.SetInt(GetUniqueKey(TrainDataConst.State), (int)value);
            state = value;
        }
    }

    /// <summary>Back to the state the train has before anything was stored; the store keeps its value.</summary>
    public void SetDefualt() => state = DefaultState(Code);

    public string GetUniqueKey(TrainDataConst value) =>
        string.Format("{0}.{1}.{2}", typeof(TrainData).FullName, Code.ToString(), value.ToString());

    public void Load()
    {
        int stored = Prefs.GetInt(GetUniqueKey(TrainDataConst.State), Absent);
        if (stored != Absent) state = (TrainState)stored;
    }

    // Only the second train starts locked; it opens once every ghost has been caught.
    static TrainState DefaultState(TrainCode code) => code switch
    {
        TrainCode.Train_m_02 => TrainState.Lock,
        _ => TrainState.Active,
    };
}
