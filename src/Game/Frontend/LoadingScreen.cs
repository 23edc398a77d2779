using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The loading panel's moving parts: the chosen map and bike by name, and a bar that fills with the progress of the
/// ride scene's load.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public Text? destination;
    /// <summary>The bar's fill, anchored at its left edge: its x scale is the share loaded.</summary>
    public RectLayout? fill;
    public string[] vehicleNames = [];
    public string[] mapNames = [];

    int shownMap = -1, shownVehicle = -1;

    protected override void OnUpdate()
    {
        float progress = Engine.Scenes.PendingAsyncLoad?.Progress ?? 0f;
        if (fill.Exists()) fill!.Transform.LocalScale = new Vector3(progress, 1f, 1f);
        int map = Prefs.GetInt("Map", 0), vehicle = Prefs.GetInt("Vehicle", 0);
        if ((map, vehicle) == (shownMap, shownVehicle) || !destination.Exists()) return;
        (shownMap, shownVehicle) = (map, vehicle);
        destination!.Content = $"{NameAt(mapNames, map)}  ·  {NameAt(vehicleNames, vehicle)}";
    }

    static string NameAt(string[] names, int i) => i >= 0 && i < names.Length ? names[i] : "";
}
