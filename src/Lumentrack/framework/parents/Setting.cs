using Ember;
using Wicket.UI;

namespace Wicket.Project;

/// <summary>The parents' dialog texts, from the text resource "Localize/Text/{language}/Dialog", loaded once for each language.</summary>
public static class Setting
{
    public const string ResourceName = "Dialog";
    static SettingDialog? dialog;
    static string? dialogLanguage;

    static Setting() => ResetHook.Register(static () =>
    {
        dialog = null;
        dialogLanguage = null;
    });

    /// <summary>Null while the resource is missing or unreadable; asked again on the next use.</summary>
    public static SettingDialog? Dialog
    {
        get
        {
            var language = Core.language;
            if (dialog != null && dialogLanguage == language) return dialog;
            dialog = null;
            dialogLanguage = language;
            var path = string.Format(LocalizeExtensions.TextPath, language, ResourceName);
            if (Resources.Load<TextAsset>(path) is not { } text) return null;
            try { dialog = Json.FromJson<SettingDialog>(text.text); }
            catch (JsonFormatException e) { Log.Error($"the dialog texts \"{path}\" cannot be read: {e.Message}"); }
            return dialog;
        }
    }
}
