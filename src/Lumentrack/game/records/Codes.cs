namespace Lumentrack.Utility;

// The member names are part of the stored keys and of analytics ids: never rename them.

/// <summary>The twenty ghosts: sixteen small, then the four big ones (out of name order).</summary>
public enum CharacterCode
{
    Yok_m_01 = 0,
    Yok_m_02 = 1,
    Yok_m_03 = 2,
    Yok_m_04 = 3,
    Yok_m_05 = 4,
    Yok_m_06 = 5,
    Yok_m_07 = 6,
    Yok_m_08 = 7,
    Yok_m_09 = 8,
    Yok_m_10 = 9,
    Yok_m_11 = 10,
    Yok_m_12 = 11,
    Yok_m_13 = 12,
    Yok_m_14 = 13,
    Yok_m_15 = 14,
    Yok_m_16 = 15,
    Yok_l_02 = 16,
    Yok_l_01 = 17,
    Yok_l_03 = 18,
    Yok_l_04 = 19,
}

public enum CharacterState
{
    /// <summary>Not caught yet.</summary>
    None = 0,
    /// <summary>Caught at least once.</summary>
    New = 1,
}

public enum TrainCode
{
    Train_m_01 = 0,
    Train_m_02 = 1,
    Train_m_03 = 2,
    Train_m_04 = 3,
}

public enum TrainState
{
    Lock = 0,
    Active = 1,
}

public enum TrainCamera
{
    /// <summary>The view from behind the train.</summary>
    Outside = 0,
    /// <summary>The driver's view.</summary>
    Inside = 1,
}

public enum TrainField
{
    /// <summary>The open town.</summary>
    Normal = 0,
    /// <summary>Inside the tunnel.</summary>
    Cave = 1,
}
