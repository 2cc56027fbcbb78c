using Ember;
using Ember.Raylib;
using Lumentrack.Content;
using Lumentrack.Content.Art;

namespace Lumentrack.Tests.Languages;

/// <summary>
/// The bundled font as the window lays text out (rasterized on the CPU, so no window is needed), and its character
/// map as the file holds it: texts are measured and checked against what players see, whatever fonts the machine has.
/// </summary>
static class BundledFont
{
    static readonly Lazy<Font> window = new(() => RaylibFonts.Load(ContentRegistry.FontPath, ContentRegistry.FontSize, ContentRegistry.FontCodepoints()));
    static readonly Lazy<GlyphOutlines> outlines = new(() => GlyphOutlines.Load(ContentRegistry.FontPath));

    /// <summary>The font with the glyphs the app loads, at the size the app loads it.</summary>
    public static Font Window => window.Value;

    /// <summary>True when the font file has a glyph for the character and the app loads it.</summary>
    public static bool Draws(int codepoint) =>
        outlines.Value.Has(codepoint) && ContentRegistry.FontCodepoints().Contains(codepoint);
}
