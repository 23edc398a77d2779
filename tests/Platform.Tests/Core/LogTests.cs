/*
 * Checks that a log whose file rejects writes moves to standard error without losing a line, and
 * announces the failure just once.
 */
namespace ThrottleTown.Platform.Tests.Core;

public class LogTests
{
    [Fact]
    public void A_log_file_that_cannot_be_written_falls_back_to_standard_error_once_with_a_warning()
    {
        if (!File.Exists("/dev/full")) return;          // a device that is always full: Linux only
        TextWriter before = Console.Error;
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block has to put it back even
        // when an assertion fails.
        Console.SetError(err);
        try
        {
            using var log = new Log("/dev/full", console: false);
            log.Info("first line");
            log.Error("second line");
            log.Warning("third line");
            string text = err.ToString();
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "cannot be written"));
            Assert.Contains("first line", text);
            Assert.Contains("[error] second line", text);
            Assert.Contains("[warning] third line", text);
            // The notice about the file is not counted as a warning.
            Assert.Equal((1, 1), (log.Errors, log.Warnings));
        }
        finally { Console.SetError(before); }
    }
}
