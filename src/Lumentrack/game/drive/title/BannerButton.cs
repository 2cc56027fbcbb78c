using Kiln;
using Wicket;

namespace Lumentrack.Drive.TitleUI;

/// <summary>
/// The title's entry to the showcase: the framework's banner button, with the picture from the remote
/// configuration when there is one, that greets the child with the "Banner" tweens once it shows. With no app
/// to show it stays hidden: a button that opens nothing would be a dead touch.
/// </summary>
public class BannerButton : Wicket.UI.BannerButton
{
    public const string TweenBanner = "Banner";

    /// <summary>Whether the showcase beside the button has an app to show.</summary>
    public bool HasShowcase => GetComponentInParent<AppMovieManager>() is { } showcase && showcase.HasApps;

    public override bool Visible
    {
        get => base.Visible;
        set
        {
            bool was = base.Visible;
            base.Visible = value && HasShowcase;
            if (base.Visible && !was) TweenUtility.RestarCallback(TweenBanner);
        }
    }
}
