/*
 * Wraps file and folder calls so that callers test a return value instead of catching exceptions.
 * Methods that touch the disk hand an exception to Fail, which logs it and passes back the
 * fallback chosen at the call; FileList and its helper Walk are the ones that let it out. Text,
 * XML and binary writing all end in WriteWhole, where the target is replaced. Deleting, copying
 * and attribute clearing recurse through themselves, and FolderSize builds on FileList and
 * FileSize. Nothing is kept between calls.
 */
using System.Text;
using System.Xml;
using Ember;

namespace Wicket.Harrow.Libs;

/// <summary>
/// File and folder operations that never throw: a failure is a plain result (false, "", an empty array or 0)
/// and one line in the engine's log. Whole files are written beside the target and renamed over it, so a
/// kill in the middle never leaves half a file.
/// </summary>
public static class FileIO
{
    /// <summary>
    /// Shift JIS is not among the encodings .NET offers by default. The provider has to be
    /// registered before WriteText asks for it, and a static constructor runs before the first use
    /// of the class.
    /// </summary>
    static FileIO() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public static string ReadText(string path) => ReadText(path, Encoding.UTF8);

    public static string ReadText(string path, Encoding encoding)
    {
        // A byte-order mark in the file overrides the given encoding and is left out of the
        // result. An empty file also gives "", so the return value alone does not show a failure.
        try { return File.ReadAllText(path, encoding); }
        catch (Exception e) { return Fail(nameof(ReadText), path, e, ""); }
    }

    public static bool WriteText(string path, string text) => WriteText(path, text, Encoding.UTF8);

    /// <summary>The text and one line terminator; UTF-8 files begin with the byte-order mark, ASCII is written as Shift JIS.</summary>
    public static bool WriteText(string path, string text, Encoding encoding)
    {
        try
        {
            // The ASCII encoder would turn each character above 127 into a question mark; Shift
            // JIS keeps the Japanese ones. The code page test also catches ASCII encodings of
            // another type.
            if (encoding is ASCIIEncoding || encoding.CodePage == 20127) encoding = Encoding.GetEncoding("shift_jis");
            // The terminator is added even if the text already ends in one, so reading the file
            // back gives the text plus a line end.
            var body = encoding.GetBytes(text + Environment.NewLine);
            // GetBytes never emits the mark, so it is put in front by hand: three bytes for
            // Encoding.UTF8, none for Shift JIS, whose body then starts at 0.
            var preamble = encoding.GetPreamble();
            var bytes = new byte[preamble.Length + body.Length];
            preamble.CopyTo(bytes, 0);
            body.CopyTo(bytes, preamble.Length);
            WriteWhole(path, bytes);
            return true;
        }
        catch (Exception e) { return Fail(nameof(WriteText), path, e, false); }
    }

    /// <summary>The document indented with one tab a level, as UTF-8 text.</summary>
    public static bool WriteXml(string path, XmlDocument document)
    {
        string text;
        try
        {
            // The declaration names the encoding of the file, not of the buffer.
            using var buffer = new Utf8StringWriter();
            var settings = new XmlWriterSettings { Indent = true, IndentChars = "\t" };
            // The writer holds text back until it is disposed, so its block must end before the
            // buffer is read.
            using (var w = XmlWriter.Create(buffer, settings)) document.Save(w);
            text = buffer.ToString();
        }
        catch (Exception e) { return Fail(nameof(WriteXml), path, e, false); }
        // Outside the try because WriteText catches and logs its own failures; it also adds the
        // final line terminator.
        return WriteText(path, text);
    }

    public static byte[] ReadBinary(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) { return Fail(nameof(ReadBinary), path, e, Array.Empty<byte>()); }
    }

    public static bool WriteBinary(string path, byte[] bytes)
    {
        try
        {
            WriteWhole(path, bytes);
            return true;
        }
        catch (Exception e) { return Fail(nameof(WriteBinary), path, e, false); }
    }

    public static bool FileExists(string path)
    {
        try { return File.Exists(path); }
        catch (Exception e) { return Fail(nameof(FileExists), path, e, false); }
    }

    public static bool FolderExists(string path)
    {
        try { return Directory.Exists(path); }
        catch (Exception e) { return Fail(nameof(FolderExists), path, e, false); }
    }

    public static bool CreateFolder(string path)
    {
        // Missing parent folders are created too, and an existing folder is no error. The result
        // of Fail is dropped: the answer is whether the folder exists afterwards.
        try { Directory.CreateDirectory(path); }
        catch (Exception e) { Fail(nameof(CreateFolder), path, e, false); }
        return FolderExists(path);
    }

    /// <summary>A file, or a folder with everything in it.</summary>
    public static bool Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            // A path that does not exist counts as deleted, so repeating a delete gives true.
            if (!Directory.Exists(path)) return true;
            foreach (var f in Directory.GetFiles(path))
            {
                // Windows refuses to delete a read-only file, so the attributes are reset first.
                File.SetAttributes(f, FileAttributes.Normal);
                File.Delete(f);
            }
            // The first subfolder that fails ends the work with false; what was removed before it
            // stays removed.
            foreach (var d in Directory.GetDirectories(path))
                if (!Delete(d)) return false;
            // The folder should be empty by now. Without the recursive flag, a file that has
            // appeared meanwhile makes this fail instead of vanishing unseen.
            Directory.Delete(path, false);
            return true;
        }
        catch (Exception e) { return Fail(nameof(Delete), path, e, false); }
    }

    public static string Parent(string path)
    {
        // A root has no parent and gives null, which becomes ""; a bare file name gives "" as
        // well.
        try { return Path.GetDirectoryName(path) ?? ""; }
        catch (Exception e) { return Fail(nameof(Parent), path, e, ""); }
    }

    public static bool FileMove(string src, string exp)
    {
        try
        {
            // Without the overwrite flag an existing target throws, which the caller sees as
            // false.
            File.Move(src, exp);
            return true;
        }
        catch (Exception e) { return Fail(nameof(FileMove), src, e, false); }
    }

    public static bool FolderMove(string src, string exp)
    {
        try
        {
            // An existing target or one on another volume throws and so gives false; nothing falls
            // back to copying.
            Directory.Move(src, exp);
            return true;
        }
        catch (Exception e) { return Fail(nameof(FolderMove), src, e, false); }
    }

    /// <summary>Never overwrites: an existing target gives false and stays as it was.</summary>
    public static bool FileCopy(string src, string exp)
    {
        try
        {
            File.Copy(src, exp, false);
            return File.Exists(exp);
        }
        catch (Exception e) { return Fail(nameof(FileCopy), src, e, false); }
    }

    public static bool FolderCopy(string src, string exp) => FolderCopy(src, exp, true);

    public static bool FolderCopy(string src, string exp, bool isReplace)
    {
        try
        {
            // Replacing means the old target goes first, so none of its files remain among the new
            // ones. Without isReplace the copy merges into an existing folder and stops with false
            // at the first file name already taken, keeping what was copied so far.
            if (isReplace && Directory.Exists(exp) && !Delete(exp)) return false;
            Directory.CreateDirectory(exp);
            foreach (var f in Directory.GetFiles(src))
            {
                var target = Path.Combine(exp, Path.GetFileName(f));
                File.Copy(f, target, isReplace);
                if (!File.Exists(target)) return false;
            }
            foreach (var d in Directory.GetDirectories(src))
                if (!FolderCopy(d, Path.Combine(exp, Path.GetFileName(d)), isReplace)) return false;
            return true;
        }
        catch (Exception e) { return Fail(nameof(FolderCopy), src, e, false); }
    }

    public static string[] FolderList(string path)
    {
        try
        {
            // Skips the folder and one separator: for "data" the cut is 5 and "data/a" becomes
            // "a". The path must therefore come without a trailing separator.
            int cut = path.Length + 1;
            var dirs = Directory.GetDirectories(path);
            for (int i = 0; i < dirs.Length; i++) dirs[i] = dirs[i][cut..];
            return dirs;
        }
        catch (Exception e) { return Fail(nameof(FolderList), path, e, Array.Empty<string>()); }
    }

    /// <summary>Every file of the tree, relative to the folder, depth first. A folder that cannot be walked throws.</summary>
    public static string[] FileList(string path)
    {
        var list = new List<string>();
        // The cut stays that of the top folder through the whole recursion, so "data/x/b.txt"
        // under "data" becomes "x/b.txt". As in FolderList, the path must have no trailing
        // separator.
        Walk(path, path.Length + 1, list);
        return list.ToArray();
    }

    static void Walk(string folder, int cut, List<string> list)
    {
        foreach (var f in Directory.GetFiles(folder)) list.Add(f[cut..]);
        foreach (var d in Directory.GetDirectories(folder)) Walk(d, cut, list);
    }

    public static long FileSize(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) { return Fail(nameof(FileSize), path, e, 0L); }
    }

    public static long FolderSize(string path)
    {
        try
        {
            long sum = 0;
            // FileSize catches its own failures, so an unreadable file adds 0 and the sum goes on,
            // while a folder that cannot be walked makes the whole result 0.
            foreach (var f in FileList(path)) sum += FileSize(Path.Combine(path, f));
            return sum;
        }
        catch (Exception e) { return Fail(nameof(FolderSize), path, e, 0L); }
    }

    /// <summary>A byte count for people: "512 Byte", "1.50 KB", "20.0 KB", "500 KB", "1.50 MB" and so on.</summary>
    public static string DataSizeString(long size)
    {
        // Units are steps of 1024, and decimals shrink as the number grows. The limits test the
        // unrounded value: 1047552 bytes are 1023 KB, still below 1 MB, and give "1023 KB". The
        // decimal sign follows the current culture.
        float kb = size / 1024f, mb = kb / 1024f, gb = mb / 1024f, tb = gb / 1024f;
        if (kb < 1f) return string.Format("{0:0} Byte", size);
        if (kb < 10f) return string.Format("{0:0.00} KB", kb);
        if (kb < 100f) return string.Format("{0:0.0} KB", kb);
        if (mb < 1f) return string.Format("{0:0} KB", kb);
        if (mb < 10f) return string.Format("{0:0.00} MB", mb);
        if (mb < 100f) return string.Format("{0:0.0} MB", mb);
        if (gb < 1f) return string.Format("{0:0} MB", mb);
        if (gb < 10f) return string.Format("{0:0.00} GB", gb);
        if (gb < 100f) return string.Format("{0:0.0} GB", gb);
        if (tb < 1f) return string.Format("{0:0} GB", gb);
        if (tb < 10f) return string.Format("{0:0.00} TB", tb);
        if (tb < 100f) return string.Format("{0:0.0} TB", tb);
        return string.Format("{0:0} TB", tb);
    }

    public static void RemoveReadonlyAttribute(string folder)
    {
        try
        {
            File.SetAttributes(folder, FileAttributes.Normal);
            // Only read-only files are touched, but those lose their other attributes too, such as
            // hidden. A failure in a subfolder is caught by its own call, so its siblings are
            // still handled.
            foreach (var f in Directory.GetFiles(folder))
                if ((File.GetAttributes(f) & FileAttributes.ReadOnly) != 0) File.SetAttributes(f, FileAttributes.Normal);
            foreach (var d in Directory.GetDirectories(folder)) RemoveReadonlyAttribute(d);
        }
        catch (Exception e) { Fail(nameof(RemoveReadonlyAttribute), folder, e, false); }
    }

    /// <summary>
    /// Writes beside the target, flushes to the disk and renames over it. A read-only target is refused
    /// outright, since a rename would replace it whatever its attribute says.
    /// </summary>
    static void WriteWhole(string path, byte[] bytes)
    {
        if (File.Exists(path) && (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0)
            throw new UnauthorizedAccessException($"the file is read-only: {path}");
        if (Directory.Exists(path)) throw new IOException($"the path is a folder: {path}");
        // The full path is taken first so that a bare file name resolves to the current folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The temporary file shares the target's folder, so the move is a rename within one
        // volume. The random part keeps simultaneous writers apart, and CreateNew throws if the
        // name is taken.
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                s.Write(bytes);
                // Forces the bytes to the disk before the rename; otherwise a power cut could
                // leave the new name on incomplete content.
                s.Flush(true);
            }
            // Runs after the stream is closed, since Windows will not move a file held open
            // without sharing.
            File.Move(temp, path, true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the first exception is the one that reaches
            // the caller.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// A plain StringWriter reports UTF-16, and XmlWriter would put that into the declaration of a
    /// file stored as UTF-8.
    /// </summary>
    sealed class Utf8StringWriter : StringWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
    }

    static T Fail<T>(string operation, string path, Exception e, T result)
    {
        Log.Warning($"FileIO.{operation} \"{path}\": {e.Message}");
        return result;
    }
}
