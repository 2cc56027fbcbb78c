using Ember;
using Lumentrack.Utility;

namespace Lumentrack.Content.Ghosts;

/// <summary>The authored ghost table, registered as the resource "ScriptableObject/Character".</summary>
public static class GhostTable
{
    public static void Register() => Resources.Register(So.Character.ResourcePath, () => Build(new GhostModels()));

    public static So.Character Build(GhostModels models)
    {
        var table = new So.Character { name = "Character" };
        var views = new Prefab?[GhostModels.Count];
        for (int i = 0; i < views.Length; i++) views[i] = models.Get(i);
        table.views = views;

        var shapes = new GhostBody[GhostModels.Count];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = GhostModels.Shape(i);

        int count = Enum.GetValues<CharacterCode>().Length;
        table.mainData = new So.CharacterData[count];
        for (int i = 0; i < count; i++)
        {
            var look = GhostLooks.All[i];
            var shape = shapes[look.Model];
            table.mainData[i] = new So.CharacterData
            {
                normal = GhostPaint.Body(shape, look, face: true, $"{look.Code}_Normal"),
                face = GhostPaint.Body(shape, look, face: false, $"{look.Code}_Face"),
                name = GhostNames.Picture(look.Name, NameBorder(look.Body), $"{look.Code}_Name"),
                voice = GhostVoices.Clip(look),
            };
        }
        table.whoData = new So.CharacterWhoData
        {
            normal = GhostPaint.Who("Who_Normal"),
            name = GhostNames.Picture(GhostLooks.UnknownName, new Color(0.3f, 0.3f, 0.5f), "Who_Name"),
        };
        table.attentionData = new So.CharacterAttentionData
        {
            sprites = AttentionMark.Sprites(),
            view = AttentionMark.Template(),
        };
        return table;
    }

    /// <summary>A deeper shade of the ghost's colour, so the white letters stand out.</summary>
    static Color NameBorder(Color body) => new(body.r * 0.55f, body.g * 0.5f, body.b * 0.62f);
}
