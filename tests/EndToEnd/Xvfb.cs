using System.Diagnostics;

namespace ThrottleTown.EndToEnd;

/// <summary>A private virtual X server (1280×720×24) for one test, on a display number nobody else uses.</summary>
internal sealed class Xvfb : IDisposable
{
    public const string Program = "/usr/bin/Xvfb";
    static readonly object Gate = new();

    readonly Process process;

    public static bool Installed => File.Exists(Program);

    /// <summary>The DISPLAY value, for example ":97".</summary>
    public string Display { get; }

    public Xvfb()
    {
        lock (Gate)
        {
            int n = Enumerable.Range(90, 110).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
            Display = $":{n}";
            var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { Display, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            process = Process.Start(start)!;
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var ready = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (process.HasExited || ready.Elapsed > TimeSpan.FromSeconds(15)) throw new InvalidOperationException($"Xvfb {Display} did not start");
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}

/// <summary>A test that needs Xvfb; skipped, saying so, on machines without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Xvfb.Installed) Skip = $"Xvfb is not installed ({Xvfb.Program}); install the xvfb package to run the window tests.";
    }
}
