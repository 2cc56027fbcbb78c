namespace Wicket.Harrow.Libs;

public static class MD5
{
    /// <summary>The file's digest as 32 lower-case hex digits. A file that cannot be opened throws.</summary>
    public static string File2Hash(string path)
    {
        using var s = File.OpenRead(path);
        // A checksum of a file's content, not a security use.
#pragma warning disable CA5351
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(s));
#pragma warning restore CA5351
    }
}

public static class UUID
{
    /// <summary>A new random (version 4) identifier, 8-4-4-4-12 in lower-case hex.</summary>
    public static string Create => Guid.NewGuid().ToString("D");
}
