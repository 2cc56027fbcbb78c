namespace Wicket;

/// <summary>
/// The full-screen dimmer under the loading indicator. The framework only knows this shape; the app's dimmer
/// registers itself in <see cref="Loading.Dimmer"/> when it starts.
/// </summary>
public interface IScreenDimmer
{
    void Show(float duration);
    void Hide(float duration);
}
