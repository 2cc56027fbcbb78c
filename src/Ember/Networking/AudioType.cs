namespace Ember;

/// <summary>The encoding of a sound file, as a download or a loader is told it.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    WAV,
    OGGVORBIS,
    MPEG,
}
