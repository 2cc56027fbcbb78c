namespace Wicket.Project;

/// <summary>The texts of a two-button dialog.</summary>
[Serializable]
public class SelectDialogMessage
{
    public string title = "";
    public string body = "";
    public string yes = "";
    public string no = "";
}

[Serializable] public class NetworkError : SelectDialogMessage { }
[Serializable] public class ExternalWebSite : SelectDialogMessage { }
[Serializable] public class AppStore : SelectDialogMessage { }

/// <summary>The one-button notice for a page that has no address; <c>yes</c> is its button.</summary>
[Serializable] public class NoAddress : SelectDialogMessage { }

[Serializable]
public class SettingDialog
{
    public NetworkError NetworkError = new();
    public ExternalWebSite ExternalWebSite = new();
    public AppStore AppStore = new();
    public NoAddress NoAddress = new();
}
