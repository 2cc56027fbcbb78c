using Kiln;

namespace Lumentrack.Drive.TitleUI;

/// <summary>
/// The title's entry to the showcase: the framework's banner button, with the picture from the remote
/// configuration when there is one, that greets the child with the "Banner" tweens once it shows.
/// </summary>
public class BannerButton : Wicket.UI.BannerButton
{
    public const string TweenBanner = "Banner";

    public override bool Visible
    {
        get => base.Visible;
        set
        {
            bool was = base.Visible;
            base.Visible = value;
            if (value && !was) TweenUtility.RestarCallback(TweenBanner);
        }
    }
}
