using Ember;

namespace Lumentrack.Utility;

/// <summary>The root of the save records and the play record; one per run.</summary>
public class Recode
{
    /// <summary>Lives for the whole run so the store is written when the application quits.</summary>
    public class Controller : Behaviour
    {
        protected override void OnApplicationQuit() => Prefs.Save();
    }

    const string ControllerName = "RecodeController";

    static Recode? instance;
    static Controller? controller;

    // A new run reads the store afresh.
    static Recode() => ResetHook.Register(static () =>
    {
        instance = null;
        controller = null;
    });

    PlayData? playData;
    TrainData[]? trainsData;
    CharacterData[]? charactersData;

    public static Recode Instance
    {
        get
        {
            if (controller == null)
            {
                var go = new GameObject(ControllerName);
                controller = go.AddComponent<Controller>();
                EngineObject.DontDestroyOnLoad(go);
            }
            instance ??= new Recode();
            return instance;
        }
    }

    /// <summary>
    /// Kept once built, because constructing a PlayData resets pose, camera, field and riders,
    /// including the static big seat.
    /// </summary>
    public PlayData PlayData => playData ??= new PlayData();

    public TrainData GetTrainData(TrainCode code)
    {
        if (trainsData == null)
        {
            var codes = Enum.GetValues<TrainCode>();
            var built = new TrainData[codes.Length];
            for (int i = 0; i < codes.Length; i++) built[i] = new TrainData(codes[i]);
            trainsData = built;
        }
        return trainsData[(int)code];
    }

    public CharacterData GetCharacterData(CharacterCode code)
    {
        if (charactersData == null)
        {
            // GetValues orders by value, not name, so slot 16 holds Yok_l_02 and the cast below
            // finds it; codes must stay contiguous from 0.
            var codes = Enum.GetValues<CharacterCode>();
            var built = new CharacterData[codes.Length];
            for (int i = 0; i < codes.Length; i++) built[i] = new CharacterData(codes[i]);
            charactersData = built;
        }
        return charactersData[(int)code];
    }
}

/// <summary>The rule that opens the second train.</summary>
public class Train_m_02
{
    /// <summary>
    /// Must match CharacterCode values 0 to 19: a larger count would index past the records, a
    /// smaller one would skip ghosts.
    /// </summary>
    const int CharacterCount = 20;

    /// <summary>True once every one of the twenty ghosts has been caught.</summary>
    public static bool IsOpen
    {
        get
        {
            var recode = Recode.Instance;
            for (int i = 0; i < CharacterCount; i++)
                if (recode.GetCharacterData((CharacterCode)i).State == CharacterState.None) return false;
            return true;
        }
    }
}
