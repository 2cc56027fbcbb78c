using Ember;
using Ember.Tweening;
using Ember.UI;
using Lumentrack.Utility;

namespace Lumentrack.TrainSelect;

/// <summary>The select control: one image per train state (lock, open); only the one for the middle train's state shows and takes touches.</summary>
public class Select : Behaviour
{
    const float FadeSeconds = 0.2f;

    public Image?[] images = Array.Empty<Image?>();

    public void SetView(TrainCode code)
    {
        int s = (int)Recode.Instance.GetTrainData(code).State;
        for (int i = 0; i < images.Length; i++)
        {
            var img = images[i];
            if (img == null) continue;
            img.raycastTarget = i == s;
            Tween.Kill(img);
            Tween.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), i == s ? 1f : 0f, FadeSeconds)
                .SetEase(Ease.OutQuad).SetTarget(img);
        }
        if (s >= 0 && s < images.Length && images[s] is { } shown) shown.transform.SetAsLastSibling();
    }
}
