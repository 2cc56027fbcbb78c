using Ember;
using Ember.UI;
using Lumentrack.Utility;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>The button that toggles between the outside and the inside train camera.</summary>
public class CameraState : Behaviour
{
    /// <summary>The looks of one mode.</summary>
    [Serializable]
    public class Data
    {
        /// <summary>Entry 0 the normal look, entry 1 the pressed look.</summary>
        public Sprite?[] sprites = Array.Empty<Sprite?>();
    }

    const int ModeCount = 2;

    /// <summary>One entry per <see cref="TrainCamera"/> mode.</summary>
    public Data?[] data = Array.Empty<Data?>();
    /// <summary>Raised when the mode changes.</summary>
    public UIEvent onChange = new();
    TrainCamera mode;
    Button? button;
    Image? image;

    /// <summary>Writing a different mode refreshes the look and raises <see cref="onChange"/>.</summary>
    public TrainCamera Mode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            Setup();
            onChange.Invoke();
        }
    }

    Button? Button => button == null ? button = GetComponent<Button>() : button;
    Image? Image => image == null ? image = GetComponent<Image>() : image;

    protected override void Start() => Setup();

    /// <summary>The click handler: toggles the mode and reports the new view.</summary>
    public void Change()
    {
        Mode = (TrainCamera)(((int)mode + 1) % ModeCount);
        SetSelectContentLog(mode);
    }

    /// <summary>Shows the look of the current mode on the image and in the button's pressed states.</summary>
    public void Setup()
    {
        int i = (int)mode;
        if (i < 0 || i >= data.Length || data[i] is not { } d || d.sprites.Length == 0) return;
        var normal = d.sprites[0];
        var pressed = d.sprites.Length > 1 ? d.sprites[1] : normal;
        if (Image is { } img) img.sprite = normal;
        if (Button is { } b)
        {
            var s = b.spriteState;
            s.disabledSprite = normal;
            s.pressedSprite = pressed;
            s.highlightedSprite = pressed;
            b.spriteState = s;
            b.transition = Selectable.Transition.SpriteSwap;
        }
    }

    /// <summary>Sends the view the child chose ("tpv" outside, "fpv" inside) and where ("town" or "tunnel").</summary>
    public void SetSelectContentLog(TrainCamera mode)
    {
        var analytics = Wicket.Core.Analytics;
        if (analytics == null) return;
        string contentType = mode == TrainCamera.Outside ? "tpv" : "fpv";
        string itemId = Recode.Instance.PlayData.Field == TrainField.Cave ? "tunnel" : "town";
        analytics.SetSelectContent(contentType, itemId);
    }

    protected override void OnDestroy()
    {
        onChange.RemoveAllListeners();
        button = null;
        image = null;
    }
}
