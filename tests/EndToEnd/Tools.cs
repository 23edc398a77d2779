namespace ThrottleTown.EndToEnd;

/// <summary>Waiting on the game's log and files, and running the X tools the tests drive the window with.</summary>
internal static class Tools
{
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

    public static bool WaitForLogLine(string log, string text, TimeSpan limit) => WaitForLogLine(log, text, limit, 1);

    /// <summary>Waits until the log holds the text at least <paramref name="times"/> times.</summary>
    public static bool WaitForLogLine(string log, string text, TimeSpan limit, int times) =>
        WaitFor(() => File.Exists(log) && Occurrences(ReadShared(log), text) >= times, limit);

    static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public static string Run(string program, string display, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// Clicks the points in turn until the condition holds. Press and release go in separate frames (a click inside
    /// one frame is never seen as a press); a loaded machine can still stretch one frame over the hold, so it retries.
    /// </summary>
    public static void ClickUntil(string display, string window, Func<bool> done, params (int x, int y)[] points)
    {
        for (int attempt = 0; attempt < 6 && !done(); attempt++)
        {
            foreach ((int px, int py) in points)
            {
                Run("xdotool", display, "mousemove", "--window", window, px.ToString(), py.ToString(), "mousedown", "1", "sleep", "0.3", "mouseup", "1");
                Thread.Sleep(400);
            }
            WaitFor(done, TimeSpan.FromSeconds(3));
        }
        Assert.True(done(), "the click did not reach the menu");
    }
}
