/*
 * Decides whether a screen point hits the image by mapping it to the rectangle, then to a sprite
 * pixel, and testing that pixel's alpha. With no image, sprite or rectangle to test, the touch is
 * accepted. Sliced images map each axis through SliceAxis; other image types are treated as a
 * plain stretch.
 */
using System.Numerics;
using Ember;
using Ember.UI;

namespace Kiln;

/// <summary>Lets touches through the transparent pixels of the image beside it.</summary>
public class RaycastImage : Behaviour, ICanvasRaycastFilter
{
    Image? image;

    public Image? Image
    {
        get
        {
            if (image == null) image = GetComponent<Image>();
            return image;
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPos, Camera? eventCamera)
    {
        var img = Image;
        if (img == null || img.overrideSprite is not { } sprite || img.rectTransform is not { } rt) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPos, eventCamera, out var local)) return false;
        var r = rt.rect;
        // Local coordinates start at the pivot; this moves the origin to the lower-left corner.
        // With pivot 0.5 and width 200, -100 becomes 0.
        var p = new Vector2(local.X + rt.pivot.X * r.width, local.Y + rt.pivot.Y * r.height);
        var s = sprite.rect;
        float tx, ty;
        if (img.type == Image.Type.Sliced)
        {
            var b = sprite.border;
            tx = SliceAxis(p.X, r.width, s.x, s.width, b.X, b.Z);
            ty = SliceAxis(p.Y, r.height, s.y, s.height, b.Y, b.W);
        }
        else
        {
            tx = s.x + (r.width > 0f ? s.width * p.X / r.width : 0f);
            ty = s.y + (r.height > 0f ? s.height * p.Y / r.height : 0f);
        }
        var tex = sprite.texture;
        // The far edge of the rectangle lands one past the sprite's last pixel: keep to the sprite's own pixels.
        int x = Math.Clamp((int)MathF.Floor(tx), (int)s.x, Math.Max((int)s.x, (int)(s.x + s.width) - 1));
        int y = Math.Clamp((int)MathF.Floor(ty), (int)s.y, Math.Max((int)s.y, (int)(s.y + s.height) - 1));
        try
        {
            return tex.GetPixel(x, y).a > 0f;
        }
        catch (InvalidOperationException e)
        {
            // Pixels that cannot be read leave the whole rectangle touchable.
            Log.Error($"touch test on '{name}': {e.Message}");
            return true;
        }
    }

    /// <summary>The borders keep their size, the middle stretches.</summary>
    static float SliceAxis(float p, float size, float spriteMin, float spriteSize, float lo, float hi)
    {
        // For size 200, a sprite of 50 from 0 and borders of 10, 5 gives 5, 195 gives 45 and 100
        // gives 25.
        if (p < lo) return spriteMin + p;
        if (p > size - hi) return spriteMin + spriteSize - (size - p);
        float middle = size - lo - hi;
        // A middle of 0 gets here only when p lies exactly where the borders meet; 0.5 avoids
        // dividing by zero.
        float t = middle > 0f ? (p - lo) / middle : 0.5f;
        return lo + spriteMin + t * (spriteSize - lo - hi);
    }
}
