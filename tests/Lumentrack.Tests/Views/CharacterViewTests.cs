/*
 * Checks how a ghost view chooses its body texture, face photo, voice and attention mark, and how
 * it fades, passes on touches and cleans up. The constructor registers the ghost table; a test
 * then prepares the save record with Catch and a photo file with WritePhoto, and only after that
 * calls Show, since the view is dressed from both during its setup. Most tests step the host once
 * before reading the view. The photo tests cover a usable picture as well as files that must leave
 * the drawn face in place.
 */
using Ember;
using Ember.Tweening;
using Lumentrack.Content.Ghosts;
using Lumentrack.Drive.Field;
using Lumentrack.Utility;
using GhostView = Lumentrack.View.Character;

namespace Lumentrack.Tests.Views;

/// <summary>The ghost view dressing itself from the ghost table and its save record, fading, and forwarding touches.</summary>
public class CharacterViewTests : LumenTest
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test: the table is
    /// registered anew each time, while the models are made once and shared.
    /// </summary>
    static readonly GhostModels models = new();

    public CharacterViewTests()
    {
        Resources.Register(So.Character.ResourcePath, () => GhostTable.Build(models));
    }

    static So.Character Table => So.Character.Instance;

    /// <summary>
    /// Makes a view from the table's prefab for this code and sets it up at once. With who the
    /// ghost is asked for as a mystery, with attention it is asked to carry a mark; the view may
    /// turn down either, depending on the save record and on the other flag.
    /// </summary>
    static GhostView Show(CharacterCode code, bool who = false, bool attention = false)
    {
        var go = Table.GetView(code)!.Instantiate();
        var view = go.GetComponent<GhostView>()!;
        view.Setup(code, who, attention);
        return view;
    }

    /// <summary>
    /// The state New is enough for the view to treat a ghost as caught.
    /// </summary>
    static void Catch(CharacterCode code) => Recode.Instance.GetCharacterData(code).State = CharacterState.New;

    /// <summary>
    /// Writes to the path the save record gives, where the view looks for it. The undecodable
    /// variant begins like a PNG and then breaks off, so it fails in decoding and not for want of a
    /// file.
    /// </summary>
    static void WritePhoto(CharacterCode code, bool decodable = true)
    {
        var path = Recode.Instance.GetCharacterData(code).TexturePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!decodable)
        {
            File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
            return;
        }
        // The sides differ, so a mix-up of width and height would show in the size check.
        var t = new Texture2D(8, 6);
        t.Fill(new Color32(200, 120, 80, 255));
        t.Apply();
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    [Fact]
    public void A_caught_ghost_with_a_photo_wears_it_over_its_face_body()
    {
        Catch(CharacterCode.Yok_m_03);
        WritePhoto(CharacterCode.Yok_m_03);
        var view = Show(CharacterCode.Yok_m_03);
        Host.Step();

        var main = Table.GetMainData(CharacterCode.Yok_m_03);
        // Two body textures are in play: face goes under a photo, normal has the face drawn on and
        // is used when there is no photo to wear.
        Assert.Same(main.face, view.BodyTexture);
        var photo = Assert.IsType<Texture2D>(view.FaceTexture);
        Assert.Equal((8, 6), (photo.width, photo.height));
        Assert.Equal(new Color32(200, 120, 80, 255), photo.GetPixels32()[0]);
        Assert.True(view.FaceRenderer!.enabled);
        Assert.Same(main.voice, view.GetComponent<AudioSource>()!.clip);
    }

    [Theory]
    [InlineData(false, false)] // caught, no photo
    [InlineData(true, false)]  // caught, a photo that does not decode
    public void A_caught_ghost_without_a_usable_photo_shows_its_drawn_face(bool writeFile, bool decodable)
    {
        Catch(CharacterCode.Yok_l_02);
        if (writeFile) WritePhoto(CharacterCode.Yok_l_02, decodable);
        var view = Show(CharacterCode.Yok_l_02);
        Host.Step();

        Assert.Same(Table.GetMainData(CharacterCode.Yok_l_02).normal, view.BodyTexture);
        Assert.Null(view.FaceTexture);
        Assert.False(view.FaceRenderer!.enabled);
    }

    /// <summary>A plain grey PNG of any size, made without an image of that size in memory.</summary>
    static byte[] GreyPng(int width, int height)
    {
        // Writes one PNG chunk: the length of the body alone, then type and body, then a checksum.
        // Type and body are joined in one buffer because the checksum covers both but not the
        // length; IEND, with an empty body, has length 0.
        static void Chunk(Stream to, string type, ReadOnlySpan<byte> body)
        {
            Span<byte> len = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
            to.Write(len);
            var typed = new byte[4 + body.Length];
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
            body.CopyTo(typed.AsSpan(4));
            to.Write(typed);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, System.IO.Hashing.Crc32.HashToUInt32(typed));
            to.Write(len);
        }
        var data = new MemoryStream();
        // The block must end before data is read, because closing the compressor writes out its
        // last bytes.
        using (var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // A row is one filter byte and one byte for each pixel, all left at zero. The same row
            // is written for every line, so a 4096 × 4096 picture needs a buffer of 4097 bytes
            // instead of some 16 MiB, and packs into a small file.
            var row = new byte[width + 1];
            for (int y = 0; y < height; y++) z.Write(row);
        }
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Eight bits a sample. The bytes after it stay zero, which in PNG means greyscale without
        // interlacing.
        ihdr[8] = 8;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // What anyone may leave at a ghost's face file: each keeps the drawn face and holds nothing up.
    [SkippableTheory]
    [InlineData("a pipe")]
    [InlineData("a sparse file of three gigabytes")]
    [InlineData("a picture of 4096 × 4096")]
    [InlineData("a folder")]
    [InlineData("image data the inflater gives up on")]
    public void A_face_file_that_is_no_usable_photo_leaves_the_drawn_face(string what)
    {
        Catch(CharacterCode.Yok_m_07);
        var path = Recode.Instance.GetCharacterData(CharacterCode.Yok_m_07).TexturePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (what)
        {
            case "a pipe":
                Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "pipes in the file system are POSIX");
                // Opening a pipe for reading normally waits for a writer, and there is none here.
                // A view that simply opened the file would hang the test instead of failing it.
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) Assert.True(p.WaitForExit(10_000));
                break;
            case "a sparse file of three gigabytes":
                // Sets the length without writing content. At 3,221,225,472 bytes the file is
                // longer than an int can count, so it cannot be read into one byte array; the L
                // keeps the shift itself from overflowing.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(3L << 30);
                break;
            case "a picture of 4096 × 4096":
                // A valid PNG that is small on disk, so only the size of the decoded picture can
                // be the reason to turn it down.
                File.WriteAllBytes(path, GreyPng(4096, 4096));
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // The fuzzer's finding: a zlib stream that asks for a preset dictionary (Ember.Tests' Fixtures/Fuzz/png).
                File.WriteAllBytes(path, Convert.FromHexString(
                    "89504e470d0a1a0a0000000d494844520000000400000004080200000026930929000000104944415478bb000000016360201d000000340001f6b7f2350000000049454e44ae426082"));
                break;
        }

        var view = Show(CharacterCode.Yok_m_07);
        Host.Step();
        Assert.Same(Table.GetMainData(CharacterCode.Yok_m_07).normal, view.BodyTexture);
        Assert.Null(view.FaceTexture);
    }

    [Fact]
    public void A_face_photo_of_the_size_the_game_writes_is_worn()
    {
        Catch(CharacterCode.Yok_m_08);
        var path = Recode.Instance.GetCharacterData(CharacterCode.Yok_m_08).TexturePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The counterpart to the refused 4096 × 4096 picture: a limit on the size has to let 1024
        // × 768 through.
        File.WriteAllBytes(path, GreyPng(1024, 768));

        var view = Show(CharacterCode.Yok_m_08);
        Host.Step();
        var photo = Assert.IsType<Texture2D>(view.FaceTexture);
        Assert.Equal((1024, 768), (photo.width, photo.height));
    }

    [Fact]
    public void A_ghost_not_caught_never_shows_a_photo_and_as_a_mystery_has_no_voice_or_mark()
    {
        // A good photo is written but the ghost is not marked as caught, so only the save record
        // can keep the photo from being worn.
        WritePhoto(CharacterCode.Yok_m_09);
        var plain = Show(CharacterCode.Yok_m_09);
        var mystery = Show(CharacterCode.Yok_m_09, who: true, attention: true);
        Host.Step();

        Assert.Same(Table.GetMainData(CharacterCode.Yok_m_09).normal, plain.BodyTexture);
        Assert.False(plain.FaceRenderer!.enabled);
        Assert.Same(Table.WhoData.normal, mystery.BodyTexture);
        Assert.False(mystery.FaceRenderer!.enabled);
        Assert.Null(mystery.GetComponent<AudioSource>()!.clip);
        // The mark was asked for, but being a mystery wins over it. A ghost that is not caught and
        // not a mystery does get one, as the test with Yok_l_04 shows.
        Assert.Null(mystery.Attention);
    }

    [Fact]
    public void A_caught_ghost_shown_as_a_mystery_shows_itself()
    {
        Catch(CharacterCode.Yok_m_15);
        // Being caught overrides who. Without a photo the ghost wears its own normal texture, not
        // the one from WhoData.
        var view = Show(CharacterCode.Yok_m_15, who: true);
        Host.Step();
        Assert.Same(Table.GetMainData(CharacterCode.Yok_m_15).normal, view.BodyTexture);
    }

    [Fact]
    public void A_zero_fade_sets_the_alpha_at_once_and_stops_a_running_fade()
    {
        Catch(CharacterCode.Yok_m_01);
        WritePhoto(CharacterCode.Yok_m_01);
        var view = Show(CharacterCode.Yok_m_01);
        var other = Show(CharacterCode.Yok_m_02);
        Host.Step();

        view.Fade(0f, 1f, Ease.Linear);
        // Half of a one second linear fade from 1 to 0, so about 0.5; the range leaves room for a
        // few frames either way. Body and face must fade together.
        Host.Step(30);
        float half = view.BodyRenderer!.material.color.a;
        Assert.InRange(half, 0.4f, 0.6f);
        Assert.Equal(half, view.FaceRenderer!.material.color.a, 3);

        view.Fade(0.25f, 0f);
        Assert.Equal(0.25f, view.BodyRenderer.material.color.a, 4);
        Assert.Equal(0.25f, view.FaceRenderer.material.color.a, 4);
        // Long enough for the first fade to have reached 0 if it were still running, so a steady
        // 0.25 proves that it was stopped.
        Host.Step(60);
        Assert.Equal(0.25f, view.BodyRenderer.material.color.a, 4);
        // Colours kept, and the other ghost untouched.
        Assert.Equal(1f, view.BodyRenderer.material.color.r, 4);
        Assert.Equal(1f, other.BodyRenderer!.material.color.a, 4);

        view.Fade(1f, 0.5f, Ease.OutQuad);
        // Half a second is 30 steps, and the other 10 are spare. This also shows that a timed fade
        // still works after an immediate one.
        Host.Step(40);
        Assert.Equal(1f, view.BodyRenderer.material.color.a, 3);
    }

    [Fact]
    public void Touches_reach_the_callbacks_and_the_ghost_stands_posed_until_played()
    {
        var view = Show(CharacterCode.Yok_m_05);
        var downs = new List<GhostView>();
        var clicks = new List<GhostView>();
        view.OnDown = v => downs.Add(v);
        view.OnClick = v => clicks.Add(v);
        Host.Step();

        view.RaycastButtonReceiver!.MouseDownNotify();
        // Pressing and clicking are reported apart: the press alone must not count as a click, and
        // the release on the same ghost adds the click.
        Assert.Equal(new[] { view }, downs);
        Assert.Empty(clicks);
        view.RaycastButtonReceiver.MouseUpAsButtonNotify();
        Assert.Equal(new[] { view }, clicks);

        // The view stands in its Walk state without playing it, so nothing moves until Play is
        // called.
        Assert.Equal("Walk", view.Anime!.StateName);
        Assert.False(view.Anime.IsPlaying);
        view.Anime.Play("Jump", 1f, false);
        Host.Step(10);
        Assert.True(view.BodyRenderer!.transform.localPosition.Y > 0.5f, "the jump lifts the body");
    }

    [Fact]
    public void A_waiting_ghost_carries_its_mark_hidden_at_the_attention_point_until_shown()
    {
        var view = Show(CharacterCode.Yok_l_04, attention: true);
        Host.Step(2);

        var mark = Assert.IsType<CharacterAttention>(view.Attention);
        Assert.Same(view.AttentionPoint, mark.transform.parent);
        // Hidden here means scaled to zero, not missing or inactive: the mark exists from setup
        // on, and Show and Hide only change its scale.
        Assert.Equal(0f, mark.transform.localScale.X, 4);
        // Which sprite is picked is left open; it only has to be one from the table.
        Assert.Contains(mark.GetComponent<SpriteRenderer>()!.sprite, Table.AttentionData.sprites);

        mark.Show();
        Host.Step(40);
        Assert.Equal(1f, mark.transform.localScale.X, 2);
        mark.Hide();
        Host.Step(40);
        Assert.Equal(0f, mark.transform.localScale.X, 2);
    }

    [Fact]
    public void Destroying_the_view_releases_its_photo_and_drops_its_callbacks()
    {
        Catch(CharacterCode.Yok_m_11);
        WritePhoto(CharacterCode.Yok_m_11);
        var view = Show(CharacterCode.Yok_m_11);
        view.OnClick = _ => { };
        Host.Step();
        // Held here because the view lets go of the photo when it is destroyed, and the test must
        // still be able to ask whether the texture is gone.
        var photo = (Texture2D)view.FaceTexture!;
        // Leaves a fade running on purpose, so the view is destroyed in the middle of it and the
        // step after must cope with that.
        view.Fade(0f, 1f);

        EngineObject.Destroy(view.gameObject);
        Host.Step();
        Assert.True(photo.IsDestroyed);
        Assert.Null(view.OnClick);
        Assert.Null(view.Data);
    }
}
