using ThrottleTown.Game.Bike;
using ThrottleTown.Game.Frontend;
using ThrottleTown.Platform.AdSdk;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// Rides the game by itself, as a player would, through the input: keys and pointer clicks on the same buttons a
/// player presses, so everything behind them (the control state, the panels, the ads) runs as in a played ride. In the
/// front end it picks the first open bike and the maps in turn; in the ride it follows the way network
/// (<see cref="AutopilotRoute"/> on the bike), keeping its lane and turning at junctions, slows for the curves, for
/// what is ahead and for red lights, pauses and refuels (an interstitial each time) before the fuel runs out, closes
/// every advertisement as soon as it may, respawns when stuck, and after <see cref="MinutesPerRide"/> of riding goes
/// back to the menu to start another ride. A recording of an autopiloted ride holds these presses, so it replays
/// without the autopilot.
/// </summary>
public sealed class Autopilot(Engine engine) : IInputSource
{
    /// <summary>Fuel left (s) at which the autopilot pauses to refuel.</summary>
    public const float RefuelBelow = 20f;
    /// <summary>Speed on a straight (m/s, about 50 km/h) and the share of it given up at full steering.</summary>
    public const float CruiseSpeed = 14f, CurveSlowdown = 0.6f;
    /// <summary>Braking assumed when judging the gap to what is ahead (m/s²), and the gap kept at a standstill (m).</summary>
    public const float Deceleration = 5f, StandingGap = 4f;
    /// <summary>Seconds of standing still, when nothing holds the bike, before the autopilot respawns it.</summary>
    public const float StuckAfter = 10f;
    /// <summary>Frames between two presses on the menus and panels, so each screen has come up before the next press.</summary>
    public const int FramesBetweenPresses = 20;

    static readonly Key[] DrivingKeys = [Key.W, Key.Space, Key.A, Key.D];

    /// <summary>Minutes of riding (game time) after which the autopilot goes back to the menu; null rides on for ever.</summary>
    public float? MinutesPerRide { get; init; }

    /// <summary>The maps (their places in the map choice) the front end picks, in turn.</summary>
    public int[] Maps { get; init; } = [0];

    /// <summary>Rides started from the front end, pauses made to refuel, respawns after being stuck.</summary>
    public int RidesStarted { get; private set; }
    public int Refuels { get; private set; }
    public int Respawns { get; private set; }

    Key? tapped;
    Vector2? pressedAt;
    int quietFrames;
    bool refuelWanted, leaveWanted;
    float steerBalance, stuckSeconds;
    GameManager? gm;

    public void Poll(InputState input, int frame)
    {
        if (LetGo(input)) return;
        if (quietFrames > 0) quietFrames--;
        AdScreens? ads = AdNetworks.Of(engine)?.Screens;
        if (ads is { FullScreenShown: true })
        {
            Release(input);
            if (ads.CanClose) Tap(input, Key.Escape);
            return;
        }
        if (engine.Scenes.PendingAsyncLoad != null)
        {
            Release(input);
            return;
        }
        switch (engine.Scenes.ActiveIndex)
        {
            case MenuManager.FrontEndScene: FrontEnd(input); break;
            case MenuManager.RideScene: Ride(input); break;
            default: Release(input); break;
        }
    }

    /// <summary>Lifts last frame's tap or click; true when one was lifted (nothing else is pressed in that frame).</summary>
    bool LetGo(InputState input)
    {
        if (tapped is Key key)
        {
            input.SetKey(key, false);
            tapped = null;
            return true;
        }
        if (pressedAt is not Vector2 at) return false;
        input.SetPointer(0, at, PointerPhase.Up);
        input.SetMouseButton(MouseButton.Left, false);
        pressedAt = null;
        return true;
    }

    void Tap(InputState input, Key key)
    {
        if (quietFrames > 0) return;
        input.SetKey(key, true);
        tapped = key;
        quietFrames = FramesBetweenPresses;
    }

    /// <summary>Presses a button where it is on the screen; it is let go over it next frame, which clicks it.</summary>
    bool Click(InputState input, SceneObject? button)
    {
        if (quietFrames > 0 || !button.Exists() || !button!.ActiveInHierarchy) return false;
        RectLayout? layout = button.GetComponent<RectLayout>();
        if (layout == null) return false;
        Vector2 at = layout.ScreenRect.Center;
        input.MovePointer(at);
        input.SetPointer(0, at, PointerPhase.Down);
        input.SetMouseButton(MouseButton.Left, true);
        pressedAt = at;
        quietFrames = FramesBetweenPresses;
        return true;
    }

    static void Release(InputState input)
    {
        foreach (Key k in DrivingKeys) input.SetKey(k, false);
    }

    // ---- the front end ----

    void FrontEnd(InputState input)
    {
        Release(input);
        if (quietFrames > 0) return;
        Button[] buttons = engine.FindObjectsOfType<Button>();
        if (Pick(input, buttons, "Later")) return;                     // the rate dialog: not now
        Button[] maps = Array.FindAll(buttons, b => b.Name.StartsWith("Map-", StringComparison.Ordinal) && b.Interactable);
        if (maps.Length > 0)
        {
            int wanted = Maps[RidesStarted % Maps.Length];
            if (Click(input, (wanted < maps.Length ? maps[wanted] : maps[0]).SceneObject)) RidesStarted++;
            return;
        }
        Button? bike = Array.Find(buttons, b => b.Name.StartsWith("Vehicle-", StringComparison.Ordinal) && b.Interactable);
        if (bike != null)
        {
            Click(input, bike.SceneObject);
            return;
        }
        Pick(input, buttons, "Ride");
    }

    bool Pick(InputState input, Button[] buttons, string name)
    {
        Button? b = Array.Find(buttons, b => b.Name == name && b.Interactable);
        return b != null && Click(input, b.SceneObject);
    }

    // ---- the ride ----

    void Ride(InputState input)
    {
        if (!gm.Exists()) gm = engine.FindObjectOfType<GameManager>();
        if (!gm.Exists()) return;
        if (Shown(gm!.loadingPanel))
        {
            Release(input);
            return;
        }
        if (Shown(gm.tapToStartPanel))
        {
            Release(input);
            Tap(input, Key.Enter);
            return;
        }
        if (Shown(gm.outOfFuelPanel.outOfFuelPanelRoot))
        {
            Release(input);
            if (leaveWanted) Click(input, gm.outOfFuelPanel.menuButton);
            else if (Click(input, gm.outOfFuelPanel.refuelButton)) Refuels++;
            return;
        }
        if (Shown(gm.tankPanel.tankPanelRoot))
        {
            Release(input);
            if (Click(input, FindButton(gm.tankPanel.tankPanelRoot, "RideOnButton"))) refuelWanted = false;
            return;
        }
        if (Shown(gm.pausePanel.pausePanelRoot))
        {
            Release(input);
            if (leaveWanted)
            {
                if (Click(input, gm.pausePanel.menuButton)) leaveWanted = false;
            }
            else if (refuelWanted)
            {
                if (Click(input, gm.pausePanel.refuelButton)) Refuels++;
            }
            else Tap(input, Key.Escape);
            return;
        }
        if (!Shown(gm.controlPanel.controlPanelRoot)) return;

        if (gm.timeToReFuel < RefuelBelow || MinutesPerRide is float m && engine.Time.TimeSinceLevelLoad > m * 60f)
        {
            refuelWanted = gm.timeToReFuel < RefuelBelow;
            leaveWanted = !refuelWanted;
            Release(input);
            Tap(input, Key.Escape);
            return;
        }
        Drive(input);
    }

    static SceneObject? FindButton(SceneObject? root, string name)
    {
        if (!root.Exists()) return null;
        foreach (Button b in root!.GetComponentsInChildren<Button>())
            if (b.Name == name) return b.SceneObject;
        return null;
    }

    static bool Shown(SceneObject? panel) => panel.Exists() && panel!.ActiveInHierarchy;

    /// <summary>Throttle, brake and steering keys from the route and what lies ahead.</summary>
    void Drive(InputState input)
    {
        SceneObject? player = gm!.player;
        Rigidbody? body = gm.rb;
        BikeControl? bike = gm.bikeScript;
        if (!player.Exists() || !body.Exists() || !bike.Exists()) return;
        AutopilotRoute route = player!.GetComponent<AutopilotRoute>() ?? player.AddComponent<AutopilotRoute>();
        if (bike!.crash)
        {
            Release(input);
            return;
        }

        Vector3 forward = player.Transform.Forward;
        float speed = Vector3.Dot(body!.Velocity, forward);
        float demand = route.OnRoute ? Math.Clamp(route.steer, -1f, 1f) : 0f;
        float wanted = route.Halted ? 0f : CruiseSpeed * (1f - CurveSlowdown * MathF.Abs(demand));
        if (ClearAhead(player, body, speed) is float gap) wanted = MathF.Min(wanted, MathF.Sqrt(2f * Deceleration * MathF.Max(gap - StandingGap, 0f)));

        bool brake = speed > wanted + 2f || wanted < 0.5f && speed > 0.3f;
        input.SetKey(Key.W, !brake && speed < wanted - 0.5f);
        input.SetKey(Key.Space, brake);

        // Steering buttons are on or off: pressed in the share of frames the route asks for, the rest balanced over.
        steerBalance += demand;
        bool right = steerBalance >= 0.5f, left = steerBalance <= -0.5f;
        if (right) steerBalance -= 1f;
        if (left) steerBalance += 1f;
        input.SetKey(Key.D, right);
        input.SetKey(Key.A, left);

        bool held = route.Halted || wanted < 0.5f;
        stuckSeconds = !held && MathF.Abs(speed) < 0.5f ? stuckSeconds + engine.Time.DeltaTime : 0f;
        if (stuckSeconds < StuckAfter) return;
        stuckSeconds = 0f;
        Release(input);
        SceneObject? respawn = FindButton(gm.controlPanel.controlPanelRoot, "RespawnButton");
        if (Click(input, respawn)) Respawns++;
    }

    /// <summary>The distance to a moving thing (a vehicle, a prop) ahead within braking reach, if there is one.</summary>
    float? ClearAhead(SceneObject player, Rigidbody body, float speed)
    {
        PhysicsWorld? physics = engine.Physics();
        if (physics == null) return null;
        Vector3 forward = player.Transform.Forward with { Y = 0f };
        if (forward.LengthSquared() < 1e-4f) return null;
        forward = Vector3.Normalize(forward);
        float reach = StandingGap + 4f + MathF.Max(speed, 0f) * MathF.Max(speed, 0f) / (2f * Deceleration);
        Vector3 from = player.Transform.Position + forward * 1.5f + Vec.Up * 0.6f;
        if (!physics.Raycast(from, forward, out RaycastHit hit, reach)) return null;
        Rigidbody? other = hit.Rigidbody;
        return other != null && other != body ? hit.Distance + 1.5f : null;
    }
}
