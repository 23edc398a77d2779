using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ThrottleTown.EndToEnd;

/// <summary>Starts the built game as its own process, as a player would, and collects what it printed.</summary>
internal sealed partial class GameProcess : IDisposable
{
    readonly Process process;
    readonly System.Text.StringBuilder output = new();

    public GameProcess(IEnumerable<string> args, string? display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (InterruptIgnored())
        {
            // A shell without job control starts background jobs with SIGINT ignored, and a child keeps that; the game
            // honours it, so a suite run in the background would wait in vain for Ctrl+C. Give the game the default, as
            // a terminal's foreground program has (env replaces itself with dotnet, so the process id stays the game's).
            start.FileName = "env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(GameDll);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display ?? "";
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>True when this process was started with SIGINT ignored (bit 1 of the kernel's mask of ignored signals).</summary>
    static bool InterruptIgnored()
    {
        string? line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) : null;
        return line != null && (ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) & 0b10) != 0;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP) to the game, as a terminal or a service manager would.</summary>
    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0) Assert.Fail($"signal {signal} not sent (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Waits for the game to quit; kills it and fails if it takes longer than the limit.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not quit within {limit.TotalSeconds} s. Output:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>The game's main assembly, built beside this test project in the same configuration.</summary>
    static string GameDll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name, configuration = here.Parent!.Name;
            DirectoryInfo? root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "ThrottleTown.slnx"))) root = root.Parent;
            if (root == null) throw new InvalidOperationException("the repository root (ThrottleTown.slnx) was not found");
            string dll = Path.Combine(root.FullName, "src", "App", "bin", configuration, framework, "ThrottleTown.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build the game first", dll);
        }
    }
}
