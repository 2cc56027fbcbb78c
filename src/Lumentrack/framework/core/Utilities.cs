/*
 * Holds the permitted screen turns in one shared array, which Init fills and Free copies to the
 * engine's Screen, and passes the engine's data and cache paths through small separator helpers.
 */
using Ember;

namespace Wicket.App
{
    /// <summary>Which orientations the screen may turn to.</summary>
    public static class Orientation
    {
        /// <summary>
        /// Slots run portrait, upside down, landscape left, landscape right; all are false until
        /// Init, so an earlier Free permits none of them.
        /// </summary>
        public static readonly bool[] autoRotate = new bool[4];

        public static void Init(bool up = false, bool down = false, bool left = true, bool right = true)
        {
            autoRotate[0] = up;
            autoRotate[1] = down;
            autoRotate[2] = left;
            autoRotate[3] = right;
            Free();
        }

        /// <summary>
        /// Can follow Lock: it returns to AutoRotation with the flags last stored.
        /// </summary>
        public static void Free()
        {
            Screen.orientation = ScreenOrientation.AutoRotation;
            Screen.autorotateToPortrait = autoRotate[0];
            Screen.autorotateToPortraitUpsideDown = autoRotate[1];
            Screen.autorotateToLandscapeLeft = autoRotate[2];
            Screen.autorotateToLandscapeRight = autoRotate[3];
        }

        public static void Lock()
        {
            var o = Screen.orientation;
            // Only a fixed orientation is written back; on any other value, such as AutoRotation,
            // nothing changes.
            if (o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown or ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
                Screen.orientation = o;
        }
    }
}

namespace Wicket.Utilities
{
    public static class EnvironmentPath
    {
        public static string savePath => ReplacePath.Local(Application.persistentDataPath);
        public static string tempPath => ReplacePath.Local(Application.temporaryCachePath);
    }

    public static class ReplacePath
    {
        public const char delimiter = '/';

        public static string Local(string path) => string.Join(delimiter, path.Split('/'));

        /// <summary>
        /// Splits at backslashes and rejoins, so a\b\c gives a/b/c; a null url throws.
        /// </summary>
        public static string URL(string url) => string.Join('/', url.Split('\\'));
    }
}
