/*
 * Copies the screen into a texture and shows it opaque on an image until Dispose hides it and
 * restores the alpha Apply had stored. Apply has to be called at the end of a frame, when the
 * drawn pixels can be read.
 */
using Ember;
using Ember.UI;

namespace Wicket;

/// <summary>The full-screen image that holds the captured screen during a change.</summary>
[Serializable]
public class SceneViewCapture
{
    public RawImage? image;
    public float defaultAlpha;

    public bool Enabled
    {
        get => image != null && image.enabled;
        set { if (image != null) image.enabled = value; }
    }

    public float currentAlpha
    {
        get => image?.color.a ?? 0f;
        set { if (image != null) image.color = image.color.WithAlpha(value); }
    }

    public void Apply()
    {
        if (image == null) return;
        defaultAlpha = image.color.a;
        Release();
        var tex = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24) { name = "SceneViewCapture" };
        tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        tex.Apply();
        currentAlpha = 1f;
        image.enabled = true;
        image.texture = tex;
    }

    public void Dispose()
    {
        if (image == null) return;
        Release();
        image.enabled = false;
        currentAlpha = defaultAlpha;
    }

    void Release()
    {
        // Only a Texture2D is destroyed, and the image drops it first so that it never points at a
        // destroyed texture.
        if (image!.texture is Texture2D old)
        {
            image.texture = null;
            EngineObject.Destroy(old);
        }
    }
}
