using System.Text.Json;
using Ember;
using Ember.UI;
using Lumentrack.Content.Languages;
using Lumentrack.Tests.Languages;

namespace Lumentrack.Tests.Content;

/// <summary>
/// The texts of the game laid out with the bundled font as the window draws it, at the sizes and widths they are
/// shown at and narrower: no line break splits a phrase or a word that would fit on a line.
/// </summary>
public class LineBreakTests
{
    const string PhraseEnds = "。、，．！？";

    /// <summary>The wrapped texts of every language: the about sections (21 at 430 wide) and the dialog messages (28 down to 16 at 560 wide).</summary>
    public static TheoryData<string, int, float> Texts()
    {
        var rows = new List<(string, int, float)>();
        foreach (var set in LanguageSet.All)
        {
            foreach (var section in set.About) rows.Add((section.BodyText, 21, 430f));
            using var dialogs = JsonDocument.Parse(set.DialogJson);
            foreach (var d in dialogs.RootElement.EnumerateObject())
                foreach (int size in new[] { 28, 22, 16 })
                    rows.Add((d.Value.GetProperty("body").GetString()!, size, 560f));
        }
        var data = new TheoryData<string, int, float>();
        // The version line reads the same in both languages.
        foreach (var (text, size, width) in rows.Distinct()) data.Add(text, size, width);
        return data;
    }

    static List<TextLine> Lines(string text, int size, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, BundledFont.Window, size, width, lines);
        return lines;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void No_break_splits_a_phrase_that_fits_on_a_line(string text, int size, float shownWidth)
    {
        var font = BundledFont.Window;
        // As shown, and narrower, as a smaller box or a larger size would make it.
        for (float width = shownWidth; width >= 160f; width -= 15f)
        {
            var lines = Lines(text, size, width);
            for (int k = 0; k + 1 < lines.Count; k++)
            {
                int end = lines[k].start + lines[k].length, next = lines[k + 1].start;
                if (text.AsSpan(end, next - end).ContainsAny(" \u3000")) continue;
                if (end > 0 && PhraseEnds.Contains(text[end - 1])) continue;
                var phrase = Phrase(text, end - 1, end);
                Assert.True(font.MeasureLine(phrase, size) > width,
                    $"at {width}: '{text.Substring(lines[k].start, lines[k].length)}' / '{text[next..]}' splits '{phrase}'");
            }
        }
    }

    /// <summary>The phrase round a place in the text: from the last space or phrase end before it to the next one.</summary>
    static string Phrase(string text, int from, int to)
    {
        int a = from, b = to;
        while (a > 0 && !IsSpace(text[a - 1]) && !PhraseEnds.Contains(text[a - 1])) a--;
        while (b < text.Length && !IsSpace(text[b]) && !PhraseEnds.Contains(text[b - 1])) b++;
        return text[a..b];
    }

    static bool IsSpace(char c) => c is ' ' or '\u3000';

    [Theory]
    [InlineData("汽車の ちかくの おばけを", "ちかくの")]
    [InlineData("お子さまが レバーで", "お子さまが")]
    [InlineData("開きます。よろしいですか？", "よろしいですか？")]
    public void The_words_that_broke_stay_whole_where_they_are_shown(string context, string word)
    {
        var shown = Texts().Select(row => ((string)row[0], (int)row[1], (float)row[2])).Where(t => t.Item1.Contains(context, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shown);
        foreach (var (text, size, width) in shown)
        {
            var lines = Lines(text, size, width);
            for (int at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal))
                Assert.Contains(lines, l => l.start <= at && at + word.Length <= l.start + l.length);
        }
    }
}
