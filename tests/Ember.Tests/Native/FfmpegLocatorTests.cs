namespace Ember.Tests.Native;

/// <summary>Where the game finds the ffmpeg program on each desktop.</summary>
public sealed class FfmpegLocatorTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("lumentrack-ffmpeg-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Touch(string relative)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
        return path;
    }

    string At(string relative) => Path.Combine(root, relative);

    public static TheoryData<string[], string, bool, string?> Cases() => new()
    {
        // files present, PATH (folders under the test's root, ':'/';' as the platform writes it), Windows, the one found
        { new[] { "game/ffmpeg", "a/ffmpeg" }, "a", false, "game/ffmpeg" },          // beside the game before the PATH
        { new[] { "a/ffmpeg", "b/ffmpeg" }, "x:b:a", false, "b/ffmpeg" },             // the PATH in its order
        { new[] { "b/ffmpeg.exe" }, "a;\"b\"", true, "b/ffmpeg.exe" },               // Windows: .exe, quoted folders
        { new[] { "game/ffmpeg/bin/ffmpeg.exe", "a/ffmpeg.exe" }, "a", true, "game/ffmpeg/bin/ffmpeg.exe" }, // an unpacked Windows build
        { new[] { "a/ffmpeg.exe" }, "a", false, null },                                // elsewhere .exe is not the program
        { Array.Empty<string>(), "a:b", false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_program_beside_the_game_comes_first_then_the_path(string[] files, string path, bool windows, string? expected)
    {
        foreach (var f in files) Touch(f);
        Directory.CreateDirectory(At("game"));
        char sep = windows ? ';' : ':';
        var pathVariable = string.Join(sep, path.Split(sep).Select(d => d.StartsWith('"') ? $"\"{At(d.Trim('"'))}\"" : At(d)));

        var found = FfmpegLocator.Locate("ffmpeg", new FfmpegLocator.Places(At("game"), pathVariable, windows, Mac: false));

        Assert.Equal(expected == null ? null : Path.GetFullPath(At(expected)), found);
    }

    [Fact]
    public void A_path_given_is_taken_as_it_is()
    {
        var program = Touch("tools/my-ffmpeg");
        var places = new FfmpegLocator.Places(At("game"), At("tools"), Windows: false, Mac: false);

        Assert.Equal(program, FfmpegLocator.Locate(program, places));
        Assert.Null(FfmpegLocator.Locate(At("tools/missing"), places));
        Assert.Null(FfmpegLocator.Locate("", places));
    }
}
