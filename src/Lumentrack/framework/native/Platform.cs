using Ember;

namespace Wicket.Native
{
    public enum Platform
    {
        Unknown = 0, Windows = 1, Mac = 2, Linux = 3, iOS = 4, Android = 5, Tizen = 6, AppleTV = 7, SamsungTV = 8,
        Wii = 9, PS3 = 10, PS4 = 11, Xbox360 = 12, XboxOne = 13, WindowsStore = 14, WebGL = 15,
    }

    public enum Device
    {
        Unknown = 0, Windows = 1, Mac = 2, Linux = 3, iOS = 4, Android = 5, Kindle = 6, Tizen = 7, AppleTV = 8,
        SamsungTV = 9, Wii = 10, PS3 = 11, PS4 = 12, Xbox360 = 13, XboxOne = 14, WindowsStore = 15, WebGL = 16,
    }

    /// <summary>The platform this build runs on: the desktop's operating system.</summary>
    public static class PlatformHelper
    {
        public static Platform Type =>
            OperatingSystem.IsWindows() ? Platform.Windows
            : OperatingSystem.IsMacOS() ? Platform.Mac
            : OperatingSystem.IsLinux() ? Platform.Linux
            : Platform.Unknown;
    }

    /// <summary>The kind of device: on a desktop, its operating system.</summary>
    public static class DeviceHelper
    {
        /// <summary>Only an Android host from Amazon is a Kindle; a desktop never is.</summary>
        public static bool IsKindle => false;

        public static Device Type =>
            IsKindle ? Device.Kindle
            : OperatingSystem.IsWindows() ? Device.Windows
            : OperatingSystem.IsMacOS() ? Device.Mac
            : OperatingSystem.IsLinux() ? Device.Linux
            : Device.Unknown;
    }

    /// <summary>The system language as the two-letter code the app's texts are keyed by.</summary>
    public static class LanguageHelper
    {
        public static string ISO639 => Code(Ember.Application.systemLanguage);

        /// <summary>The code of a language; English and every language without its own code give "en".</summary>
        public static string Code(SystemLanguage language) => language switch
        {
            SystemLanguage.Afrikaans => "af",
            SystemLanguage.Arabic => "ar",
            SystemLanguage.Basque => "eu",
            // The host's older codes for these three, not the newer be, he and id.
            SystemLanguage.Belarusian => "by",
            SystemLanguage.Hebrew => "iw",
            SystemLanguage.Indonesian => "in",
            SystemLanguage.Bulgarian => "bg",
            SystemLanguage.Catalan => "ca",
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "zh",
            SystemLanguage.Czech => "cs",
            SystemLanguage.Danish => "da",
            SystemLanguage.Dutch => "nl",
            SystemLanguage.Estonian => "et",
            SystemLanguage.Faroese => "fo",
            SystemLanguage.Finnish => "fi",
            SystemLanguage.French => "fr",
            SystemLanguage.German => "de",
            SystemLanguage.Greek => "el",
            SystemLanguage.Hungarian => "hu",
            SystemLanguage.Icelandic => "is",
            SystemLanguage.Italian => "it",
            SystemLanguage.Japanese => "ja",
            SystemLanguage.Korean => "ko",
            SystemLanguage.Latvian => "lv",
            SystemLanguage.Lithuanian => "lt",
            SystemLanguage.Norwegian => "no",
            SystemLanguage.Polish => "pl",
            SystemLanguage.Portuguese => "pt",
            SystemLanguage.Romanian => "ro",
            SystemLanguage.Russian => "ru",
            SystemLanguage.SerboCroatian => "sh",
            SystemLanguage.Slovak => "sk",
            SystemLanguage.Slovenian => "sl",
            SystemLanguage.Spanish => "es",
            SystemLanguage.Swedish => "sv",
            SystemLanguage.Thai => "th",
            SystemLanguage.Turkish => "tr",
            SystemLanguage.Ukrainian => "uk",
            SystemLanguage.Vietnamese => "vi",
            _ => "en",
        };
    }
}
