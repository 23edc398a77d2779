using ThrottleTown.Bench.Fuzz;
using ThrottleTown.Game.Content;

namespace ThrottleTown.Game.Tests.Fuzz;

/// <summary>
/// A bounded handful of the bench's fuzz cases (`bench/Bench -- --fuzz` runs hundreds): random input against the
/// front end and the ride, damaged settings files, and damaged cross-promotion pictures and links. A failure names its
/// seed; the bench run with that seed keeps the script.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tt-fuzz-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(101)]
    [InlineData(102)]
    public void Random_input_in_the_front_end_and_then_the_ride_throws_nothing_and_keeps_the_stored_settings_whole(int seed)
    {
        string settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, "{\"Distance\": 2500, \"AutoGas\": 1, \"Quality\": 1}");
        Assert.Null(InputFuzz.Run(seed, GameScenes.FrontEnd, 1200, settings));
        Assert.Null(InputFuzz.Run(seed, RideScene.Index, 1200, settings));
    }

    [Fact]
    public void Damaged_settings_files_of_every_kind_neither_stop_the_game_nor_lose_what_they_held()
    {
        var failures = new List<string>();
        for (int seed = 1; seed <= SettingsFuzz.Kinds; seed++)
        {
            string folder = Directory.CreateDirectory(Path.Combine(dir, $"s{seed}")).FullName;
            if (SettingsFuzz.Run(seed, folder, framesPerScene: 20) is string failure) failures.Add(failure);
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Damaged_pictures_and_odd_link_texts_are_decoded_or_refused_and_open_only_web_or_store_links()
    {
        var failures = new List<string>();
        var r = new Random(7);
        for (int i = 0; i < 2000; i++)
            if (PromotionFuzz.Decode(PromotionFuzz.PictureBytes(r)) is string failure) failures.Add(failure);
        for (int seed = 1; seed <= 40; seed++)
            if (PromotionFuzz.Run(seed) is string failure) failures.Add(failure);
        Assert.Empty(failures);
    }
}
