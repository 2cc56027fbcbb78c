using System.Collections;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Lumentrack.Utility;
using Wicket;
using Wicket.Native;

namespace Lumentrack.Collection;

/// <summary>
/// The gallery's root: builds the grid of the twenty ghosts, zooms a caught one to the front, runs the camera on
/// its face, shoots, removes the photo, and goes back to the grid or home to the drive.
/// </summary>
public class Main : Behaviour
{
    public const string TweenNavigation = "CameraNavigation";
    public const string TweenHorm = "Horm";
    public const string ScreenCollection = "collection";
    public const string ScreenPhotograph = "photograph";
    public const string MessagePermission = "カメラへのアクセスが許可されていません。";
    public const string MessageSave = "写真の保存に失敗しました。";
    public const string MessageDelete = "写真の削除に失敗しました。";
    public const string Close = "閉じる";
    const int SettleFrames = 5;
    const float FlashAlpha = 0.9f;
    // Held a moment at full, so that even a small child's eye catches it, then faded.
    const float FlashHold = 0.15f;
    const float FlashSeconds = 0.45f;

    public Sound? bgm;
    public ThumbnailGroup? thumbnailGroup;
    public Zoom? zoom;
    public PhotoNavigation? photoNavigation;
    public WebCam? webCam;
    public Button? button;
    /// <summary>Authored: the shutter's sound and the white flash over the screen as the photo is taken.</summary>
    public Sound? shutter;
    public Graphic? flash;
    public State state = State.List;

    /// <summary>What the gallery shows now.</summary>
    public State State => state;

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        while (!Core.isReady) yield return null;
        for (int i = 0; i < SettleFrames; i++) yield return WaitEndOfFrame.Instance;
        if (thumbnailGroup != null)
        {
            yield return thumbnailGroup.Create();
            thumbnailGroup.OnClick = OnZoom;
            thumbnailGroup.interactable = true;
        }
        for (int i = 0; i < SettleFrames; i++) yield return WaitEndOfFrame.Instance;
        // After a catch the gallery opens on the new friend, laid out by now, which then says hello.
        var fresh = NewCell();
        if (fresh != null) thumbnailGroup!.ScrollTo(fresh);
        bgm?.Play();
        yield return new ActionYieldInstruction(done =>
        {
            if (Core.Scene is { } scene) scene.Loaded(done);
            else done();
        });
        Core.Analytics?.SetScreen(ScreenCollection);
        if (fresh != null && state == State.List)
        {
            fresh.Highlight(true);
            fresh.Wave();
        }
        Recode.Instance.PlayData.NewCharacter = null;
    }

    /// <summary>The cell of the ghost caught for the first time since the gallery last showed one, if it is caught.</summary>
    Thumbnail? NewCell()
    {
        if (Recode.Instance.PlayData.NewCharacter is not { } code || thumbnailGroup?.Find(code) is not { } cell) return null;
        return cell.Character?.Data?.State != CharacterState.None ? cell : null;
    }

    public void OnZoom()
    {
        if (state != State.List)
        {
            zoom?.PlayCharacterAction();
            return;
        }
        var cell = thumbnailGroup?.Current;
        if (zoom == null || cell == null || cell.Character == null) return;
        var figure = cell.Character;
        // Found: the greeting and the glow have done their work.
        cell.StopWave();
        cell.Highlight(false);
        zoom.Do(cell);
        SetReceiver(figure, false);
        zoom.ShowTween(0.5f, Ease.Linear, () =>
        {
            if (photoNavigation != null) photoNavigation.interactable = true;
            SetReceiver(figure, true);
        });
        photoNavigation?.SetWaitView(figure);
        if (thumbnailGroup != null)
        {
            thumbnailGroup.interactable = false;
            thumbnailGroup.HideTween(0.25f, Ease.OutQuad);
        }
        Tween.DelayedCall(0.1f, () => TweenUtility.PlayForward(TweenNavigation));
        state = State.Zoom;
        if (button != null) button.interactable = false;
        TweenUtility.PlayForward(TweenHorm);
        Core.Analytics?.SetScreen(ScreenPhotograph);
    }

    public void OnBack()
    {
        // The camera goes back to the zoom and the zoom to the grid, so leaving the camera for the
        // grid takes two calls. In List nothing happens.
        switch (state)
        {
            case State.Camera:
                BackFromCamera();
                break;
            case State.Zoom:
                BackFromZoom();
                break;
        }
    }

    void BackFromZoom()
    {
        if (zoom == null) return;
        if (photoNavigation != null) photoNavigation.interactable = false;
        TweenUtility.PlayBackwards(TweenNavigation);
        // Read before Undo, so the callback below does not depend on what zoom holds afterwards.
        var figure = zoom.Character;
        SetReceiver(figure, false);
        zoom.Undo();
        zoom.HideTween(0.5f, Ease.OutQuad, () =>
        {
            SetReceiver(figure, true);
            if (thumbnailGroup != null) thumbnailGroup.interactable = true;
        });
        thumbnailGroup?.ShowTween(0.4f, Ease.InQuad);
        state = State.List;
        if (button != null) button.interactable = true;
        TweenUtility.PlayBackwards(TweenHorm);
    }

    void BackFromCamera()
    {
        if (webCam != null && webCam.IsPlaying)
        {
            webCam.Stop();
            // Puts back the face worn before the camera started, or the default one if there was
            // none. This comes before SetWaitView, which reads the face texture to decide whether
            // the take-off control is shown.
            zoom?.EditCharacter?.SetShootCancel();
        }
        photoNavigation?.SetWaitView(zoom?.Character);
        state = State.Zoom;
    }

    /// <summary>The home control: back to the drive.</summary>
    public void OnHorm()
    {
        if (state != State.List) return;
        // Keeps a second press from asking for the scene again.
        if (button != null) button.interactable = false;
        Core.Scene?.Preload("Drive");
    }

    public void OnCamera()
    {
        if (state != State.Zoom) return;
        // No camera: said at once, before any question about using one.
        if (photoNavigation != null && !photoNavigation.HasCamera)
        {
            photoNavigation.SetWaitView(zoom?.Character);
            photoNavigation.SayNoCamera();
            return;
        }
        Access.Instance.CheckCamera(result =>
        {
            // The answer comes later; the child may have gone back in the meantime.
            if (state != State.Zoom || this == null) return;
            if (result != 0)
            {
                Wicket.Native.Dialog.ShowSubmitDialog(Permission.Text(nameof(MessagePermission), MessagePermission), Permission.Text(nameof(Close), Close), null);
                return;
            }
            var edit = zoom?.EditCharacter;
            var figure = zoom?.Character;
            if (edit == null || figure == null) return;
            edit.SetCameraFace();
            photoNavigation?.SetShootView();
            webCam?.Setup(figure.FaceRenderer, false);
            webCam?.Play();
            state = State.Camera;
            // A camera that is listed but will not start: back to the face it wore.
            if (webCam != null && !webCam.IsPlaying) CameraLost();
        });
    }

    protected override void Update()
    {
        // The camera stopped on its own (unplugged, its program failed): the zoom comes back, saying so.
        if (state == State.Camera && webCam != null && !webCam.IsPlaying) CameraLost();
    }

    void CameraLost()
    {
        webCam?.Stop();
        zoom?.EditCharacter?.SetShootCancel();
        photoNavigation?.SetWaitView(zoom?.Character);
        state = State.Zoom;
        photoNavigation?.SayNoCamera();
    }

    public void OnCameraChange() => webCam?.Setup(true);

    public void OnShoot()
    {
        if (state != State.Camera) return;
        var edit = zoom?.EditCharacter;
        var figure = zoom?.Character;
        webCam?.Pause();
        Flash();
        edit?.SetShotFace(webCam?.RenderTexture);
        state = State.Zoom;
        if (edit == null || !edit.Save())
        {
            edit?.SetShootCancel();
            OpenDialog(Dialog.Save);
        }
        photoNavigation?.SetWaitView(figure);
        if (figure?.Data is { } data) Core.Analytics?.SetSelfy(data.Code.ToString().ToLowerInvariant());
    }

    /// <summary>The shot answers at once: the shutter clicks and the screen flashes white and fades back.</summary>
    void Flash()
    {
        shutter?.Play();
        if (flash == null) return;
        var f = flash;
        Tween.Kill(f);
        f.color = f.color.WithAlpha(FlashAlpha);
        Tween.To(() => f.color.a, a => f.color = f.color.WithAlpha(a), 0f, FlashSeconds).SetDelay(FlashHold).SetEase(Ease.InOutQuad).SetUpdate(true).SetTarget(f);
    }

    public void OnFaceUndo()
    {
        if (state != State.Zoom) return;
        var edit = zoom?.EditCharacter;
        // Delete counts a missing file as success, so the dialog appears only for a failed delete
        // or a missing editor or ghost data. The face on screen changes only after this succeeds.
        if (edit == null || !edit.Delete())
        {
            OpenDialog(Dialog.Delete);
            return;
        }
        // Clears the face texture, which makes the SetWaitView call after it hide the take-off
        // control.
        edit.SetDefaultFace();
        photoNavigation?.SetWaitView(zoom?.Character);
    }

    public void OpenDialog(Dialog dialog, Action<bool>? onComplete = null)
    {
        string? message = dialog switch
        {
            Dialog.Save => Permission.Text(nameof(MessageSave), MessageSave),
            Dialog.Delete => Permission.Text(nameof(MessageDelete), MessageDelete),
            _ => null,
        };
        if (message == null) return;
        Wicket.Native.Dialog.ShowSubmitDialog(message, Permission.Text(nameof(Close), Close), result => onComplete?.Invoke(result));
    }

    static void SetReceiver(View.Character? figure, bool value)
    {
        if (figure?.RaycastButtonReceiver is { } r) r.interactable = value;
    }

    protected override void OnDestroy()
    {
        Tween.KillAll();
        webCam?.Stop();
        bgm = null;
        thumbnailGroup = null;
        zoom = null;
        photoNavigation = null;
        webCam = null;
        button = null;
        shutter = null;
        flash = null;
    }
}
