/*
 * Checks the table GhostTable.Build makes from the ghost models: which model a code gets, that
 * textures, names and voices differ, where a drawn face appears, and which parts and states an
 * instance carries. One lazily built table is shared by the tests that read it or instantiate from
 * it, so they must leave it unchanged. The mesh test makes its own GhostModels instead, because it
 * destroys a mesh. Digest, Samples, Ink and Spread reduce textures and clips to values that can be
 * compared.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Ghosts;
using Lumentrack.Utility;
using GhostView = Lumentrack.View.Character;

namespace Lumentrack.Tests.Content;

/// <summary>The authored ghost table: nine models, twenty ghosts each with its own look, name and voice.</summary>
public class GhostTableTests : LumenTest
{
    /// <summary>
    /// Lazy puts the build off until a test body first reads Table, by which time the LumenTest
    /// constructor has run.
    /// </summary>
    static readonly Lazy<So.Character> table = new(() => GhostTable.Build(new GhostModels()));
    static So.Character Table => table.Value;

    static readonly CharacterCode[] Codes = Enum.GetValues<CharacterCode>();

    [Theory]
    [InlineData(CharacterCode.Yok_m_01, 1)]
    [InlineData(CharacterCode.Yok_m_04, 1)]
    [InlineData(CharacterCode.Yok_m_05, 0)]
    [InlineData(CharacterCode.Yok_m_12, 2)]
    [InlineData(CharacterCode.Yok_m_13, 3)]
    [InlineData(CharacterCode.Yok_m_15, 8)]
    [InlineData(CharacterCode.Yok_m_16, 3)]
    [InlineData(CharacterCode.Yok_l_01, 4)]
    [InlineData(CharacterCode.Yok_l_02, 5)]
    [InlineData(CharacterCode.Yok_l_03, 6)]
    [InlineData(CharacterCode.Yok_l_04, 7)]
    public void Each_code_gets_the_model_of_its_kind(CharacterCode code, int model)
    {
        Assert.Equal(9, Table.views.Length);
        Assert.Same(Table.views[model], Table.GetView(code));
        Assert.Equal(model, GhostLooks.Of(code).Model);
        // A value cast from outside the table must give null, not an exception or some fallback
        // view.
        Assert.Null(Table.GetView((CharacterCode)20));
    }

    [Fact]
    public void Twenty_ghosts_each_have_their_own_textures_name_and_voice()
    {
        Assert.Equal(20, Table.mainData.Length);
        // A set drops repeats, so a count of 20 after the loop proves that no two codes share the
        // same content.
        var normals = new HashSet<string>();
        var names = new HashSet<string>();
        var voices = new HashSet<string>();
        foreach (var code in Codes)
        {
            var d = Table.GetMainData(code);
            Assert.Equal(code, GhostLooks.Of(code).Code);
            Assert.NotNull(d.normal);
            Assert.NotNull(d.face);
            Assert.NotNull(d.name);
            Assert.NotNull(d.voice);
            normals.Add(Digest(d.normal!));
            names.Add(Digest(d.name!.texture));
            // Samples are rounded to three decimals before they are joined, so a difference far
            // below 0.001 will seldom make a voice count as distinct.
            voices.Add(string.Join(",", Samples(d.voice!).Select(s => MathF.Round(s, 3))));
            Assert.InRange(d.voice!.length, 0.15f, 1.2f);
            Assert.True(Ink(d.name!.texture) > 0.05f, $"the name of {code} shows no letters");
        }
        Assert.Equal(20, normals.Count);
        Assert.Equal(20, names.Count);
        Assert.Equal(20, voices.Count);
        Assert.Equal(20, GhostLooks.All.Select(l => l.Name).Distinct().Count());
    }

    [Fact]
    public void The_face_body_is_plain_where_the_photo_goes_and_the_normal_body_has_a_drawn_face()
    {
        foreach (var code in Codes)
        {
            var look = GhostLooks.Of(code);
            var shape = GhostModels.Shape(look.Model);
            var d = Table.GetMainData(code);
            // Texels across the face area, seen from the front.
            float spread = 0f, plain = 0f;
            var normal = new List<Color>();
            var face = new List<Color>();
            for (int i = -3; i <= 3; i++)
                for (int j = -3; j <= 3; j++)
                {
                    // The 7 by 7 grid is cut to a disc three steps in radius, which leaves 29
                    // points: (2, 2) gives 8 and stays, (3, 1) gives 10 and is skipped.
                    if (i * i + j * j > 9) continue; // within the disc the photo fills
                    // The outermost step lands at 0.7 of the face radius: i = 3 gives x = 0.7 *
                    // FaceRadius, and j = 0 gives y = FaceY.
                    float x = i / 3f * shape.FaceRadius * 0.7f, y = shape.FaceY + j / 3f * shape.FaceRadius * 0.7f;
                    float t = shape.TAtHeight(y);
                    float u = shape.UAtFront(-x, t);
                    // Both textures are read at this one uv, so the two spreads describe the same
                    // spots on the body.
                    var uv = new Vector2(u, t * GhostBody.BodyV);
                    normal.Add(d.normal!.GetPixelBilinear(uv.X, uv.Y));
                    face.Add(d.face!.GetPixelBilinear(uv.X, uv.Y));
                }
            spread = Spread(normal);
            plain = Spread(face);
            // Spread runs from 0 to 1 for colours in that range, so a drawn face needs nearly a
            // third of the full contrast, while the plain body may vary only mildly.
            Assert.True(spread > 0.3f, $"{code}: no drawn face ({spread})");
            Assert.True(plain < 0.12f, $"{code}: the face body is not plain ({plain})");
        }
    }

    [Fact]
    public void A_model_is_a_touchable_view_with_the_ghost_states_and_an_attention_point()
    {
        for (int m = 0; m < GhostModels.Count; m++)
        {
            var go = Table.views[m]!.Instantiate();
            var view = go.GetComponent<GhostView>()!;
            Assert.NotNull(view.RaycastButtonReceiver);
            Assert.NotNull(view.CapsuleCollider);
            Assert.Equal(Lumentrack.Content.Layers.Button, go.layer);
            Assert.NotNull(view.Voice);
            Assert.NotNull(view.AttentionPoint);
            Assert.False(view.FaceRenderer!.enabled);
            Assert.True(view.FaceRenderer.sharedMaterial!.IsTransparent);
            Assert.Same(view.BodyRenderer!.transform, go.transform.GetChild(0));
            var states = go.GetComponent<Animator>()!.runtimeAnimatorController!;
            // A missing state and a state without a clip both come out as null here, so either one
            // fails.
            foreach (var s in new[] { "Walk", "Idle", "Jump", Lumentrack.Drive.Field.Character.WaveState }) Assert.NotNull(states.FindState(s)?.clip);
            // The hit capsule holds the body; the mark floats over the head.
            var shape = GhostModels.Shape(m);
            Assert.True(view.AttentionPoint!.localPosition.Y > shape.Height);
            // The capsule may be up to 30% wider than the body but never narrower: a body radius
            // of 0.5 allows 0.5 to 0.65.
            Assert.InRange(view.CapsuleCollider!.radius, shape.Radius, shape.Radius * 1.3f);
        }
    }

    [Fact]
    public void Each_set_of_models_has_meshes_of_its_own_with_the_same_geometry()
    {
        // The geometry is made once a process; a table that destroys or recolours its meshes must not reach another's.
        var a = new GhostModels().Get(6).Instantiate();
        var b = new GhostModels().Get(6).Instantiate();
        var ma = a.GetComponentInChildren<MeshFilter>()!.sharedMesh!;
        var mb = b.GetComponentInChildren<MeshFilter>()!.sharedMesh!;
        Assert.NotSame(ma, mb);
        // The colour arrays must be separate too, or recolouring one mesh in place would show on
        // the other.
        Assert.NotSame(ma.colors32, mb.colors32);
        Assert.Equal(ma.vertices, mb.vertices);
        Assert.Equal(ma.triangles, mb.triangles);
        Assert.Equal(ma.colors32, mb.colors32);
        Assert.Equal(ma.bounds, mb.bounds);
        // Destroying comes after the comparisons, which still read ma.
        EngineObject.DestroyImmediate(ma);
        Assert.False(mb.IsDestroyed);
        var far = b.GetComponentInChildren<MeshRenderer>()!.farMesh!;
        // The mesh for far views must have some geometry, yet fewer vertices than the near one.
        Assert.True(far.vertexCount is > 0 && far.vertexCount < mb.vertexCount);
    }

    static float Spread(List<Color> cs)
    {
        // The extremes are swapped at the start so that the first colour sets both. The list must
        // not be empty, or the result is negative infinity.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var c in cs)
        {
            // The weights add up to 1, so white gives 1 and black 0. Two hues of equal brightness
            // count as no contrast.
            float l = c.r * 0.3f + c.g * 0.59f + c.b * 0.11f;
            lo = MathF.Min(lo, l);
            hi = MathF.Max(hi, l);
        }
        return hi - lo;
    }

    static float Ink(Texture2D t)
    {
        var px = t.GetPixels32();
        // The share of pixels that are more than half opaque and nearly white. Of 1000 pixels, 60
        // such give 0.06, which passes the name check's limit of 0.05.
        return px.Count(p => p.a > 128 && p.r > 200 && p.g > 200 && p.b > 200) / (float)px.Length;
    }

    /// <summary>
    /// Hashes only the raw pixel bytes; the texture's name and dimensions play no part.
    /// </summary>
    static string Digest(Texture2D t) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.PixelData)));

    static float[] Samples(AudioClip c)
    {
        // The buffer needs room for each channel's samples, hence the product.
        var s = new float[c.samples * c.channels];
        c.GetData(s, 0);
        return s;
    }
}
