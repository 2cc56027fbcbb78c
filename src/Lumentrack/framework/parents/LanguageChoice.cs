using Ember;
using Ember.UI;
using Wicket.UI;

namespace Wicket.Contents;

/// <summary>
/// A parent's choice of the app's language: one button per language, each labelled in its own language so that
/// anyone finds theirs. The button of the language shown is selected (it takes no taps); a tap on another
/// switches the app to that language, remembers it on this machine and shows the open scene in it at once.
/// </summary>
public class LanguageChoice : Behaviour, ILanguageListener
{
    [Serializable]
    public class Option
    {
        public string language = "";
        public SelectedButton? button;
        public Text? label;
    }

    public List<Option> options = new();
    public Color textColor = Color.White;
    public Color selectedTextColor = Color.Black;

    protected override void Awake()
    {
        foreach (var o in options)
        {
            var code = o.language;
            o.button?.onClick.AddListener(() => Choose(code));
        }
    }

    // Once the buttons have taken their own pictures as their defaults.
    protected override void Start() => Show();

    public void Choose(string language)
    {
        if (!Core.ChangeLanguage(language)) Log.Error($"the language '{language}' is not registered");
        Show();
    }

    public void OnLanguageChanged() => Show();

    void Show()
    {
        foreach (var o in options)
        {
            bool on = o.language == Core.language;
            if (o.button != null) o.button.Selected = on;
            if (o.label != null) o.label.color = on ? selectedTextColor : textColor;
        }
    }
}
