using System.Diagnostics;
using System.Text.Json;
using ThrottleTown.Game.Content;

namespace ThrottleTown.Bench.Fuzz;

/// <summary>
/// The long fuzz run: <c>dotnet run -c Release --project bench/Bench -- --fuzz [cases] [frames] [first seed]</c>.
/// Each case is an input script against the front end and one against the ride (from a stored state the earlier
/// cases left), a settings file and a cross-promotion download, all from one seed; prints one JSON object with the
/// counts and every failure (the work folder it names keeps the failing cases' scripts, to replay with --input; it is removed when all pass).
/// </summary>
public static class FuzzRun
{
    public static int Run(TextWriter o, IReadOnlyList<string> args)
    {
        int cases = args.Count > 0 ? int.Parse(args[0]) : 200, frames = args.Count > 1 ? int.Parse(args[1]) : 3600;
        int first = args.Count > 2 ? int.Parse(args[2]) : 1;
        string work = Directory.CreateTempSubdirectory("throttletown-fuzz-").FullName;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        int inputCases = 0, settingsCases = 0, promotionCases = 0, pictures = 0;
        for (int seed = first; seed < first + cases; seed++)
        {
            string settings = Path.Combine(work, $"ride-{seed % 8}.json");       // eight players whose progress carries over
            foreach (int scene in new[] { GameScenes.FrontEnd, RideScene.Index })
            {
                Report(InputFuzz.Run(seed, scene, frames, settings));
                inputCases++;
            }
            string folder = Directory.CreateDirectory(Path.Combine(work, $"settings-{seed}")).FullName;
            Report(SettingsFuzz.Run(seed, folder));
            settingsCases++;
            Report(PromotionFuzz.Run(seed));
            promotionCases++;
            var r = new Random(seed);
            for (int i = 0; i < 200; i++, pictures++)
                if (PromotionFuzz.Decode(PromotionFuzz.PictureBytes(r)) is string problem) Report($"picture {i} of seed {seed}: {problem}");
            o.Flush();
        }
        o.WriteLine(JsonSerializer.Serialize(new
        {
            seeds = $"{first}..{first + cases - 1}", inputCases, framesPerInputCase = frames, settingsCases, promotionCases, pictures,
            failures = failures.Count, failureList = failures, seconds = Math.Round(clock.Elapsed.TotalSeconds, 1), work,
        }, new JsonSerializerOptions { WriteIndented = true }));
        if (failures.Count > 0) return 1;
        Directory.Delete(work, recursive: true);
        return 0;

        void Report(string? failure)
        {
            if (failure == null) return;
            failures.Add(failure);
            Console.Error.WriteLine(failure);
        }
    }
}
