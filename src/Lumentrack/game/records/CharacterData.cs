using Ember;

namespace Lumentrack.Utility;

/// <summary>The saved record of one ghost: caught or not, and where its face photo lies.</summary>
public class CharacterData
{
    public enum CharacterDataConst
    {
        State = 0,
    }

    const string TextureFormat = "Character/Texture/{0}.png";

    public readonly CharacterCode Code;
    public readonly bool IsBig;
    CharacterState state;

    public CharacterData(CharacterCode code)
    {
        Code = code;
        IsBig = code.ToString().Contains("Yok_l", StringComparison.Ordinal);
        Load();
    }

    public CharacterState State
    {
        get => state;
        set
        {
            Prefs.SetInt(GetUniqueKey(CharacterDataConst.State), (int)value);
            state = value;
        }
    }

    /// <summary>The PNG of the face the child photographed for this ghost, under the app's data folder.</summary>
    public string TexturePath =>
        Path.Combine(Application.persistentDataPath, string.Format(TextureFormat, Code.ToString().ToLowerInvariant()));

    public string GetUniqueKey(CharacterDataConst value) =>
        string.Format("{0}.{1}.{2}", typeof(CharacterData).FullName, Code.ToString(), value.ToString());

    public void Load()
    {
        var key = GetUniqueKey(CharacterDataConst.State);
        int stored = Prefs.GetInt(key, (int)CharacterState.None);
        // Written back so that every ghost has its key from the first launch on.
        Prefs.SetInt(key, stored);
        state = (CharacterState)stored;
    }
}
