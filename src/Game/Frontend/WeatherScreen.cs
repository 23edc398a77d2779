using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The weather page of the settings: day, night or a fresh pick each ride, and dry, rain or a fresh pick each ride,
/// stored under "TimeOfDay" and "Weather" (<see cref="AtmosphereOptions"/>); the next ride starts with them.
/// </summary>
public sealed class WeatherScreen : Behaviour
{
    /// <summary>Tiles for 0 day, 1 night, 2 random.</summary>
    public Toggle[] timeOfDay = [];
    /// <summary>Tiles for 0 dry, 1 rain, 2 random.</summary>
    public Toggle[] weather = [];

    protected override void OnEnable() => Refresh();

    public void SetTimeOfDay(int choice) => Store(AtmosphereOptions.TimeOfDayKey, choice);

    public void SetWeather(int choice) => Store(AtmosphereOptions.WeatherKey, choice);

    void Store(string key, int choice)
    {
        Prefs.SetInt(key, Math.Clamp(choice, 0, AtmosphereOptions.Random));
        Refresh();
    }

    public void Refresh()
    {
        Show(timeOfDay, Prefs.GetInt(AtmosphereOptions.TimeOfDayKey, 0));
        Show(weather, Prefs.GetInt(AtmosphereOptions.WeatherKey, 0));
    }

    static void Show(Toggle[] tiles, int chosen)
    {
        for (int i = 0; i < tiles.Length; i++) tiles[i].SetIsOnWithoutNotify(i == chosen);
    }
}
