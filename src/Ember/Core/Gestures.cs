using System.Numerics;

namespace Ember;

/// <summary>Input that a script can drive: the one pointer and the keys, from the next frame on.</summary>
public interface IGestureInput
{
    void Press(Vector2 at);
    void Move(Vector2 to);
    void Release(Vector2 at);
    void Key(Key key, bool down);
}

/// <summary>
/// A finger's and a keyboard's gestures as frame plans: each element is one frame that must pass. The headless host
/// steps through a plan at once; the automation interface lets real frames pass, so both give the same input.
/// </summary>
public static class Gestures
{
    /// <summary>Down on one frame, held for <paramref name="frames"/> frames, up on the next.</summary>
    public static IEnumerable<object?> Tap(IGestureInput input, Vector2 at, int frames = 1)
    {
        input.Press(at);
        for (int i = 0; i < frames; i++) yield return null;
        input.Release(at);
        yield return null;
    }

    /// <summary>Down at <paramref name="from"/>, a straight move to <paramref name="to"/> over the frames, up there.</summary>
    public static IEnumerable<object?> Drag(IGestureInput input, Vector2 from, Vector2 to, int frames) =>
        Drag(input, from, t => Vector2.Lerp(from, to, t), frames);

    /// <summary>
    /// Down at <paramref name="from"/>, then one move a frame to <paramref name="along"/> of the fraction done, up at
    /// its end. No frames between: down on one frame, up at the end on the next.
    /// </summary>
    public static IEnumerable<object?> Drag(IGestureInput input, Vector2 from, Func<float, Vector2> along, int frames)
    {
        input.Press(from);
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            input.Move(along((float)i / frames));
            yield return null;
        }
        input.Release(along(1f));
        yield return null;
    }

    /// <summary>A key held for <paramref name="frames"/> frames, then up on the next.</summary>
    public static IEnumerable<object?> Press(IGestureInput input, Key key, int frames = 1)
    {
        input.Key(key, true);
        for (int i = 0; i < frames; i++) yield return null;
        input.Key(key, false);
        yield return null;
    }
}
