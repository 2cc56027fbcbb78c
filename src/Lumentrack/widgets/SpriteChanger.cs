/*
 * Next and Prev test the bounds, then move through the sprite setter, which switches the object on
 * or off before it draws the entry.
 */
using Ember;

namespace Wicket.Quill;

/// <summary>A 2D sprite renderer that steps through an array of sprites; a negative index hides its object.</summary>
public class SpriteChanger : Behaviour
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public int _sprite;

    public int length => sprites.Length;

    public int sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            gameObject.SetActive(value >= 0);
            if (value >= sprites.Length)
            {
                Log.Error($"error::SpriteChanger / 配列の指定範囲外です。{gameObject.name} : {value}");
                return;
            }
            if (value >= 0 && GetComponent<SpriteRenderer>() is { } r) r.sprite = sprites[value];
        }
    }

    public string spriteName => sprites[_sprite].name;

    public virtual bool Next()
    {
        // With 3 sprites, index 2 gives 3 >= 3 and stays put; from -1 it moves to 0, which also
        // shows the object again.
        if (_sprite + 1 >= sprites.Length) return false;
        sprite = _sprite + 1;
        return true;
    }

    public bool Prev()
    {
        // Index 0 is the floor, so stepping back never hides the object.
        if (_sprite - 1 < 0) return false;
        sprite = _sprite - 1;
        return true;
    }

    protected override void OnDestroy() => sprites = Array.Empty<Sprite>();
}
