/*
 * Holds the English wording as data and builds it once, when the static field is initialised, into
 * a single LanguageSet shared by its readers. Short texts are grouped by screen and then by key,
 * the about page is an ordered array, and the dialogs are one JSON string. The compiler checks the
 * group names, which are constants of LanguageSet, but not the inner keys or the JSON, so a
 * misspelling there still builds.
 */
namespace Lumentrack.Content.Languages;

/// <summary>
/// The English texts, for families who do not read Japanese: what the grown-ups read, in short, plain and warm
/// words. What the child sees has no words in either language.
/// </summary>
public static class English
{
    /// <summary>
    /// Being a constant, it has its value before Set is initialised, so the order of the two fields
    /// does not matter.
    /// </summary>
    public const string Code = "en";

    /// <summary>
    /// Entries go in through the indexer, so repeating a key within a group replaces the earlier
    /// text instead of throwing. The dialogs sit in a raw string: a backslash reaches the JSON
    /// unchanged, and a straight double quote inside a text must be written \" for the JSON to stay
    /// valid, while the curly ’ needs no escape. NoAddress keeps its "no" key with an empty text,
    /// so all four dialogs have the same fields.
    /// </summary>
    public static readonly LanguageSet Set = new(
        Code,
        new()
        {
            [LanguageSet.Parents] = new()
            {
                ["Title"] = "For grown-ups",
                ["Inquiry"] = "Contact us",
                ["Review"] = "Write a review",
                ["License"] = "Licences",
                ["Traderule"] = "Legal notice",
                ["Note"] = "These buttons open pages outside the app",
            },
            [LanguageSet.ChildLock] = new()
            {
                ["Title"] = "For grown-ups",
                ["More"] = "Tap the numbers from biggest to smallest",
                ["Less"] = "Tap the numbers from smallest to biggest",
            },
            [LanguageSet.Native] = new()
            {
                ["CameraQuestion"] = "May this app use the camera?",
                ["Allow"] = "Allow",
                ["Deny"] = "Don’t allow",
                ["MessagePermission"] = "This app is not allowed to use the camera.",
                ["MessageSave"] = "The photo could not be saved.",
                ["MessageDelete"] = "The photo could not be deleted.",
                ["Close"] = "Close",
            },
            [LanguageSet.Showcase] = new()
            {
                ["Heading"] = "More apps",
                ["Hint"] = "Tap outside to go back",
                ["Tap"] = "▶ Tap",
                ["Next"] = "Go to store",
                ["Cancel"] = "Not now",
            },
            [LanguageSet.Splash] = new()
            {
                ["Sub"] = "Ghost Train",
                ["Go"] = "All aboard!",
            },
        },
        new AboutSection[]
        {
            new("About this app", "A little ghost train rides through a small town at night. Your child drives it with the lever, sounds the horn and gathers friendly ghosts at the stations.", 165f),
            new("How to play", "Push the lever forward and the train sets off. Tap a ghost near the train and it hops on. Tap it again at a station and it joins the collection.", 165f),
            new("Version", AboutSection.VersionLine, 110f),
        },
        """
        {
          "NetworkError": { "title": "No internet connection", "body": "Please check your connection and try again.", "yes": "Try again", "no": "Cancel" },
          "ExternalWebSite": { "title": "Leaving the app", "body": "The page will open in your web browser. Is that OK?", "yes": "Open", "no": "Cancel" },
          "AppStore": { "title": "Going to the store", "body": "This app’s page will open in the store. Is that OK?", "yes": "Open", "no": "Cancel" },
          "NoAddress": { "title": "Page not available", "body": "This page has not been set up yet.", "yes": "Close", "no": "" }
        }
        """);
}
