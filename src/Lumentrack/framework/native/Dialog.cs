using Ember;

namespace Wicket.Native
{
    /// <summary>The host's native dialogs, each given by its id. Answers arrive on the main thread on a later frame.</summary>
    public static class Dialog
    {
        /// <summary>Two buttons: <paramref name="del"/> gets true for <paramref name="yes"/>, false for <paramref name="no"/>.</summary>
        public static int ShowSelectDialog(string msg, string yes, string no, Action<bool>? del) =>
            NativeDialogs.Show(new DialogSpec(null, msg ?? "", yes ?? "", no ?? ""), del);

        public static int ShowSelectDialog(string title, string msg, string yes, string no, Action<bool>? del) =>
            NativeDialogs.Show(new DialogSpec(title, msg ?? "", yes ?? "", no ?? ""), del);

        /// <summary>One button: <paramref name="del"/> is called when it closes (true by the button or Enter, false by Escape).</summary>
        public static int ShowSubmitDialog(string msg, string close, Action<bool>? del) =>
            NativeDialogs.Show(new DialogSpec(null, msg ?? "", close ?? ""), del);

        public static int ShowSubmitDialog(string title, string msg, string close, Action<bool>? del) =>
            NativeDialogs.Show(new DialogSpec(title, msg ?? "", close ?? ""), del);

        /// <summary>Closes the dialog with that id without an answer.</summary>
        public static void DissmissDialog(int id) => NativeDialogs.Dismiss(id);
    }
}
