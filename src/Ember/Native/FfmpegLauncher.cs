using System.Diagnostics;

namespace Ember;

/// <summary>
/// The one place the engine starts ffmpeg. A stream address from outside is checked first (http or https only)
/// and ffmpeg is told that those are the only protocols it may open, so neither an address nor a redirect can
/// make it read a local file, a pipe or a raw socket. Every process started here ends with the game
/// (<see cref="ChildProcesses"/>).
/// </summary>
public static class FfmpegLauncher
{
    /// <summary>What ffmpeg may open for a stream: its web protocols and what they stand on.</summary>
    public const string StreamProtocols = "http,https,tcp,tls,crypto";

    /// <summary>True for an absolute http or https address; otherwise false with the reason.</summary>
    public static bool IsStreamAddress(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            reason = "no address";
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || address.Trim() != address)
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"the scheme '{uri.Scheme}' is not http or https";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }
        return true;
    }

    /// <summary>The arguments for reading a stream: the address after the protocol list, one argument, never a shell's.</summary>
    public static List<string> StreamArguments(string address, IEnumerable<string> output)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-nostats", "-loglevel", "info", "-protocol_whitelist", StreamProtocols, "-i", address };
        args.AddRange(output);
        return args;
    }

    /// <summary>Starts ffmpeg on a stream; throws <see cref="ArgumentException"/> for an address that is not http or https.</summary>
    public static Process StartStream(string ffmpeg, string address, IEnumerable<string> output)
    {
        if (!IsStreamAddress(address, out var why)) throw new ArgumentException($"'{address}' cannot be streamed: {why}", nameof(address));
        return ChildProcesses.Start(FfmpegOutput.StartInfo(ffmpeg, StreamArguments(address, output)));
    }

    /// <summary>Starts ffmpeg on arguments the engine made itself (a camera device).</summary>
    public static Process Start(ProcessStartInfo psi) => ChildProcesses.Start(psi);

    /// <summary>Ends an ffmpeg started here.</summary>
    public static void Stop(Process p) => ChildProcesses.Stop(p);
}
