namespace ThrottleTown.Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: information, warnings and errors to the console (standard error) and a file.</summary>
public sealed class Log : IDisposable
{
    readonly Lock gate = new();
    StreamWriter? file;
    bool console;

    /// <summary>Every line written, for tests and the exit report.</summary>
    public event Action<LogLevel, string>? Written;

    public int Warnings { get; private set; }
    public int Errors { get; private set; }
    public string? FilePath { get; }

    public Log(string? filePath = null, bool console = true)
    {
        this.console = console;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] log file {filePath} cannot be opened ({e.Message}); logging to the console only");
        }
    }

    /// <summary>A log that keeps nothing and prints nothing (for tests that watch <see cref="Written"/>).</summary>
    public static Log Silent() => new(null, console: false);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (level == LogLevel.Warning) Warnings++;
            else if (level == LogLevel.Error) Errors++;
            string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            if (file != null) WriteToFile($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{message}");
            if (console) Console.Error.WriteLine(prefix + message);
        }
        Written?.Invoke(level, message);
    }

    /// <summary>
    /// Logging never ends the game: a file that cannot take the line (a full disk) is given up, with one warning on
    /// standard error, and from then on every line goes there instead.
    /// </summary>
    void WriteToFile(string stamped)
    {
        try { file!.WriteLine(stamped); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            StreamWriter broken = file!;
            file = null;
            try { broken.Dispose(); }
            catch (IOException) { }      // it cannot flush either; nothing more to lose
            Console.Error.WriteLine($"[warning] log file {FilePath} cannot be written ({e.Message}); logging to standard error from here on");
            console = true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
        }
    }
}
