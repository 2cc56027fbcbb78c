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
        // When the start-up's workers run, the pieces are among their jobs already.
        if (!Drive.DrivePrebuild.Started) _ = Task.Run(() => Parallel.ForEach(PaintJobs(), job => job()));
    }

    /// <summary>One job a ghost (its two pictures, name and voice), the silhouette and the attention marks: for the start-up's workers.</summary>
    public static IEnumerable<Action> PaintJobs()
    {
        foreach (var piece in Ghosts) yield return () => _ = piece.Value;
        yield return () => _ = Who.Value;
        foreach (var job in AttentionMark.PaintJobs()) yield return job;
    }

    /// <summary>
    /// A table of new engine objects over the painted pictures and voices. Painting them is the slow part, so
    /// it is done once for the process, the ghosts side by side on the thread pool.
    /// </summary>
    public static So.Character Build(GhostModels models)
    {
        var art = Paint();
        var (who, whoName) = Who.Value;
        var table = new So.Character { name = "Character" };
        var views = new Prefab?[GhostModels.Count];
        for (int i = 0; i < views.Length; i++) views[i] = models.Get(i);
        table.views = views;

        table.mainData = new So.CharacterData[art.Length];
        for (int i = 0; i < table.mainData.Length; i++)
        {
            var code = GhostLooks.All[i].Code;
            var voice = art[i].Voice;
            var clip = AudioClip.Share($"Voice_{code}", voice, 1, Sound.Synth.Rate);
            table.mainData[i] = new So.CharacterData
            {
                normal = GhostPaint.ToTexture(art[i].Normal, $"{code}_Normal"),
                face = GhostPaint.ToTexture(art[i].Face, $"{code}_Face"),
                name = GhostNames.ToSprite(art[i].Name, $"{code}_Name"),
                voice = clip,
            };
        }
        table.whoData = new So.CharacterWhoData
        {
            normal = GhostPaint.ToTexture(who, "Who_Normal"),
            name = GhostNames.ToSprite(whoName, "Who_Name"),
        };
        table.attentionData = new So.CharacterAttentionData
        {
            sprites = AttentionMark.Sprites(),
            view = AttentionMark.Template(),
        };
        return table;
    }

    // The voice is kept as 16-bit samples, as the game's other sounds are.
    sealed record GhostArt(Color32[] Normal, Color32[] Face, (Color32[], int, int) Name, short[] Voice);

    // Each piece is painted once a process, by whichever thread asks first; one that asks meanwhile waits for it.
    static readonly Lazy<GhostArt>[] Ghosts = Enumerable.Range(0, Enum.GetValues<CharacterCode>().Length)
        .Select(i => new Lazy<GhostArt>(() => PaintGhost(i), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    static readonly Lazy<(Color32[], (Color32[], int, int))> Who = new(
        () => (GhostPaint.WhoPixels(), GhostNames.Pixels(GhostLooks.UnknownName, new Color(0.3f, 0.3f, 0.5f))),
        LazyThreadSafetyMode.ExecutionAndPublication);

    static GhostArt PaintGhost(int i)
    {
        var look = GhostLooks.All[i];
        var shape = GhostModels.Shape(look.Model);
        var (normal, face) = GhostPaint.BodyPixels(shape, look);
        return new GhostArt(normal, face,
            GhostNames.Pixels(look.Name, NameBorder(look.Body)),
            AudioClip.ToPcm16(GhostVoices.Samples(look)));
    }

    /// <summary>Every ghost's pieces, painting here, side by side, what no worker has begun.</summary>
    static GhostArt[] Paint()
    {
        int count = Ghosts.Length;
        if (GhostLooks.All.Length != count) throw new InvalidOperationException($"{GhostLooks.All.Length} ghost looks for {count} ghosts");
        var art = new GhostArt[count];
        // Usually the workers have painted them all, and reading them needs no parallel loop.
        if (Ghosts.All(g => g.IsValueCreated))
            for (int i = 0; i < count; i++) art[i] = Ghosts[i].Value;
        else
            Parallel.For(0, count, i => art[i] = Ghosts[i].Value);
        return art;
    }

    /// <summary>A deeper shade of the ghost's colour, so the white letters stand out.</summary>
    static Color NameBorder(Color body) => new(body.r * 0.55f, body.g * 0.5f, body.b * 0.62f);
}
