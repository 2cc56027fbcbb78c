using Ember;
using Lumentrack.Utility;

namespace Lumentrack.So;

/// <summary>The authored look and voice of the ghosts: the shared models and one entry per ghost.</summary>
public class Character : EngineObject
{
    public const string ResourcePath = "ScriptableObject/Character";

    // Model index by ghost code; several ghosts share a model and get their identity from mainData.
    static readonly int[] viewIndex =
    {
        1, 1, 1, 1,     // Yok_m_01 .. Yok_m_04
        0, 0, 0, 0,     // Yok_m_05 .. Yok_m_08
        2, 2, 2, 2,     // Yok_m_09 .. Yok_m_12
        3, 3, 8, 3,     // Yok_m_13, Yok_m_14, Yok_m_15, Yok_m_16
        5, 4, 6, 7,     // Yok_l_02, Yok_l_01, Yok_l_03, Yok_l_04
    };

    static Character? instance;

    static Character() => ResetHook.Register(static () => instance = null);

    /// <summary>Ghost view templates; at least nine.</summary>
    public Prefab?[] views = Array.Empty<Prefab?>();
    public CharacterWhoData whoData = new();
    public CharacterAttentionData attentionData = new();
    /// <summary>Twenty entries indexed by <see cref="CharacterCode"/>.</summary>
    public CharacterData[] mainData = Array.Empty<CharacterData>();

    /// <summary>The table at <see cref="ResourcePath"/>, loaded on first use and kept for the run.</summary>
    public static Character Instance => TableLoader.Get(ref instance, ResourcePath);

    public CharacterWhoData WhoData => whoData;
    public CharacterAttentionData AttentionData => attentionData;

    /// <summary>The model of a ghost, or none for a value that names no ghost.</summary>
    public Prefab? GetView(CharacterCode code)
    {
        int c = (int)code;
        if (c < 0 || c >= viewIndex.Length) return null;
        return views[viewIndex[c]];
    }

    public CharacterData GetMainData(CharacterCode code) => mainData[(int)code];
}

/// <summary>The look and voice of one ghost.</summary>
public class CharacterData
{
    /// <summary>Body texture of the normal look.</summary>
    public Texture2D? normal;
    /// <summary>Body texture used when a photographed face is laid on the ghost.</summary>
    public Texture2D? face;
    /// <summary>The ghost's written name, shown in the gallery.</summary>
    public Sprite? name;
    public AudioClip? voice;
}

/// <summary>The silhouette look of a ghost not yet caught.</summary>
public class CharacterWhoData
{
    public Texture2D? normal;
    /// <summary>The unknown-ghost name shown in place of the real one.</summary>
    public Sprite? name;
}

/// <summary>The attention mark over waiting ghosts.</summary>
public class CharacterAttentionData
{
    /// <summary>One is drawn at random each time the mark changes.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();
    /// <summary>Template of the mark, placed at a ghost view's attention point.</summary>
    public Prefab? view;
}
