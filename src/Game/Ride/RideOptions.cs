using ThrottleTown.Game.Bike;

namespace ThrottleTown.Game.Ride;

/// <summary>The controls screen's ride options, each under its own settings key and off by default.</summary>
public static class RideOptions
{
    /// <summary>0 automatic gears (the default), 1 manual (Page Up and Page Down, or the bound keys and buttons).</summary>
    public const string GearboxKey = "Gearbox";
    public const int Automatic = 0, Manual = 1;
    /// <summary>1: the tilt reading when the ride starts counts as level. 0 (the default): level is a device lying flat.</summary>
    public const string TiltCalibrationKey = "TiltCalibration";

    public static bool ManualGearbox(KeyValueStore prefs) => prefs.GetInt(GearboxKey, Automatic) == Manual;

    public static bool TiltCalibration(KeyValueStore prefs) => prefs.GetInt(TiltCalibrationKey, 0) == 1;

    /// <summary>Gives the player's bike templates the chosen gearbox before one is spawned.</summary>
    public static void ApplyGearbox(KeyValueStore prefs, IEnumerable<SceneObject> templates)
    {
        if (!ManualGearbox(prefs)) return;
        foreach (SceneObject t in templates)
            if (t.GetComponent<BikeControl>() is { } bike) bike.bikeSetting.automaticGear = false;
    }
}
