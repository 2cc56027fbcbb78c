/*
 * Tests the opening of addresses in an outside program and the judgement of whether a network is
 * reachable. UrlOpener.Open accepts or refuses an address, records it in both cases and, in System
 * mode, starts the opener program. Network.Judge works only from the interface facts it is given,
 * while Application.internetReachability answers through a replaceable probe that a forced offline
 * switch overrides. Both areas are steered by static settings, which must be set before the call
 * under test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;

namespace Ember.Tests.Native;

public sealed class UrlOpenerTests : EngineTest
{
    /// <summary>
    /// The refused rows cover different shapes: local paths, other schemes, text that looks like a
    /// command option, empty text, and a web scheme with no host.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/contact", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("market://details?id=com.lumentrack.app", true)]
    [InlineData("itms-apps://apps.apple.com/app/id1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Every_address_is_recorded_and_only_web_and_store_addresses_are_accepted(string url, bool accepted)
    {
        // In this mode Open still judges and records the address, so the acceptance rule is tested
        // apart from starting a program.
        UrlOpener.Mode = UrlOpenerMode.None;
        Assert.Equal(accepted, UrlOpener.Open(url));
        var record = Assert.Single(UrlOpener.Opened);
        Assert.Equal(url, record.Url);
        Assert.Equal(accepted, record.Accepted);
    }

    [Fact]
    public void Addresses_are_kept_in_order_for_the_run_and_forgotten_on_reset()
    {
        Application.OpenURL("https://example.com/a");
        Application.OpenURL("ftp://example.com/b");
        Application.OpenURL("https://example.com/c");
        Assert.Equal(new[] { "https://example.com/a", "ftp://example.com/b", "https://example.com/c" }, UrlOpener.Opened.Select(u => u.Url));
        Engine.Reset();
        Assert.Empty(UrlOpener.Opened);
    }

    [Fact]
    public void The_opener_is_started_without_a_shell_with_the_address_as_its_one_argument()
    {
        UrlOpener.Open("https://example.com/x");
        Assert.True(Uri.TryCreate("https://example.com/a b?q=$(id)&r=`id`;x", UriKind.Absolute, out var uri));
        var psi = UrlOpener.StartInfo(uri!);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(UrlOpener.DefaultProgram, psi.FileName);
        // AbsoluteUri is the escaped form, with the space as %20. As a single ArgumentList entry
        // with no shell in between, the $(id), the backticks and the semicolon stay plain text.
        Assert.Equal(new[] { uri!.AbsoluteUri }, psi.ArgumentList);
    }

    [SkippableFact]
    public void Shell_characters_in_an_address_reach_the_opener_as_text_and_run_nothing()
    {
        Skip.If(OperatingSystem.IsWindows(), "the recording opener is a POSIX shell script");
        var dir = Directory.CreateTempSubdirectory("lumentrack-opener-").FullName;
        try
        {
            var args = Path.Combine(dir, "args.txt");
            var pwned = Path.Combine(dir, "pwned");
            var script = Path.Combine(dir, "opener.sh");
            // The script writes its argument count and then each argument on its own line, so an
            // address passed whole gives "1" followed by the address.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{args}'\n");
            // Without the execute bit the system would refuse to start the script directly.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            UrlOpener.Mode = UrlOpenerMode.System;
            UrlOpener.Program = script;

            // Both the $(touch ...) part and the ;touch ...; part would create the "pwned" file if
            // a shell ever interpreted the address.
            string url = $"https://example.com/p?a=1&b=$(touch%20{pwned})&c=;touch {pwned};";
            Assert.True(UrlOpener.Open(url));
            var deadline = Stopwatch.StartNew();
            // Open does not wait for the script. The shell creates the output file before printf
            // fills it, so the loop waits for both lines and not just for the file.
            while (!File.Exists(args) || File.ReadAllLines(args).Length < 2)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), "the opener never ran");
                Thread.Yield();
            }
            var lines = File.ReadAllLines(args);
            Assert.Equal("1", lines[0]);
            // The raw text contains a space that Uri escapes, so the comparison uses the escaped
            // form.
            Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
            Assert.False(File.Exists(pwned), "a command inside the address ran");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_opener_program_gives_a_log_line_not_a_crash()
    {
        var lines = new List<string>();
        Log.Sink = (_, text) => lines.Add(text);
        UrlOpener.Mode = UrlOpenerMode.System;
        UrlOpener.Program = "/nonexistent/lumentrack-opener";
        // The address itself is acceptable; false here means the program could not be started. The
        // attempt is still recorded, as the last check shows.
        Assert.False(UrlOpener.Open("https://example.com/"));
        Assert.Contains(lines, l => l.Contains("could not open"));
        Assert.Single(UrlOpener.Opened);
    }
}

public sealed class NetworkTests : EngineTest
{
    /// <summary>
    /// With no addresses given, the array is empty, which describes an interface that is up but has
    /// no address.
    /// </summary>
    static Network.InterfaceFacts Nic(NetworkInterfaceType type, OperationalStatus status, params string[] addresses) =>
        new(type, status, addresses.Select(IPAddress.Parse).ToArray());

    /// <summary>
    /// Loopback and link-local addresses (169.254.x.x and fe80::) do not count as reaching beyond
    /// the machine. A status of Unknown still counts as usable. When a carrier and a local
    /// interface both qualify, the local one wins, even though the carrier is listed first.
    /// </summary>
    public static TheoryData<Network.InterfaceFacts[], NetworkReachability> Cases => new()
    {
        { new[] { Nic(NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", "::1") }, NetworkReachability.NotReachable },
        { new[] { Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.5") }, NetworkReachability.NotReachable },
        { new[] { Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "169.254.10.2", "fe80::1") }, NetworkReachability.NotReachable },
        { new[] { Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, NetworkReachability.NotReachable },
        { new[] { Nic(NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.5") }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Nic(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "2001:db8::5") }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Nic(NetworkInterfaceType.Unknown, OperationalStatus.Unknown, "10.0.0.3") }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { Nic(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, "100.64.0.9") }, NetworkReachability.ReachableViaCarrierDataNetwork },
        {
            new[] { Nic(NetworkInterfaceType.Wwanpp, OperationalStatus.Up, "100.64.0.9"), Nic(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "192.168.0.2") },
            NetworkReachability.ReachableViaLocalAreaNetwork
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reachability_needs_an_interface_that_is_up_with_an_address_beyond_this_machine(Network.InterfaceFacts[] nics, NetworkReachability expected) =>
        Assert.Equal(expected, Network.Judge(nics));

    [Fact]
    public void Forced_offline_answers_no_network_whatever_the_system_says()
    {
        // A fixed probe makes the answer independent of the machine. The first check shows that
        // the probe is used, so the second shows that ForcedOffline overrides it.
        Network.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        Network.ForcedOffline = true;
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
    }

    [Fact]
    public void The_real_check_answers_without_throwing()
    {
        // Whatever this machine has, the question is answered.
        Assert.True(Enum.IsDefined(Application.internetReachability));
    }
}
