/*
 * Checks the file helpers on a real folder: text, binary and XML writing, copying, listing, sizes,
 * hashing and ids. The helpers mostly answer a failure with a plain value (false, zero or empty
 * text) plus a log line, so the constructor captures the log and the failure tests check both. The
 * few calls that throw instead are pinned separately. Tests build their paths under DataPath,
 * which the constructor creates because several of them use it directly.
 */
using System.Text;
using System.Xml;
using Ember;
using Wicket.Harrow.Libs;

namespace Lumentrack.Tests.Libs;

public sealed class FileIOTests : LumenTest
{
    readonly List<string> log = new();

    public FileIOTests()
    {
        Log.Enabled = true;
        Log.Sink = (_, text) => log.Add(text);
        Directory.CreateDirectory(DataPath);
    }

    string At(params string[] parts) => Path.Combine(DataPath, Path.Combine(parts));

    [Fact]
    public void WriteText_MakesTheFoldersAndEndsWithOneLineTerminator()
    {
        var path = At("a", "b", "note.txt");
        Assert.True(FileIO.WriteText(path, "おばけ"));
        var bytes = File.ReadAllBytes(path);
        // The file starts with the UTF-8 byte order mark, yet ReadText hands back the text without
        // it.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("おばけ" + Environment.NewLine, FileIO.ReadText(path));
        // Written whole beside the target and renamed: nothing is left over.
        Assert.Single(Directory.GetFiles(At("a", "b")));

        // A second write replaces the content; appending would leave both lines.
        Assert.True(FileIO.WriteText(path, "x"));
        Assert.Equal("x" + Environment.NewLine, FileIO.ReadText(path));
    }

    [Fact]
    public void WriteText_WithAscii_WritesShiftJis()
    {
        var path = At("sjis.txt");
        // Passing ASCII selects Shift-JIS: real ASCII would turn both characters into question
        // marks. Reading needs the encoding named explicitly.
        Assert.True(FileIO.WriteText(path, "汽車", Encoding.ASCII));
        var sjis = Encoding.GetEncoding("shift_jis");
        Assert.Equal(sjis.GetBytes("汽車" + Environment.NewLine), File.ReadAllBytes(path));
        Assert.Equal("汽車" + Environment.NewLine, FileIO.ReadText(path, sjis));
    }

    [Fact]
    public void WriteXml_IsIndentedWithTabsAndDeclaresWhatItIs()
    {
        var doc = new XmlDocument();
        doc.LoadXml("<a><b>1</b></a>");
        var path = At("doc.xml");
        Assert.True(FileIO.WriteXml(path, doc));
        var text = FileIO.ReadText(path);
        // Matches whether lines end in \n or \r\n, since only the characters just before the tag
        // are compared.
        Assert.Contains("\n\t<b>1</b>", text);
        var back = new XmlDocument();
        back.Load(path);
        Assert.Equal("1", back.DocumentElement!["b"]!.InnerText);
    }

    /// <summary>
    /// Each row holds a label, an operation that receives DataPath, and the result expected. The
    /// results are compared as boxed objects, so the numeric type must match too: 0 for an int
    /// length, 0L for a long size.
    /// </summary>
    public static TheoryData<string, Func<string, object>, object> Failures => new()
    {
        { "missing folder: read text", p => FileIO.ReadText(Path.Combine(p, "none", "x.txt")), "" },
        { "missing folder: read bytes", p => FileIO.ReadBinary(Path.Combine(p, "none", "x.bin")).Length, 0 },
        { "missing folder: size", p => FileIO.FileSize(Path.Combine(p, "none", "x.bin")), 0L },
        { "missing folder: folder size", p => FileIO.FolderSize(Path.Combine(p, "none")), 0L },
        { "missing folder: list", p => FileIO.FolderList(Path.Combine(p, "none")).Length, 0 },
        { "missing folder: move", p => FileIO.FileMove(Path.Combine(p, "none", "a"), Path.Combine(p, "b")), false },
        { "directory: read text", p => FileIO.ReadText(p), "" },
        { "directory: write text", p => FileIO.WriteText(p, "x"), false },
        { "directory: write bytes", p => FileIO.WriteBinary(p, new byte[] { 1 }), false },
        { "directory: copy", p => FileIO.FileCopy(p, Path.Combine(p, "copy")), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_ArePlainResultsWithALogLine(string what, Func<string, object> operation, object expected)
    {
        Assert.Equal(expected, operation(DataPath));
        // xUnit builds a new instance for each row, so the log starts empty and exactly one line
        // must come from this operation. The label names the row when the count is wrong.
        Assert.True(log.Count == 1, $"{what}: {log.Count} log lines");
        Assert.StartsWith("FileIO.", log[0]);
    }

    [Fact]
    public void AReadOnlyFile_IsNotReplaced()
    {
        var path = At("locked.txt");
        File.WriteAllText(path, "keep");
        File.SetAttributes(path, FileAttributes.ReadOnly);
        // The finally block clears the attribute even when an assertion fails, so no undeletable
        // file stays behind.
        try
        {
            Assert.False(FileIO.WriteText(path, "lost"));
            Assert.False(FileIO.WriteBinary(path, new byte[] { 1, 2 }));
            Assert.Equal("keep", File.ReadAllText(path));
            Assert.Equal(2, log.Count);
            // The refused writes must not leave a temporary file next to the target.
            Assert.Single(Directory.GetFiles(DataPath));

            // Takes the folder, and clears the attribute on the file inside it.
            FileIO.RemoveReadonlyAttribute(DataPath);
            Assert.True(FileIO.WriteText(path, "now"));
        }
        finally { File.SetAttributes(path, FileAttributes.Normal); }
    }

    /// <summary>
    /// Unlike FolderList, which gives an empty array for a missing folder, FileList lets the
    /// exception through.
    /// </summary>
    [Fact]
    public void FileList_OfAMissingFolder_Throws() =>
        Assert.Throws<DirectoryNotFoundException>(() => FileIO.FileList(At("none")));

    /// <summary>
    /// Units step by 1024 and show three significant digits above bytes: 1536 / 1024 is 1.50 KB,
    /// 20480 / 1024 is 20.0 KB and 512000 / 1024 is 500 KB.
    /// </summary>
    [Theory]
    [InlineData(512L, "512 Byte")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(20480L, "20.0 KB")]
    [InlineData(512000L, "500 KB")]
    [InlineData(1572864L, "1.50 MB")]
    [InlineData(1610612736L, "1.50 GB")]
    [InlineData(200L * 1024 * 1024 * 1024 * 1024, "200 TB")]
    public void DataSizeString_ShowsTheUnitThatFits(long size, string expected) =>
        Assert.Equal(expected, FileIO.DataSizeString(size));

    [Fact]
    public void FolderCopy_CopiesTheWholeTree_AndFileCopyNeverOverwrites()
    {
        FileIO.WriteText(At("src", "top.txt"), "t");
        FileIO.WriteText(At("src", "one", "a.txt"), "a");
        FileIO.WriteText(At("src", "two", "deep", "b.txt"), "b");
        Assert.True(FileIO.FolderCopy(At("src"), At("dst")));

        var listed = FileIO.FileList(At("dst"));
        Array.Sort(listed, StringComparer.Ordinal);
        // FileList gives paths relative to the folder it is asked about, at every depth. Both
        // sides are sorted ordinally so the order of the file system does not matter.
        Assert.Equal(new[] { Path.Combine("one", "a.txt"), "top.txt", Path.Combine("two", "deep", "b.txt") }.OrderBy(s => s, StringComparer.Ordinal), listed);
        Assert.Equal(FileIO.FolderSize(At("src")), FileIO.FolderSize(At("dst")));
        Assert.Equal(new[] { "one", "two" }, FileIO.FolderList(At("dst")).OrderBy(s => s, StringComparer.Ordinal));

        // The target exists already, so the copy is refused and top.txt keeps its "t".
        Assert.False(FileIO.FileCopy(At("src", "one", "a.txt"), At("dst", "top.txt")));
        Assert.Equal("t" + Environment.NewLine, FileIO.ReadText(At("dst", "top.txt")));

        Assert.True(FileIO.Delete(At("dst")));
        Assert.False(FileIO.FolderExists(At("dst")));
    }

    [Fact]
    public void Md5AndUuid()
    {
        var path = At("abc.bin");
        File.WriteAllBytes(path, "abc"u8.ToArray());
        // The well-known MD5 digest of "abc", in lowercase hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5.File2Hash(path));
        Assert.ThrowsAny<IOException>(() => MD5.File2Hash(At("none.bin")));

        var id = UUID.Create;
        // A version 4 UUID: the third group starts with 4 and the fourth with 8, 9, a or b. Each
        // read of the property makes a new id.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.NotEqual(id, UUID.Create);
    }
}
