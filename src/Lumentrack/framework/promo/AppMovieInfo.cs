namespace Wicket;

/// <summary>The movie list of the remote configuration: the maker's other apps.</summary>
[Serializable]
public class AppMovieInfo
{
    public AppMovieInfoData[] data = Array.Empty<AppMovieInfoData>();
}

/// <summary>One app of the showcase: its identifier, movie, thumbnail, banner and store addresses.</summary>
[Serializable]
public class AppMovieInfoData
{
    public string id = "";
    public string movie = "";
    public string image = "";
    public string banner = "";
    public string store = "";
}

/// <summary>The tile geometry of the showcase, in canvas units.</summary>
public static class AppMovieStatus
{
    public const float WIDTH = 320f;
    public const float HEIGHT = 320f;
    public const float SPACE = 60f;
    public const float PITCH = WIDTH + SPACE;
}
