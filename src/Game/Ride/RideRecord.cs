using System.Globalization;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// This ride's distance beside the lifetime total, and on the out-of-fuel panel this ride's distance and the best
/// ride, which is stored under <see cref="BestRideKey"/> when the tank runs dry.
/// </summary>
public sealed class RideRecord : Behaviour
{
    /// <summary>The stored best ride: whole metres, the longest single ride (from the start to an empty tank).</summary>
    public const string BestRideKey = "BestRide";

    public GameManager? gm;
    /// <summary>"THIS RIDE 1,234 M" under the lifetime distance.</summary>
    public Text? rideText;
    /// <summary>The out-of-fuel panel's "This ride" and "Best ride" lines.</summary>
    public Text? emptyRideText;
    public Text? bestRideText;

    float start;
    int shown = -1;
    bool recorded;

    /// <summary>Metres ridden since the ride began.</summary>
    public float RideDistance => gm.Exists() ? gm!.distance - start : 0f;

    protected override void OnStart()
    {
        if (gm.Exists()) start = gm!.distance;
    }

    protected override void OnUpdate()
    {
        if (!gm.Exists()) return;
        int ride = (int)RideDistance;
        if (ride != shown && rideText.Exists())
        {
            shown = ride;
            Span<char> label = stackalloc char[40];
            "THIS RIDE ".CopyTo(label);
            ride.TryFormat(label[10..], out int length, "N0", CultureInfo.CurrentCulture);
            " M".CopyTo(label[(10 + length)..]);
            rideText!.SetContent(label[..(12 + length)]);
        }
        // The tank ran dry: the ride is over, so it may be the best one.
        if (gm!.popUpOpen && !recorded)
        {
            recorded = true;
            int best = Math.Max(Prefs.GetInt(BestRideKey, 0), ride);
            Prefs.SetInt(BestRideKey, best);
            if (emptyRideText.Exists()) emptyRideText!.Content = $"This ride: {ride.ToString("N0", CultureInfo.CurrentCulture)} M";
            if (bestRideText.Exists()) bestRideText!.Content = $"Best ride: {best.ToString("N0", CultureInfo.CurrentCulture)} M";
        }
        else if (!gm.popUpOpen) recorded = false;
    }
}
