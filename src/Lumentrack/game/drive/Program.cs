using Ember;

namespace Lumentrack;

/// <summary>The one-time start-up settings, run before the first scene.</summary>
public static class Program
{
    public static void Main()
    {
        Log.Enabled = false;
        Application.targetFrameRate = 60;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Input.multiTouchEnabled = false;
    }
}
