using Ember;
using Ember.Tweening;
using CharacterView = Lumentrack.View.Character;

namespace Lumentrack.Collection;

/// <summary>
/// The face editor of a gallery figure: lays the live camera picture or a shot on the ghost's face, writes the
/// shot to the ghost's face photo file, takes it off again, and turns the figure back to facing front.
/// </summary>
public class EditCharacter : Behaviour
{
    const string TemporarySuffix = ".writing";

    Tween? tweener;
    CharacterView? target;
    /// <summary>The local yaw at which the figure faces the viewer; the turns end there.</summary>
    public float frontYaw;

    /// <summary>The face shown when the camera was started; it comes back on cancel.</summary>
    public Texture? CacheFaceTexture { get; set; }
    /// <summary>The last shot picture, or none until a shot.</summary>
    public Texture2D? ShootTexture { get; set; }

    public CharacterView? Target
    {
        get
        {
            if (target == null) target = GetComponent<CharacterView>();
            return target;
        }
    }

    public bool IsTurning => tweener is { IsActive: true };

    public void SetDefaultFace()
    {
        var view = Target;
        if (view == null) return;
        view.BodyTexture = view.MainScriptableData?.normal;
        view.FaceTexture = null;
        if (view.FaceRenderer != null) view.FaceRenderer.enabled = false;
    }

    public void SetCameraFace()
    {
        var view = Target;
        if (view == null) return;
        CacheFaceTexture = view.FaceTexture;
        if (view.FaceRenderer != null) view.FaceRenderer.enabled = true;
        view.BodyTexture = view.MainScriptableData?.face;
        ShootTexture = null;
    }

    /// <summary>Freezes the render texture's picture into an RGB texture and shows it on the face.</summary>
    public void SetShotFace(RenderTexture? texture)
    {
        if (texture == null || Target == null) return;
        var shot = new Texture2D(texture.width, texture.height, TextureFormat.RGB24) { name = "Shot" };
        var previous = RenderTexture.active;
        RenderTexture.active = texture;
        try { shot.ReadPixels(new Rect(0, 0, texture.width, texture.height), 0, 0); }
        finally { RenderTexture.active = previous; }
        shot.Apply();
        ShootTexture = shot;
        Target.FaceTexture = shot;
    }

    public void SetShootCancel()
    {
        var view = Target;
        if (view == null) return;
        if (CacheFaceTexture == null)
        {
            SetDefaultFace();
            return;
        }
        view.BodyTexture = view.MainScriptableData?.face;
        view.FaceTexture = CacheFaceTexture;
    }

    /// <summary>
    /// Writes the shot as the ghost's face photo file. The picture goes to a file beside it first and takes the
    /// photo's name only once it is whole, so a stop in the middle never leaves half a face.
    /// </summary>
    public bool Save()
    {
        if (ShootTexture == null || Target?.Data == null) return false;
        string? temporary = null;
        try
        {
            var bytes = ShootTexture.EncodeToPNG();
            var path = Target.Data.TexturePath;
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            if (Directory.Exists(path))
            {
                // Something not a photo took the photo's name; the shot takes it back.
                Log.Warning($"face photo: a folder stood at '{path}' and is replaced by the photo");
                Directory.Delete(path, recursive: true);
            }
            temporary = path + TemporarySuffix;
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.SetAttributes(path, FileAttributes.Normal);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("face photo: " + e.Message);
            if (temporary != null)
            {
                try { File.Delete(temporary); }
                catch (Exception) { /* the next shot overwrites it */ }
            }
            return false;
        }
    }

    /// <summary>Deletes the ghost's face photo file; true also when there was none.</summary>
    public bool Delete()
    {
        if (Target?.Data == null) return false;
        try
        {
            var path = Target.Data.TexturePath;
            if (File.Exists(path))
            {
                if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0) File.SetAttributes(path, FileAttributes.Normal);
                File.Delete(path);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("face photo: " + e.Message);
            return false;
        }
    }

    /// <summary>Turns the figure forward, the whole way, back to facing front at one turn per <paramref name="duration"/>.</summary>
    public void PlayRotate(float duration, Action? action)
    {
        Kill();
        float y = transform.localEulerAngles.Y;
        float a = TurnToFront(y);
        tweener = Turn(y, a, a / 360f * duration).SetEase(Ease.Linear).OnComplete(action);
    }

    /// <summary>Turns the figure forward back to facing front, unless it faces front already.</summary>
    public void ReturnRotate(float duration)
    {
        Kill();
        float y = transform.localEulerAngles.Y;
        float a = TurnToFront(y);
        if (a % 360f == 0f) return;
        tweener = Turn(y, a, a / 360f * duration).SetEase(Ease.OutQuad);
    }

    /// <summary>The forward turn, in degrees, from a yaw round to the front: a whole turn when it faces front already.</summary>
    float TurnToFront(float yaw) => 360f - ((yaw - frontYaw) % 360f + 360f) % 360f;

    Tweener<float> Turn(float from, float by, float seconds)
    {
        var t = transform;
        var e = t.localEulerAngles;
        float pitch = e.X, roll = e.Z;
        return Tween.To(() => from, v => t.localRotation = Mathx.Euler(pitch, v, roll), from + by, seconds).SetTarget(t);
    }

    void Kill()
    {
        tweener?.Kill();
        tweener = null;
    }

    protected override void OnDestroy()
    {
        Kill();
        target = null;
        CacheFaceTexture = null;
        ShootTexture = null;
    }
}
