/*
 * Parses the arguments and hands the options to the game, whose result becomes the exit code;
 * unparsable arguments give 2, a help request 0.
 */
using System.Globalization;
using ThrottleTown.App;
using ThrottleTown.Game.Content;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Input;

// Covers threads started later; the next line covers this one, before parsing, so number formats
// don't follow the user's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"ThrottleTown: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
return GameProgram.Run(options);
