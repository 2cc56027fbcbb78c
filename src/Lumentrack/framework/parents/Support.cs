using System.Collections;
using System.Numerics;
using Ember;

namespace Wicket.Contents;

/// <summary>The root of the "support" scene: shows the parents' page, or the banner page when asked for.</summary>
public class Support : SceneBase
{
    public static Support? instance { get; private set; }

    static Support() => ResetHook.Register(static () => instance = null);

    public ChildlockManager? childlock;
    public Prefab? parent;
    public Prefab? banner;

    /// <summary>The page made from the template.</summary>
    public GameObject? Page { get; private set; }

    protected override void Awake()
    {
        instance = this;
        Enabled = false;
    }

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        while (!isReady) yield return null;
        // Nothing in this app asks for the banner page; without one the parents' page stands.
        var template = (Core.Props?.Scene == SelectScene.Banner ? banner : null) ?? parent;
        if (template == null)
        {
            Log.Error("the support scene has no page to show");
            yield break;
        }
        Page = EngineObject.Instantiate(template, container);
        if (Page.transform is RectTransform rt)
        {
            rt.anchoredPosition3D = Vector3.Zero;
            rt.sizeDelta = Vector2.One;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
