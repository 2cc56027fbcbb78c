namespace Ember;

/// <summary>The engine's own services that every run has.</summary>
public static class EngineServices
{
    public static void InstallDefaults()
    {
        Tweening.TweenSystem.Install();
        RenderPipeline.UI = UI.UIRenderer.Install();
        Networking.DownloadHandlerTexture.Decoder ??= static bytes =>
        {
            var t = new Texture2D(1, 1) { name = "download" };
            return t.LoadImage(bytes) ? t : throw new Imaging.ImageFormatException("the downloaded data is not a PNG image");
        };
        Networking.DownloadHandlerAudioClip.Decoder ??= static (bytes, _) => AudioClip.FromPcm("download", Audio.AudioDecoder.Decode(bytes));
        UI.UIAnimation.Register();
    }
}
