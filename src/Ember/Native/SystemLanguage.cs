/*
 * Turns the desktop's locale settings into one of a fixed list of languages. Current answers with
 * Override when one is set; otherwise it walks the environment variables in array order and hands
 * the first usable entry to FromLocale. FromLocale cuts the name into language, script and region
 * and looks the language code up, answering Unknown for a code it does not list. Nothing is
 * cached, so a changed variable or Override shows at the next read.
 */
namespace Ember;

/// <summary>The languages a device may be set to.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values follow position: default(SystemLanguage) is Afrikaans, not Unknown, and inserting a
    /// name renumbers those after it.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian,
    Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>
/// The user's language as the system reports it. The app runs with invariant globalization, so the locale
/// comes from the environment the desktop sets (LANGUAGE, LC_ALL, LC_MESSAGES, LANG, in the order the C
/// library reads them).
/// </summary>
public static class SystemLanguages
{
    static readonly string[] variables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>Replaces the environment's answer (tests); null reads the environment.</summary>
    public static SystemLanguage? Override { get; set; }

    public static SystemLanguage Current
    {
        get
        {
            // The pattern tests only for null, so an Override of Unknown is returned too and does
            // not fall through to the environment.
            if (Override is { } o) return o;
            foreach (var v in variables)
            {
                var value = Environment.GetEnvironmentVariable(v);
                if (string.IsNullOrWhiteSpace(value)) continue;
                // LANGUAGE is a list ("ja:en"); the first entry wins.
                var first = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                // A value such as ":" is not blank yet splits into no entries, so the next
                // variable gets its turn.
                if (first == null) continue;
                // The first variable with an entry decides; later ones are not consulted, even
                // when this one gives Unknown.
                return FromLocale(first);
            }
            return SystemLanguage.Unknown;
        }
    }

    static readonly System.Buffers.SearchValues<char> LocaleSuffix = System.Buffers.SearchValues.Create(".@");

    /// <summary>A locale name such as "ja_JP.UTF-8", "zh-TW" or "pt_BR@euro" as a language; "C" and "POSIX" are unknown.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var s = locale.Trim();
        int cut = s.AsSpan().IndexOfAny(LocaleSuffix);
        // Cutting comes before splitting because a codeset may hold a hyphen: uncut, "ja_JP.UTF-8"
        // would split into "ja", "JP.UTF" and "8", and the region would be "8".
        if (cut >= 0) s = s[..cut];
        var parts = s.Split('_', '-');
        string lang = parts[0].ToLowerInvariant();
        // The region is the last part, and a script is seen only between two others: "zh_Hant_TW"
        // gives script "hant" and region "TW", while "zh-Hant" gives region "HANT" and no script.
        string region = parts.Length > 1 ? parts[^1].ToUpperInvariant() : "";
        string script = parts.Length > 2 ? parts[1].ToLowerInvariant() : "";
        // Chinese alone needs more than the language code: both "zh-Hant" and "zh_HK" give
        // ChineseTraditional, while plain "zh" and "zh_CN" fall to ChineseSimplified. The plain
        // Chinese member is not returned from here.
        return lang switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "zh" => script == "hant" || region is "TW" or "HK" or "MO" || region == "HANT" ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }
}
