namespace Ember;

/// <summary>
/// Draws the UI canvases. The render pipeline calls <see cref="DrawForCamera"/> inside each camera's view
/// after the camera's world has been drawn, and <see cref="DrawOverlay"/> once after all cameras.
/// </summary>
public interface IUIRenderer
{
    /// <summary>Camera-space canvases of this camera and world-space canvases on a layer it sees; the camera's view is open.</summary>
    void DrawForCamera(Camera camera, IGraphics g);

    /// <summary>Screen-overlay canvases, sorted by sorting order; opens and closes its own pixel view.</summary>
    void DrawOverlay(IGraphics g, int screenWidth, int screenHeight);
}
