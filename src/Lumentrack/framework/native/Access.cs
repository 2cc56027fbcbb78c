using System.Collections;
using Ember;

namespace Wicket.Native
{
    /// <summary>
    /// The camera permission: asked of the user once, then remembered. A persistent singleton named
    /// by its type, so a host can address it by name; results arrive as decimal text for the same reason.
    /// </summary>
    public class Access : Behaviour
    {
        public const string CameraPermission = "android.permission.CAMERA";
        const float RequestGrace = 0.5f;

        static Access? instance;

        static Access() => ResetHook.Register(static () => instance = null);

        Action<int>? action;
        bool isRequesting;

        public bool IsRequesting => isRequesting;

        public static Access Instance
        {
            get
            {
                if (instance != null) return instance;
                var go = new GameObject(typeof(Access).FullName!);
                instance = go.AddComponent<Access>();
                DontDestroyOnLoad(go);
                return instance;
            }
        }

        /// <summary>Reports 0 when the camera may be used and -1 when not; a new call replaces a waiting one.</summary>
        public void CheckCamera(Action<int>? action)
        {
            this.action = action;
            StopAllRoutines();
            // A replaced request leaves no dialog behind.
            Permission.CancelRequest();
            isRequesting = false;
            StartRoutine(CheckCameraPermission());
        }

        public IEnumerator CheckCameraPermission()
        {
            // Never in the same frame as the call: callers finish their own step first.
            yield return null;
            if (!Permission.HasUserAuthorizedPermission(CameraPermission))
                yield return RequestUserPermission(CameraPermission);
            __CheckCameraComplete(Permission.HasUserAuthorizedPermission(CameraPermission) ? "0" : "-1");
        }

        public IEnumerator RequestUserPermission(string permission)
        {
            isRequesting = true;
            Permission.RequestUserPermission(permission, () => isRequesting = false);
            float elapsed = 0f;
            while (true)
            {
                if (!isRequesting) yield break;
                // The desktop's question is a dialog inside the app, so frames run while it waits:
                // only time without a dialog counts towards giving up.
                if (!Permission.IsAsking)
                {
                    if (elapsed > RequestGrace)
                    {
                        isRequesting = false;
                        yield break;
                    }
                    elapsed += Time.deltaTime;
                }
                yield return null;
            }
        }

        public void __CheckCameraComplete(string msg)
        {
            var a = action;
            action = null;
            if (a == null) return;
            if (!int.TryParse(msg, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var code))
            {
                Log.Warning($"camera permission: unreadable result '{msg}'");
                code = -1;
            }
            a(code);
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }
    }

    /// <summary>
    /// The desktop's permission store. The camera is asked for in a native dialog; a yes is kept in the
    /// preference store for good, a no for this run only (a desktop has no settings page where a parent
    /// could take a remembered no back).
    /// </summary>
    public static class Permission
    {
        public const string KeyPrefix = "Wicket.Native.Permission.";
        /// <summary>The text sheet of the native dialogs' texts; the Japanese ones below stand where it has no entry.</summary>
        public const string TextSheet = "Native";
        public const string CameraQuestion = "カメラを使ってもいいですか？";
        public const string Allow = "許可する";
        public const string Deny = "許可しない";

        static readonly HashSet<string> refused = new();
        static int askingId;

        // A run's refusals end with it; a yes is kept in the store.
        static Permission() => ResetHook.Register(static () =>
        {
            refused.Clear();
            askingId = 0;
        });

        /// <summary>True while the question is on screen.</summary>
        public static bool IsAsking => askingId != 0 && NativeDialogs.Open.Any(d => d.Id == askingId);

        public static bool HasUserAuthorizedPermission(string permission) =>
            Prefs.GetInt(KeyPrefix + permission, 0) == 1;

        /// <summary>Asks the user unless the answer is known for this run; <paramref name="answered"/> runs once it is.</summary>
        public static void RequestUserPermission(string permission, Action? answered)
        {
            if (IsAsking) CancelRequest();
            if (HasUserAuthorizedPermission(permission) || refused.Contains(permission))
            {
                answered?.Invoke();
                return;
            }
            askingId = Dialog.ShowSelectDialog(Text(nameof(CameraQuestion), CameraQuestion), Text(nameof(Allow), Allow), Text(nameof(Deny), Deny), yes =>
            {
                askingId = 0;
                if (yes)
                {
                    Prefs.SetInt(KeyPrefix + permission, 1);
                    Prefs.Save();
                }
                else refused.Add(permission);
                answered?.Invoke();
            });
        }

        /// <summary>A native dialog's text in the app's language.</summary>
        public static string Text(string key, string authored) => UI.LocalizeExtensions.LocalizeString(TextSheet, key, authored);

        /// <summary>Takes an unanswered question off the screen.</summary>
        internal static void CancelRequest()
        {
            if (askingId == 0) return;
            Dialog.DissmissDialog(askingId);
            askingId = 0;
        }
    }
}
