/*
 * Holds the fixed table that gives each ghost its model number, colours, pattern, face, accessory
 * and voice, along with the enums and records the table is written in. A lookup goes through Of,
 * which casts the character code to an int and indexes All with it, so an entry's position in the
 * array decides which ghost it belongs to. GhostPaint reads a look to paint the body texture, and
 * the Model number selects the mesh in GhostModels whose parts take the colours in Parts. The
 * table is built once by the static initialiser and is shared by all readers afterwards.
 */
using Ember;
using Lumentrack.Content.Sound;
using Lumentrack.Utility;

namespace Lumentrack.Content.Ghosts;

/// <summary>
/// Chooses the shape that GhostPaint.PatternCover computes, which is then filled with the look's
/// Accent colour. None gives a cover of zero, so Accent then shows only in the glint of Sparkle
/// eyes. TigerBelt and Ermine share one band round the skirt and differ only in the dark marks laid
/// over it by BandMarks. A new value needs a case in PatternCover, as the default there paints
/// nothing.
/// </summary>
internal enum Pattern { None, Spots, Stripes, Stars, Hearts, Zigzag, Belly, Patches, Ribs, Checks, TigerBelt, Ermine }

/// <summary>
/// Wink is not a shape of its own: the painter turns it into Happy for the eye at the viewer's
/// right and Round for the other. Sleepy is the Round eye with a lower ellipse, and Sparkle is
/// Round with an added glint mixed from Accent and Body. Happy is a closed arch and gets no
/// highlights.
/// </summary>
internal enum Eyes { Round, Sparkle, Happy, Wink, Sleepy }

/// <summary>
/// Fang and Tongue are the Smile line with one thing added, so changing the smile's arc moves all
/// three. Cat, Open and Oh have drawings of their own. The colours are fixed in GhostPaint and do
/// not come from the look.
/// </summary>
internal enum Mouth { Smile, Open, Cat, Fang, Tongue, Oh }

/// <summary>A small thing painted on the body: what makes ghosts of one model each their own.</summary>
internal enum Extra { None, Bow, Scarf, Flower, Bell, Star, Heart }

/// <summary>How a ghost says hello: a few notes from a base note, short and bright.</summary>
internal sealed record Voice(float Note, int[] Steps, Wave Wave, float NoteSeconds, float Vibrato = 0f, float Glide = 0f);

/// <summary>
/// One ghost's look: its model, colours, pattern, face and painted accessory, the colours of its model's
/// parts (ears, horns, hat) and its voice.
/// </summary>
internal sealed record GhostLook(
    CharacterCode Code, string Name, int Model, Color Body, Color Accent, Pattern Pattern,
    Eyes Eyes, Mouth Mouth, Color Cheek, Extra Extra, Color ExtraColor, Color[] Parts, Voice Voice);

/// <summary>
/// A new ghost needs its entry at the index equal to the numeric value of its CharacterCode; Of
/// does not compare the Code stored in the entry, so a misplaced row would silently give another
/// ghost's look. A code beyond the table throws an index error. The Parts and Steps arrays can be
/// written to and are shared by everyone who asks, so treat them as read only.
/// </summary>
internal static class GhostLooks
{
    /// <summary>
    /// Short form that keeps the rows of the table readable; components run from 0 to 1.
    /// </summary>
    static Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// These named colours must stay above All: static fields are initialised in the order they are
    /// written, so a colour declared below the table would still be zero when the rows copy it.
    /// Each look's Cheek is either Pink or Rose, and the painter lays it on at 60 percent, so it
    /// appears mixed with the body colour.
    /// </summary>
    static readonly Color Pink = C(1f, 0.62f, 0.72f);
    static readonly Color Rose = C(1f, 0.45f, 0.55f);
    /// <summary>
    /// Serves both as an accessory colour and as a part colour, for example the bell of Yok_m_03
    /// and, as Parts[0], the horn of Yok_m_05 and the crown of Yok_l_02.
    /// </summary>
    static readonly Color Gold = C(1f, 0.82f, 0.35f);
    /// <summary>
    /// As an ExtraColor it has no effect in looks whose Extra is None, because the painter then
    /// returns the body colour untouched. As an Accent it does show, for example as the belly of
    /// Yok_m_01.
    /// </summary>
    static readonly Color White = C(1f, 1f, 1f);
    /// <summary>
    /// Used for parts only. As Parts[0] of Yok_l_04 it colours the lantern's caps and handle ring,
    /// which take swatch 0.
    /// </summary>
    static readonly Color Ink = C(0.2f, 0.16f, 0.3f);

    /// <summary>The twenty ghosts in code order. Models: see <see cref="GhostModels"/>.</summary>
    public static readonly GhostLook[] All =
    {
        // Model 1, cat ears.
        new(CharacterCode.Yok_m_01, "ぽわん", 1, C(1f, 0.72f, 0.82f), White, Pattern.Belly, Eyes.Round, Mouth.Cat, Rose,
            Extra.Bow, C(0.95f, 0.3f, 0.45f), new[] { C(1f, 0.72f, 0.82f), C(1f, 0.5f, 0.62f) },
            new Voice(76, new[] { 0, 7 }, Wave.Sine, 0.12f, Glide: 2f)),
        new(CharacterCode.Yok_m_02, "みんと", 1, C(0.62f, 0.98f, 0.82f), C(0.35f, 0.8f, 0.62f), Pattern.Spots, Eyes.Sparkle, Mouth.Smile, Pink,
            Extra.Flower, C(1f, 0.9f, 0.4f), new[] { C(0.62f, 0.98f, 0.82f), C(1f, 0.7f, 0.78f) },
            new Voice(79, new[] { 0, 4, 7 }, Wave.Triangle, 0.08f)),
        new(CharacterCode.Yok_m_03, "にゃっぴ", 1, C(1f, 0.9f, 0.5f), C(1f, 0.66f, 0.3f), Pattern.Stripes, Eyes.Happy, Mouth.Cat, Rose,
            Extra.Bell, Gold, new[] { C(1f, 0.72f, 0.35f), C(1f, 0.9f, 0.6f) },
            new Voice(81, new[] { 0, -3, 2 }, Wave.Triangle, 0.1f, Vibrato: 0.02f)),
        new(CharacterCode.Yok_m_04, "もこたん", 1, C(0.8f, 0.72f, 1f), C(1f, 0.95f, 0.55f), Pattern.Stars, Eyes.Round, Mouth.Open, Pink,
            Extra.Scarf, C(0.45f, 0.7f, 1f), new[] { C(0.8f, 0.72f, 1f), C(1f, 0.8f, 0.9f) },
            new Voice(72, new[] { 0, 5, 9 }, Wave.Sine, 0.11f)),
        // Model 0, one horn and little arms.
        new(CharacterCode.Yok_m_05, "つのっち", 0, C(0.55f, 0.82f, 1f), White, Pattern.Spots, Eyes.Round, Mouth.Fang, Pink,
            Extra.None, White, new[] { Gold, C(0.55f, 0.82f, 1f) },
            new Voice(69, new[] { 0, 12 }, Wave.Square, 0.09f)),
        new(CharacterCode.Yok_m_06, "ぽかぽか", 0, C(1f, 0.7f, 0.42f), C(1f, 0.95f, 0.6f), Pattern.Zigzag, Eyes.Happy, Mouth.Open, Rose,
            Extra.None, White, new[] { C(0.98f, 0.97f, 0.9f), C(1f, 0.7f, 0.42f) },
            new Voice(74, new[] { 0, 2, 4, 7 }, Wave.Triangle, 0.06f)),
        new(CharacterCode.Yok_m_07, "しろまる", 0, C(0.97f, 0.96f, 1f), C(1f, 0.62f, 0.75f), Pattern.Hearts, Eyes.Sparkle, Mouth.Smile, Pink,
            Extra.Bow, C(0.5f, 0.75f, 1f), new[] { C(1f, 0.62f, 0.75f), C(0.97f, 0.96f, 1f) },
            new Voice(84, new[] { 0, -5 }, Wave.Sine, 0.13f, Vibrato: 0.03f)),
        new(CharacterCode.Yok_m_08, "ぴょんた", 0, C(0.66f, 0.95f, 0.5f), C(0.4f, 0.78f, 0.35f), Pattern.Checks, Eyes.Wink, Mouth.Tongue, Rose,
            Extra.Star, Gold, new[] { C(1f, 0.55f, 0.4f), C(0.66f, 0.95f, 0.5f) },
            new Voice(71, new[] { 0, 7, 0, 7 }, Wave.Square, 0.05f)),
        // Model 2, a flame tip.
        new(CharacterCode.Yok_m_09, "ゆらり", 2, C(0.55f, 0.95f, 1f), C(0.85f, 1f, 1f), Pattern.None, Eyes.Sleepy, Mouth.Oh, Pink,
            Extra.None, White, new[] { C(0.85f, 1f, 1f), C(0.55f, 0.95f, 1f) },
            new Voice(67, new[] { 0, 4 }, Wave.Sine, 0.18f, Vibrato: 0.05f, Glide: 5f)),
        new(CharacterCode.Yok_m_10, "ほのりん", 2, C(1f, 0.62f, 0.55f), C(1f, 0.86f, 0.45f), Pattern.Belly, Eyes.Round, Mouth.Smile, Rose,
            Extra.Heart, C(1f, 0.35f, 0.45f), new[] { C(1f, 0.86f, 0.45f), C(1f, 0.62f, 0.55f) },
            new Voice(77, new[] { 0, 3, 7 }, Wave.Triangle, 0.09f)),
        new(CharacterCode.Yok_m_11, "ぷるる", 2, C(0.85f, 0.6f, 1f), C(0.65f, 0.42f, 0.95f), Pattern.Spots, Eyes.Happy, Mouth.Tongue, Pink,
            Extra.Scarf, C(1f, 0.8f, 0.35f), new[] { C(1f, 0.75f, 1f), C(0.85f, 0.6f, 1f) },
            new Voice(73, new[] { 0, 0, 5 }, Wave.Sine, 0.07f, Vibrato: 0.06f)),
        new(CharacterCode.Yok_m_12, "そよか", 2, C(0.6f, 1f, 0.75f), C(0.95f, 1f, 0.7f), Pattern.Stripes, Eyes.Sparkle, Mouth.Cat, Pink,
            Extra.Flower, C(1f, 0.6f, 0.8f), new[] { C(0.95f, 1f, 0.7f), C(0.6f, 1f, 0.75f) },
            new Voice(80, new[] { 0, 5, 2 }, Wave.Triangle, 0.1f, Glide: -2f)),
        // Model 3, two antennae.
        new(CharacterCode.Yok_m_13, "ピピ", 3, C(0.82f, 1f, 0.5f), C(0.55f, 0.85f, 0.3f), Pattern.Spots, Eyes.Round, Mouth.Oh, Rose,
            Extra.None, White, new[] { C(0.4f, 0.6f, 0.3f), C(1f, 0.5f, 0.6f) },
            new Voice(86, new[] { 0, 0 }, Wave.Square, 0.05f)),
        new(CharacterCode.Yok_m_14, "もぐもぐ", 3, C(1f, 0.8f, 0.65f), C(0.9f, 0.6f, 0.45f), Pattern.Belly, Eyes.Sleepy, Mouth.Open, Rose,
            Extra.Scarf, C(0.4f, 0.8f, 0.55f), new[] { C(0.6f, 0.4f, 0.35f), C(0.5f, 0.85f, 1f) },
            new Voice(65, new[] { 0, -2, 3 }, Wave.Triangle, 0.12f)),
        new(CharacterCode.Yok_m_15, "からかさん", 8, C(0.96f, 0.95f, 1f), C(0.85f, 0.88f, 1f), Pattern.None, Eyes.Wink, Mouth.Tongue, Pink,
            Extra.None, White, new[] { C(1f, 0.4f, 0.45f), C(1f, 0.95f, 0.7f), C(0.55f, 0.38f, 0.3f) },
            new Voice(70, new[] { 0, 9, 5 }, Wave.Square, 0.08f, Vibrato: 0.02f)),
        new(CharacterCode.Yok_m_16, "キララ", 3, C(0.5f, 0.65f, 1f), C(1f, 0.95f, 0.5f), Pattern.Stars, Eyes.Sparkle, Mouth.Smile, Pink,
            Extra.None, White, new[] { C(0.3f, 0.35f, 0.7f), Gold },
            new Voice(88, new[] { 0, 4, 7, 12 }, Wave.Sine, 0.06f)),
        // The four big ones.
        new(CharacterCode.Yok_l_02, "キングポポ", 5, C(0.72f, 0.62f, 1f), C(0.98f, 0.96f, 1f), Pattern.Ermine, Eyes.Round, Mouth.Smile, Pink,
            Extra.None, White, new[] { Gold, C(1f, 0.35f, 0.45f), C(0.55f, 0.35f, 0.85f) },
            new Voice(60, new[] { 0, 4, 7 }, Wave.Triangle, 0.16f, Vibrato: 0.02f)),
        new(CharacterCode.Yok_l_01, "オニドン", 4, C(1f, 0.55f, 0.55f), C(1f, 0.85f, 0.35f), Pattern.TigerBelt, Eyes.Round, Mouth.Fang, Rose,
            Extra.None, White, new[] { C(1f, 0.92f, 0.55f), Ink },
            new Voice(55, new[] { 0, 5, 0 }, Wave.Square, 0.14f)),
        new(CharacterCode.Yok_l_03, "ニャンじろう", 6, C(0.98f, 0.96f, 0.92f), C(1f, 0.62f, 0.3f), Pattern.Patches, Eyes.Happy, Mouth.Cat, Pink,
            Extra.Bell, Gold, new[] { C(1f, 0.62f, 0.3f), Pink, C(0.35f, 0.3f, 0.35f) },
            new Voice(62, new[] { 0, 7, 4 }, Wave.Triangle, 0.15f, Glide: 3f)),
        new(CharacterCode.Yok_l_04, "ちょうちんボー", 7, C(1f, 0.72f, 0.4f), C(0.85f, 0.4f, 0.25f), Pattern.Ribs, Eyes.Sparkle, Mouth.Tongue, Rose,
            Extra.None, White, new[] { Ink, C(1f, 0.35f, 0.4f) },
            new Voice(57, new[] { 0, 3, 5, 7 }, Wave.Sine, 0.12f, Vibrato: 0.04f)),
    };

    /// <summary>The look of a ghost by code.</summary>
    public static GhostLook Of(CharacterCode code) => All[(int)code];

    /// <summary>The name shown for a ghost not caught yet.</summary>
    public const string UnknownName = "？？？";
}
