/*
 * Helpers the window tests share: WaitFor polls a condition, the log helper builds on it and on
 * ReadShared, and Run starts an outside program against a chosen display and hands back what it
 * printed.
 */
namespace ThrottleTown.EndToEnd;

/// <summary>Waiting on the game's log and files, and running the X tools the tests drive the window with.</summary>
internal static class Tools
{
    /// <summary>
    /// A zero or negative limit returns false without calling done; the limit is checked between
    /// calls, so a slow condition can overrun it.
    /// </summary>
    public static bool WaitFor(Func<bool> done, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public static bool WaitForLogLine(string log, string text, TimeSpan limit) =>
        WaitFor(() => File.Exists(log) && ReadShared(log).Contains(text, StringComparison.Ordinal), limit);

    public static string ReadShared(string path)
    {
        // Sharing for writing lets the read succeed while the game still holds the file open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public static string Run(string program, string display, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(start)!;
        // Read before waiting: a child blocked on a full output pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
