using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ember;

/// <summary>
/// Starts the programs the engine runs (ffmpeg for movies and cameras) so that each ends with the game however
/// the game ends: a normal quit, an exception, SIGTERM, or a kill that gives the game no say. The first three are
/// handled here; for the kill, a small per-platform guard ties the child to the game's life
/// (<see cref="ChildGuard"/>).
/// </summary>
public static class ChildProcesses
{
    static readonly object gate = new();
    static readonly HashSet<Process> live = new();
    static readonly BlockingCollection<Action> launches = new();
    static ChildGuard? guard;
    static Thread? launcher;

    /// <summary>The programs started through here that are still running.</summary>
    public static int Running
    {
        get
        {
            lock (gate)
            {
                live.RemoveWhere(HasExited);
                return live.Count;
            }
        }
    }

    /// <summary>How children are tied to the game on this machine, for the log.</summary>
    public static string GuardName => Guard.Name;

    static ChildGuard Guard
    {
        get
        {
            lock (gate) return guard ??= ChildGuard.ForThisPlatform();
        }
    }

    /// <summary>
    /// Starts the program; throws as <see cref="Process.Start(ProcessStartInfo)"/> does. The start happens on one
    /// thread that lives as long as the game: on Linux a child's tie to its parent is to the thread that started it.
    /// </summary>
    public static Process Start(ProcessStartInfo psi)
    {
        ArgumentNullException.ThrowIfNull(psi);
        EnsureLauncher();
        var g = Guard;
        var done = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        launches.Add(() =>
        {
            try
            {
                var p = Process.Start(g.Wrap(psi)) ?? throw new InvalidOperationException($"'{psi.FileName}' did not start");
                g.Adopt(p);
                lock (gate) live.Add(p);
                done.SetResult(p);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        try
        {
            return done.Task.GetAwaiter().GetResult();
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    /// <summary>Ends a child and whatever it started; nothing when it has ended.</summary>
    public static void Stop(Process p)
    {
        ArgumentNullException.ThrowIfNull(p);
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        Guard.Release(p);
        lock (gate) live.Remove(p);
    }

    /// <summary>Ends every child still running (the game is ending).</summary>
    public static void StopAll()
    {
        Process[] all;
        lock (gate) all = [.. live];
        foreach (var p in all) Stop(p);
    }

    static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    static void EnsureLauncher()
    {
        lock (gate)
        {
            if (launcher != null) return;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
            AppDomain.CurrentDomain.UnhandledException += (_, _) => StopAll();
            launcher = new Thread(() =>
            {
                foreach (var launch in launches.GetConsumingEnumerable()) launch();
            })
            { IsBackground = true, Name = "child launcher" };
            launcher.Start();
        }
    }
}

/// <summary>
/// Ties a child to the game so that the system ends it when the game is killed. Linux: util-linux's setpriv sets
/// the parent-death signal and then runs the program in its own place. macOS (and a Linux without setpriv): a
/// watchdog shell that waits on a pipe from the game and kills the child when the pipe closes. Windows: a job
/// object that kills its processes when its last handle, the game's, closes.
/// </summary>
internal abstract class ChildGuard
{
    public abstract string Name { get; }

    public virtual ProcessStartInfo Wrap(ProcessStartInfo psi) => psi;

    public virtual void Adopt(Process p) { }

    public virtual void Release(Process p) { }

    public static ChildGuard ForThisPlatform()
    {
        if (OperatingSystem.IsWindows()) return new JobGuard();
        if (OperatingSystem.IsLinux() && ParentDeathGuard.Find() is { } setpriv) return new ParentDeathGuard(setpriv);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return new WatchdogGuard();
        return new NoGuard();
    }

    sealed class NoGuard : ChildGuard
    {
        public override string Name => "none (ended on quit only)";
    }

    sealed class ParentDeathGuard(string setpriv) : ChildGuard
    {
        public override string Name => "parent-death signal (setpriv)";

        public static string? Find()
        {
            foreach (var dir in new[] { "/usr/bin", "/bin", "/usr/sbin", "/sbin" })
            {
                var path = Path.Combine(dir, "setpriv");
                if (!File.Exists(path)) continue;
                try
                {
                    var psi = new ProcessStartInfo(path, "--help") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                    using var p = Process.Start(psi);
                    if (p == null) continue;
                    var help = p.StandardOutput.ReadToEnd();
                    p.WaitForExit(5000);
                    if (help.Contains("--pdeathsig", StringComparison.Ordinal)) return path;
                }
                catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException) { }
            }
            return null;
        }

        public override ProcessStartInfo Wrap(ProcessStartInfo psi)
        {
            // setpriv itself always starts: a program that cannot must fail here, as a plain start would.
            var program = Runnable(psi.FileName);
            var w = Copy(psi, setpriv);
            foreach (var a in new[] { "--pdeathsig", "KILL", "--", program }) w.ArgumentList.Add(a);
            foreach (var a in psi.ArgumentList) w.ArgumentList.Add(a);
            return w;
        }
    }

    /// <summary>The program's full path, or the error a start of it would give.</summary>
    static string Runnable(string fileName)
    {
        string? found = null;
        if (fileName.Contains('/', StringComparison.Ordinal)) found = File.Exists(fileName) ? Path.GetFullPath(fileName) : null;
        else
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, fileName);
                if (File.Exists(candidate)) { found = candidate; break; }
            }
        if (found == null) throw new Win32Exception(2, $"An error occurred trying to start process '{fileName}': No such file or directory");
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode Exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            if ((File.GetUnixFileMode(found) & Exec) == 0)
                throw new Win32Exception(13, $"An error occurred trying to start process '{fileName}': Permission denied");
        }
        return found;
    }

    sealed class WatchdogGuard : ChildGuard
    {
        readonly Dictionary<int, Process> dogs = new();

        public override string Name => "watchdog (sh)";

        public override void Adopt(Process p)
        {
            // The pid is the only argument and the script is fixed: nothing from outside reaches the shell.
            var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true };
            foreach (var a in new[] { "-c", "read _; kill -KILL \"$1\" 2>/dev/null", "watchdog", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            try
            {
                var dog = Process.Start(psi);
                if (dog != null) lock (dogs) dogs[p.Id] = dog;
            }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException) { }
        }

        public override void Release(Process p)
        {
            Process? dog;
            lock (dogs)
            {
                if (!dogs.Remove(p.Id, out dog)) return;
            }
            // Killed rather than told: the child's pid may already be another program's.
            try { if (!dog.HasExited) dog.Kill(); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
            dog.Dispose();
        }
    }

    sealed class JobGuard : ChildGuard
    {
        nint job;

        public override string Name => "job object";

        public override void Adopt(Process p)
        {
            if (!OperatingSystem.IsWindows()) return;
            if (job == 0) job = Jobs.CreateKillOnClose();
            if (job != 0) Jobs.Assign(job, p.Handle);
        }
    }

    static ProcessStartInfo Copy(ProcessStartInfo psi, string fileName) => new(fileName)
    {
        UseShellExecute = psi.UseShellExecute,
        RedirectStandardInput = psi.RedirectStandardInput,
        RedirectStandardOutput = psi.RedirectStandardOutput,
        RedirectStandardError = psi.RedirectStandardError,
        CreateNoWindow = psi.CreateNoWindow,
        WorkingDirectory = psi.WorkingDirectory,
    };

    static class Jobs
    {
        const int JobObjectExtendedLimitInformation = 9;
        const uint KillOnJobClose = 0x2000;

        [StructLayout(LayoutKind.Sequential)]
        struct BasicLimits
        {
            public long PerProcessUserTimeLimit, PerJobUserTimeLimit;
            public uint LimitFlags;
            public nuint MinimumWorkingSetSize, MaximumWorkingSetSize;
            public uint ActiveProcessLimit;
            public nuint Affinity;
            public uint PriorityClass, SchedulingClass;
        }

        [StructLayout(LayoutKind.Sequential)]
        struct IoCounters
        {
            public ulong ReadOperationCount, WriteOperationCount, OtherOperationCount, ReadTransferCount, WriteTransferCount, OtherTransferCount;
        }

        [StructLayout(LayoutKind.Sequential)]
        struct ExtendedLimits
        {
            public BasicLimits Basic;
            public IoCounters Io;
            public nuint ProcessMemoryLimit, JobMemoryLimit, PeakProcessMemoryUsed, PeakJobMemoryUsed;
        }

        public static nint CreateKillOnClose()
        {
            var job = CreateJobObjectW(0, null);
            if (job == 0) return 0;
            var info = new ExtendedLimits { Basic = new BasicLimits { LimitFlags = KillOnJobClose } };
            return SetInformationJobObject(job, JobObjectExtendedLimitInformation, ref info, (uint)Marshal.SizeOf<ExtendedLimits>()) ? job : 0;
        }

        public static void Assign(nint job, nint process) => AssignProcessToJobObject(job, process);

        [DllImport("kernel32", SetLastError = true, CharSet = CharSet.Unicode)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        static extern nint CreateJobObjectW(nint attributes, string? name);

        [DllImport("kernel32", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [return: MarshalAs(UnmanagedType.Bool)]
        static extern bool SetInformationJobObject(nint job, int infoClass, ref ExtendedLimits info, uint length);

        [DllImport("kernel32", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
        [return: MarshalAs(UnmanagedType.Bool)]
        static extern bool AssignProcessToJobObject(nint job, nint process);
    }
}
