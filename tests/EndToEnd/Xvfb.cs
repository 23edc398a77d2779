using System.Diagnostics;

namespace ThrottleTown.EndToEnd;

/// <summary>A private virtual X server (1280×720×24) for one test, on a display number nobody else uses.</summary>
internal sealed class Xvfb : IDisposable
{
    public const string Program = "/usr/bin/Xvfb";

    readonly Process process;

    public static bool Installed => File.Exists(Program);
    internal const string Missing = "Xvfb is not installed (" + Program + "); install the xvfb package to run the window tests.";

    /// <summary>The DISPLAY value, for example ":97".</summary>
    public string Display { get; }

    /// <param name="arguments">More server options, for example "-extension", "GLX" for a server without OpenGL.</param>
    public Xvfb(params string[] arguments)
    {
        // -displayfd: the server picks a free display itself and prints its number once it accepts clients,
        // so parallel runs never race for a number.
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }.Concat(arguments)) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        process.BeginErrorReadLine();
        Task<string?> line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int n))
        {
            if (!process.HasExited) process.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = $":{n}";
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
        if (!Xvfb.Installed) Skip = Xvfb.Missing;
    }
}

/// <summary>A table of cases that needs Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!Xvfb.Installed) Skip = Xvfb.Missing;
    }
}
