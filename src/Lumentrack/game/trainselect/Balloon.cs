using Ember;
using Ember.UI;
using Kiln;
using Lumentrack.Utility;

namespace Lumentrack.TrainSelect;

/// <summary>The speech balloon over the middle train: its first picture, or for the second train once open, its second.</summary>
public class Balloon : Behaviour
{
    public const string TweenId = "BalloonShow";

    Image? image;

    public Image? Image
    {
        get
        {
            if (image == null) image = GetComponent<Image>();
            return image;
        }
    }

    public void SetView(TrainCode code)
    {
        SetSprite(code);
        TweenUtility.RestarCallback(TweenId);
    }

    public void SetSprite(TrainCode code)
    {
        var img = Image;
        if (img == null) return;
        var sprites = So.Train.Instance.GetMainData(code).Balloons;
        if (sprites.Length == 0) return;
        int i = 0;
        if (code == TrainCode.Train_m_02 && Recode.Instance.GetTrainData(code).State == TrainState.Active && sprites.Length > 1) i = 1;
        img.sprite = sprites[i];
        img.SetNativeSize();
        // Hidden until it has a picture: an image without one would show a white box.
        img.enabled = true;
    }
}
