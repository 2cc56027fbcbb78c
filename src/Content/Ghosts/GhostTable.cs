using Ember;
using Lumentrack.Utility;

namespace Lumentrack.Content.Ghosts;

/// <summary>The authored ghost table, registered as the resource "ScriptableObject/Character".</summary>
public static class GhostTable
{
    public static void Register()
    {
        Resources.Register(So.Character.ResourcePath, () => Build(new GhostModels()));
        // Painting starts now, behind the splash, so the drive rarely waits for it; a failure shows when the table is loaded.
        _ = Task.Run(() => Art.Value);
    }

    /// <summary>
    /// A table of new engine objects over the painted pictures and voices. Painting them is the slow part, so
    /// it is done once for the process, the ghosts side by side on the thread pool.
    /// </summary>
    public static So.Character Build(GhostModels models)
    {
        var art = Art.Value;
        var table = new So.Character { name = "Character" };
        var views = new Prefab?[GhostModels.Count];
        for (int i = 0; i < views.Length; i++) views[i] = models.Get(i);
        table.views = views;

        table.mainData = new So.CharacterData[art.Normals.Length];
        for (int i = 0; i < table.mainData.Length; i++)
        {
            var code = GhostLooks.All[i].Code;
            var voice = art.Voices[i];
            var clip = AudioClip.Create($"Voice_{code}", voice.Length, 1, Sound.Synth.Rate, voice);
            table.mainData[i] = new So.CharacterData
            {
                normal = GhostPaint.ToTexture(art.Normals[i], $"{code}_Normal"),
                face = GhostPaint.ToTexture(art.Faces[i], $"{code}_Face"),
                name = GhostNames.ToSprite(art.Names[i], $"{code}_Name"),
                voice = clip,
            };
        }
        table.whoData = new So.CharacterWhoData
        {
            normal = GhostPaint.ToTexture(art.Who, "Who_Normal"),
            name = GhostNames.ToSprite(art.WhoName, "Who_Name"),
        };
        table.attentionData = new So.CharacterAttentionData
        {
            sprites = AttentionMark.Sprites(),
            view = AttentionMark.Template(),
        };
        return table;
    }

    sealed record Pictures(
        Color32[][] Normals, Color32[][] Faces, (Color32[], int, int)[] Names, float[][] Voices,
        Color32[] Who, (Color32[], int, int) WhoName);

    static readonly Lazy<Pictures> Art = new(Paint, LazyThreadSafetyMode.ExecutionAndPublication);

    static Pictures Paint()
    {
        int count = Enum.GetValues<CharacterCode>().Length;
        if (GhostLooks.All.Length != count) throw new InvalidOperationException($"{GhostLooks.All.Length} ghost looks for {count} ghosts");
        _ = GhostNames.Font;
        var normals = new Color32[count][];
        var faces = new Color32[count][];
        var names = new (Color32[], int, int)[count];
        var voices = new float[count][];
        Parallel.For(0, count, i =>
        {
            var look = GhostLooks.All[i];
            var shape = GhostModels.Shape(look.Model);
            normals[i] = GhostPaint.BodyPixels(shape, look, face: true);
            faces[i] = GhostPaint.BodyPixels(shape, look, face: false);
            names[i] = GhostNames.Pixels(look.Name, NameBorder(look.Body));
            voices[i] = GhostVoices.Samples(look);
        });
        return new Pictures(normals, faces, names, voices,
            GhostPaint.WhoPixels(), GhostNames.Pixels(GhostLooks.UnknownName, new Color(0.3f, 0.3f, 0.5f)));
    }

    /// <summary>A deeper shade of the ghost's colour, so the white letters stand out.</summary>
    static Color NameBorder(Color body) => new(body.r * 0.55f, body.g * 0.5f, body.b * 0.62f);
}
