using System.Numerics;
using Ember;

namespace Lumentrack.Utility;

/// <summary>
/// The state of the drive carried from scene to scene within a run. Only the chosen train and the
/// first-catch flag are stored; the pose, camera, field and riders start afresh at each launch.
/// </summary>
public class PlayData
{
    public enum PlayDataConst
    {
        Code = 0,
        Camera = 1,
        Field = 2,
        PositionX = 3,
        PositionY = 4,
        PositionZ = 5,
        AngleX = 6,
        AngleY = 7,
        AngleZ = 8,
        IsCaughtFirstCharacter = 9,
        SmallAudience = 10,
        BigAudience = 11,
    }

    const int Absent = -1;
    const int EmptySeat = -1;
    const int SmallSeats = 6;

    // One big seat per train, and one train per run.
    static int bigAudience = EmptySeat;

    static PlayData() => ResetHook.Register(static () => bigAudience = EmptySeat);

    TrainCode code;
    bool isCaughtFirstCharacter;
    Vector3 cameraHoraizonAngle;
    Vector3 cameraVerticalAngle;
    readonly int[] smallAudience;

    public PlayData()
    {
        smallAudience = new int[SmallSeats];
        Load();
    }

    /// <summary>True when a chosen train was already stored when the record was loaded.</summary>
    public bool Exists { get; private set; }

    public TrainCode Code
    {
        get => code;
        set
        {
            Prefs.SetInt(GetUniqueKey(PlayDataConst.Code), (int)value);
            code = value;
        }
    }

    public bool IsCaughtFirstCharacter
    {
        get => isCaughtFirstCharacter;
        set
        {
            Prefs.SetInt(GetUniqueKey(PlayDataConst.IsCaughtFirstCharacter), value ? 1 : 0);
            isCaughtFirstCharacter = value;
        }
    }

    public TrainCamera Camera { get; set; }
    public TrainField Field { get; set; }
    /// <summary>World position of the train's first vehicle.</summary>
    public Vector3 Position { get; set; }
    /// <summary>World Euler angles of the first vehicle, degrees.</summary>
    public Vector3 Angle { get; set; }

    /// <summary>The ghost caught for the first time most recently in this run, until the gallery has shown it.</summary>
    public CharacterCode? NewCharacter { get; set; }

    /// <summary>True once the cameras have saved their angles in this run.</summary>
    public bool IsCameraAngle { get; set; }

    /// <summary>Euler angles of the active camera rig (the horizontal turn).</summary>
    public Vector3 CameraHoraizonAngle
    {
        get => cameraHoraizonAngle;
        set
        {
            cameraHoraizonAngle = value;
            IsCameraAngle = true;
        }
    }

    /// <summary>Euler angles of the rig's child node (the vertical turn).</summary>
    public Vector3 CameraVerticalAngle
    {
        get => cameraVerticalAngle;
        set
        {
            cameraVerticalAngle = value;
            IsCameraAngle = true;
        }
    }

    public int SmallAudienceLength => smallAudience.Length;

    /// <summary>The ghost code in small seat <paramref name="index"/>, or -1 for an empty seat or an index out of range.</summary>
    public int GetSmallAudience(int index) =>
        index < 0 || index >= smallAudience.Length ? EmptySeat : smallAudience[index];

    public void SetSmallAudience(int index, int value)
    {
        if (index < 0 || index >= smallAudience.Length) return;
        smallAudience[index] = value;
    }

    public int GetBigAudience() => bigAudience;

    public void SetBigAudience(int value) => bigAudience = value;

    public string GetUniqueKey(PlayDataConst value) =>
        string.Format("{0}.{1}", typeof(PlayDataConst).FullName, value.ToString());

    public void Load()
    {
        ParseCode();
        ParseCamera();
        ParseField();
        ParsePosition();
        ParseAngle();
        ParseIsCaughtFirstCharacter();
        ParseSmallAudience();
        ParseBigAudience();
    }

    public void ParseCode()
    {
        var key = GetUniqueKey(PlayDataConst.Code);
        int stored = Prefs.GetInt(key, Absent);
        // A value no train has (a damaged store) would break every later launch: treat it as absent.
        if (stored != Absent && !Enum.IsDefined((TrainCode)stored)) stored = Absent;
        Exists = stored != Absent;
        if (!Exists)
        {
            Prefs.SetInt(key, (int)TrainCode.Train_m_01);
            code = TrainCode.Train_m_01;
        }
        else
        {
            code = (TrainCode)stored;
        }
    }

    public void ParseCamera() => Camera = TrainCamera.Outside;

    public void ParseField() => Field = TrainField.Normal;

    public void ParsePosition() => Position = So.Stage.Instance.StartPosition;

    public void ParseAngle() => Angle = So.Stage.Instance.StartAngle;

    public void ParseIsCaughtFirstCharacter() =>
        isCaughtFirstCharacter = Prefs.GetInt(GetUniqueKey(PlayDataConst.IsCaughtFirstCharacter), 0) == 1;

    public void ParseSmallAudience() => Array.Fill(smallAudience, EmptySeat);

    public void ParseBigAudience() => bigAudience = EmptySeat;
}
