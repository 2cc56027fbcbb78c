using Ember.Imaging;

namespace Ember.Tests;

/// <summary>Whatever bytes reach the decoder, it gives a picture or its own format error, within its budget.</summary>
public sealed class PngGateTests
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fuzz", "png", name);

    public static TheoryData<string> Findings => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fuzz", "png"))
        .Select(Path.GetFileName).Order()!);

    // Each file here was found by the fuzzer (bench fuzz png) or made after one of its findings.
    [Theory]
    [MemberData(nameof(Findings))]
    public void A_damaged_file_is_an_image_format_error(string name)
    {
        var bytes = File.ReadAllBytes(Fixture(name));
        Assert.Throws<ImageFormatException>(() => Png.Decode(bytes));
    }

    [Fact]
    public void A_picture_over_the_callers_budget_is_refused_before_it_is_decoded()
    {
        var png = Png.Encode(new Image(64, 48));
        Assert.Equal(64, Png.Decode(png, 64 * 48).Width);
        var e = Assert.Throws<ImageFormatException>(() => Png.Decode(png, 64 * 48 - 1));
        Assert.Contains("64x48", e.Message);
    }
}
