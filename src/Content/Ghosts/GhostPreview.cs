using System.Numerics;
using Ember;
using Lumentrack.Utility;
using GhostView = Lumentrack.View.Character;

namespace Lumentrack.Content.Ghosts;

/// <summary>
/// A scene to look at the ghosts: all twenty in rows with their names, the small ones in front, the big ones
/// behind with a ghost not yet caught (the silhouette) and one waiting with its mark up. Space plays the next
/// state on all of them (walk, idle, jump), V says hello with each voice in turn.
/// </summary>
public static class GhostPreview
{
    public const string SceneName = "GhostPreview";

    /// <summary>Pages of close-ups: "GhostPreview1".."GhostPreview4", six ghosts (or the four big ones) each.</summary>
    public const int Pages = 4;

    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build());
        for (int page = 1; page <= Pages; page++)
        {
            int p = page;
            SceneManager.Register(SceneName + p, _ => BuildPage(p));
        }
    }

    /// <summary>A row of ghosts seen close from the front and a little above.</summary>
    public static GameObject BuildPage(int page)
    {
        var root = new GameObject("GhostPreview" + page);
        var codes = Enum.GetValues<CharacterCode>();
        int first = (page - 1) * 6, count = page == Pages ? 4 : page == 3 ? 7 : 6;
        bool big = page == Pages;
        float gap = big ? 17f : page == 3 ? 10f : 11f;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1000f;
        cam.fieldOfView = 40f;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.2f);
        cam.transform.position = new Vector3(0f, big ? 15f : 10f, big ? 92f : 72f);
        cam.transform.LookAt(new Vector3(0f, big ? 5f : 3.5f, 0f));
        cam.gameObject.AddComponent<AudioListener>();
        var rig = root.AddComponent<GhostPreviewRig>();
        var table = So.Character.Instance;
        for (int k = 0; k < count; k++)
        {
            var at = new Vector3(((count - 1) * 0.5f - k) * gap, 0f, 0f);
            CharacterCode code;
            bool who = false, attention = false;
            if (page == 3 && k >= 4)
            {
                // A ghost not caught as the gallery shows it, one wearing a photo, one waiting with its mark.
                code = k == 4 ? CharacterCode.Yok_m_13 : k == 5 ? CharacterCode.Yok_m_10 : CharacterCode.Yok_m_01;
                who = k == 4;
                attention = k == 6;
                if (k == 5) GivePhoto(code);
            }
            else code = codes[big ? 16 + k : first + k];
            var view = Place(root.transform, table.GetView(code)!, code, at, who, attention);
            rig.Add(view);
            if (attention) rig.Waiting = view;
            var name = who ? table.WhoData.name! : table.GetMainData(code).name!;
            Label(root.transform, name, at + new Vector3(0f, big ? -3.2f : -2.6f, 5f), big ? 14f : 9f, cam.transform.position);
        }
        return root;
    }

    public static GameObject Build()
    {
        var root = new GameObject("GhostPreview");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1000f;
        cam.fieldOfView = 40f;
        cam.backgroundColor = new Color(0.05f, 0.07f, 0.2f);
        cam.transform.position = new Vector3(0f, 62f, 92f);
        cam.transform.LookAt(new Vector3(0f, 2f, -22f));
        cam.gameObject.AddComponent<AudioListener>();

        var ground = new GameObject("Ground");
        ground.transform.SetParent(root.transform, false);
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(220f, 160f);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit) { color = new Color(0.12f, 0.16f, 0.3f) };
        ground.transform.localPosition = new Vector3(0f, -0.05f, -20f);

        var table = So.Character.Instance;
        var rig = root.AddComponent<GhostPreviewRig>();
        var codes = Enum.GetValues<CharacterCode>();
        for (int i = 0; i < codes.Length; i++)
        {
            var code = codes[i];
            Vector3 at;
            // Seen from +Z, +X is on the left of the picture: the first ghost stands at the left.
            if (i < 8) at = new Vector3((3.5f - i) * 12f, 0f, 0f);
            else if (i < 16) at = new Vector3((11.5f - i) * 12f, 0f, -24f);
            else at = new Vector3((18f - i) * 18f + 8f, 0f, -50f);
            rig.Add(Place(root.transform, table.GetView(code)!, code, at, who: false, attention: false));
            Label(root.transform, table.GetMainData(code).name!, at + new Vector3(0f, 0f, i < 16 ? 6f : 8.5f), i < 16 ? 9f : 12f, cam.transform.position);
        }
        // A ghost not caught yet, as the gallery shows it, and one waiting for the train with its mark.
        var whoAt = new Vector3(-2f * 18f - 4f, 0f, -50f);
        rig.Add(Place(root.transform, table.GetView(CharacterCode.Yok_m_07)!, CharacterCode.Yok_m_07, whoAt, who: true, attention: false));
        Label(root.transform, table.WhoData.name!, whoAt + new Vector3(0f, 0f, 6f), 6f, cam.transform.position);
        var waitAt = new Vector3(2f * 18f + 20f, 0f, -50f);
        rig.Waiting = Place(root.transform, table.GetView(CharacterCode.Yok_m_02)!, CharacterCode.Yok_m_02, waitAt, who: false, attention: true);
        rig.Add(rig.Waiting);
        return root;
    }

    /// <summary>Catches a ghost and gives it a face photo: a painted stand-in for a camera frame of a smiling face.</summary>
    static void GivePhoto(CharacterCode code)
    {
        var data = Recode.Instance.GetCharacterData(code);
        data.State = CharacterState.New;
        var p = new Art.Painter(320, 240, new Color(0.55f, 0.7f, 0.85f));
        var mid = new Vector2(160f, 120f);
        p.Ellipse(mid + new Vector2(0f, 20f), new Vector2(92f, 70f), new Color(0.3f, 0.2f, 0.15f));
        p.Ellipse(mid, new Vector2(72f, 80f), new Color(1f, 0.84f, 0.72f));
        p.Ellipse(mid + new Vector2(0f, 62f), new Vector2(76f, 30f), new Color(0.3f, 0.2f, 0.15f));
        foreach (float s in new[] { -1f, 1f })
        {
            p.Ellipse(mid + new Vector2(s * 26f, 8f), new Vector2(8f, 11f), new Color(0.15f, 0.1f, 0.1f));
            p.Ellipse(mid + new Vector2(s * 40f, -18f), new Vector2(12f, 7f), new Color(1f, 0.6f, 0.6f, 0.7f));
        }
        p.Ring(mid + new Vector2(0f, -12f), 22f, 5f, new Color(0.7f, 0.25f, 0.3f));
        p.RoundRect(new Rect(mid.X - 30f, mid.Y - 8f, 60f, 26f), 4f, new Color(1f, 0.84f, 0.72f));
        var path = data.TexturePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, p.ToTexture("photo").EncodeToPNG());
    }

    static GhostView Place(Transform parent, Prefab model, CharacterCode code, Vector3 at, bool who, bool attention)
    {
        var go = model.Instantiate(parent);
        go.transform.localPosition = at;
        var view = go.GetComponent<GhostView>()!;
        view.Setup(code, who, attention);
        return view;
    }

    static void Label(Transform parent, Sprite name, Vector3 at, float width, Vector3 eye)
    {
        var go = new GameObject("Name");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at + new Vector3(0f, 1.2f, 0f);
        // A sprite shows its face towards -Z: turned so that its back looks away from the camera.
        go.transform.localRotation = Mathx.LookRotation(go.transform.localPosition - eye, Vector3.UnitY);
        float scale = MathF.Min(width / (name.rect.width / name.pixelsPerUnit), 2.2f / (name.rect.height / name.pixelsPerUnit));
        go.transform.localScale = new Vector3(scale, scale, scale);
        go.AddComponent<SpriteRenderer>().sprite = name;
    }
}

/// <summary>Plays the ghosts' states and voices on keys; the waiting ghost shows its mark after a moment.</summary>
public sealed class GhostPreviewRig : Behaviour
{
    static readonly string[] States = { GhostModels.WalkState, GhostModels.IdleState, GhostModels.JumpState };

    readonly List<GhostView> views = new();
    int state = -1;
    int voice;
    float clock;
    bool shown;

    public GhostView? Waiting { get; set; }

    public void Add(GhostView view) => views.Add(view);

    protected override void Update()
    {
        clock += Time.deltaTime;
        if (!shown && clock > 0.3f && Waiting != null && Waiting.Attention != null)
        {
            shown = true;
            Waiting.Attention.Show();
        }
        if (Input.GetKeyDown(Key.Space))
        {
            state = (state + 1) % States.Length;
            foreach (var v in views) v.Anime?.Play(States[state], 1f, state != 2);
        }
        if (Input.GetKeyDown(Key.V) && views.Count > 0)
        {
            views[voice % views.Count].Voice?.Play();
            voice++;
        }
    }
}
