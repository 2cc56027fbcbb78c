namespace Ember;

// TEMPORARY stand-in so authored tables can name their clips; the audio branch brings the real class.

/// <summary>A sound asset.</summary>
public sealed class AudioClip : EngineObject
{
}
