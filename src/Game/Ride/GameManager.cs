using System.Globalization;
using ThrottleTown.Game.Advertising;
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// The controller of the ride scene: spawns the chosen bike on the chosen map, freezes time behind the tap-to-start
/// panel, adds up the distance, shows distance, speed and gear, runs the fuel timer down to the out-of-fuel panel,
/// and carries the handlers of the ride's buttons (pause, resume, refuel, double fuel, respawn, repair, camera,
/// links, back to the menu).
/// </summary>
public sealed class GameManager : Behaviour
{
    [ByValue]
    public sealed class ControlPanel
    {
        public SceneObject? controlPanelRoot;
        /// <summary>Arrow buttons with a throttle button.</summary>
        public SceneObject? arrowControl;
        /// <summary>Arrow buttons for auto gas (no throttle button).</summary>
        public SceneObject? arrowControlAG;
        public SceneObject? tiltControl;
        public SceneObject? tiltControlAG;
        public Text? distanceText;
        public Text? speedText;
        public Text? gearText;
        public Slider? fuelSlider;
        public Text? countDownText;
        public SceneObject? movePanel;
        /// <summary>Full-screen fade; its animation controller plays on the "respawnEnabled" trigger.</summary>
        public SceneObject? fadePanel;
    }

    [ByValue]
    public sealed class PausePanel
    {
        public SceneObject? pausePanelRoot;
        public SceneObject? refuelButton;
        public SceneObject? menuButton;
        public SceneObject? resumeButton;
        public Text? titleText;
    }

    [ByValue]
    public sealed class OutOfFuelPanel
    {
        public SceneObject? outOfFuelPanelRoot;
        public SceneObject? refuelButton;
        public SceneObject? menuButton;
        public Text? titleText;
    }

    [ByValue]
    public sealed class SuccessedTankPanel
    {
        public SceneObject? tankPanelRoot;
        public Text? titleText;
    }

    /// <summary>One map: its root and the player's spawn points (only the first four are used).</summary>
    [ByValue]
    public sealed class Maps
    {
        public SceneObject? MapObject;
        public SceneObject[] spawnPoints = [];
    }

    public const float FuelPerRefuel = 150f;
    public const float FuelPerReward = 250f;
    public const float CountDownFrom = 3f;
    public const float RepairLift = 1.6f;
    public const float FadeOffDelay = 0.9f;
    /// <summary>Game seconds the ride stays dark after a fall into water before it respawns the bike by itself.</summary>
    public const float WaterRespawnDelay = 2f;
    public const int UsedSpawnPoints = 4;
    public const int FrontEndScene = 0;
    public const string RespawnTrigger = "respawnEnabled";

    public IStoreLinks? devInfo;
    public ControlPanel controlPanel = new();
    public PausePanel pausePanel = new();
    public OutOfFuelPanel outOfFuelPanel = new();
    public SuccessedTankPanel tankPanel = new();
    public SceneObject? loadingPanel;
    public Maps[] maps = [];
    public SceneObject[] vehicleTemplates = [];
    public SceneObject? tapToStartPanel;
    public SceneObject? pauseButton;
    public CanvasController? canvasController;
    public bool popUpOpen;
    [NotCopied] public SceneObject? player;
    [NotCopied] public BikeControl? bikeScript;
    [NotCopied] public Rigidbody? rb;
    [NotCopied] public IChaseCamera? bikeCamera;
    public Vector3 lastVector;
    /// <summary>Metres ridden, including all earlier rides.</summary>
    public float distance;
    /// <summary>Fuel time left, seconds.</summary>
    public float timeToReFuel = 150f;
    public int mapNumber;

    // The texts are rebuilt only when what they show changes; speed, gear and countdown labels are made once each.
    int shownDistance = int.MinValue, shownSpeed = int.MinValue, shownGear = int.MinValue, shownCountDownTenths = int.MinValue;
    // Set once "Distance" has been read, so a ride that ends before it started never stores an empty total.
    bool distanceLoaded;
    // The bike's teleport count seen at the last distance update, and whether it is still coming down from a jump.
    int seenTeleports;
    bool awaitingLanding;
    WheelCollider[] wheelColliders = [];
    WorldFloorGuard? floorGuard;
    static readonly TextCache SpeedTexts = new(1000, v => v.ToString("N0", CultureInfo.CurrentCulture) + " km/h");
    static readonly TextCache GearTexts = new(16, v => v != 0 ? "Gear No: " + v.ToString(CultureInfo.InvariantCulture) : "Gear No: R");
    static readonly TextCache CountDownTexts = new(31, tenths => (tenths / 10f).ToString("0.0", CultureInfo.CurrentCulture));

    protected override void OnCreate()
    {
        SetActive(controlPanel.controlPanelRoot, true);
        SetActive(loadingPanel, false);
        SetActive(pausePanel.pausePanelRoot, false);
        SetActive(outOfFuelPanel.outOfFuelPanelRoot, false);
        SetActive(tankPanel.tankPanelRoot, false);
        SelectControl();
        mapNumber = StoredIndex("Map", maps.Length);
        int spawn = Random.Range(0, UsedSpawnPoints);
        foreach (Maps m in maps) SetActive(m.MapObject, false);
        if (maps.Length == 0)
        {
            Log.Error("The ride has no map; nothing is spawned.");
            return;
        }
        Maps map = maps[mapNumber];
        SetActive(map.MapObject, true);
        SpawnVehicle(map, spawn);
    }

    void SpawnVehicle(Maps map, int spawn)
    {
        int vehicle = StoredIndex("Vehicle", vehicleTemplates.Length);
        if (vehicleTemplates.Length == 0 || spawn >= map.spawnPoints.Length)
        {
            Log.Error("The ride has no vehicle template or its map too few spawn points; nothing is spawned.");
            return;
        }
        Transform point = map.spawnPoints[spawn].Transform;
        SceneObject instance = Instantiate(vehicleTemplates[vehicle], point.Position, point.Rotation);

        bikeCamera = Engine.FindWithTag("MainCamera")?.GetComponent<IChaseCamera>();
        if (bikeCamera != null) bikeCamera.Follow(instance);
        else Log.Info("No chase camera on the main camera; the view does not follow the bike.");

        player = Engine.FindWithTag("Player");
        rb = player?.GetComponent<Rigidbody>();
        bikeScript = player?.GetComponent<BikeControl>();
        if (!player.Exists()) Log.Error("The spawned vehicle carries no \"Player\" tag; the ride cannot run.");
    }

    /// <summary>A stored list index; one outside the list (left by another version or a changed list) falls back to the first entry.</summary>
    int StoredIndex(string key, int count)
    {
        int stored = Prefs.GetInt(key, 0);
        if (stored >= 0 && stored < count) return stored;
        if (count > 0) Log.Warning($"Stored \"{key}\" {stored} is not one of the {count} entries; using entry 0.");
        return 0;
    }

    /// <summary>Shows the control set for the stored scheme: buttons or tilt, each with or without auto gas.</summary>
    public void SelectControl()
    {
        int control = Prefs.GetInt("Control", 1);
        bool autoGas = Prefs.GetInt("AutoGas", 0) != 0;
        if (control != 1 && control != 2) return;
        SetActive(controlPanel.arrowControl, control == 1 && !autoGas);
        SetActive(controlPanel.arrowControlAG, control == 1 && autoGas);
        SetActive(controlPanel.tiltControl, control == 2 && !autoGas);
        SetActive(controlPanel.tiltControlAG, control == 2 && autoGas);
    }

    protected override void OnStart()
    {
        SetActive(tapToStartPanel, true);
        Time.TimeScale = 0f;
        distance = Prefs.GetInt("Distance", 0);
        distanceLoaded = true;
        if (player.Exists()) lastVector = player!.Transform.Position;
        if (rb.Exists()) seenTeleports = rb!.Teleports;
        if (player.Exists()) wheelColliders = player!.GetComponentsInChildren<WheelCollider>();
        floorGuard = Engine.FindObjectOfType<WorldFloorGuard>();
    }

    /// <summary>However the ride ends (menu, restart, window closed, quit), what was ridden is kept as a pause keeps it.</summary>
    protected override void OnDestroy()
    {
        if (distanceLoaded) StoreDistance();
    }

    protected override void OnUpdate()
    {
        if (player.Exists()) TrackDistance(player!.Transform.Position);
        ShowDistance();
        ShowSpeedGear();
        timeToReFuel -= Time.DeltaTime;
        if (timeToReFuel <= 0f && !popUpOpen)
        {
            SetActive(controlPanel.controlPanelRoot, false);
            SetActive(outOfFuelPanel.outOfFuelPanelRoot, true);
            popUpOpen = true;
            StoreDistance();
            SetVolume(0f);
            Time.TimeScale = 0f;
            return;
        }
        if (controlPanel.fuelSlider.Exists()) controlPanel.fuelSlider!.Value = MathF.Truncate(timeToReFuel);
        if (timeToReFuel <= CountDownFrom) ShowCountDown();
    }

    /// <summary>
    /// The frame's step counts when the bike rode it on the ground. Not after it was put somewhere (a respawn, a repair,
    /// the floor guard): nothing counts from that jump until a wheel touches the ground again, so neither the jump nor
    /// the drop onto the road is ridden. Nor while it is below every surface of the map, falling out of the world.
    /// </summary>
    void TrackDistance(Vector3 current)
    {
        int teleports = rb.Exists() ? rb!.Teleports : seenTeleports;
        if (teleports != seenTeleports)
        {
            seenTeleports = teleports;
            awaitingLanding = true;
        }
        if (awaitingLanding)
        {
            awaitingLanding = !OnTheGround();
            lastVector = current;
        }
        else if (floorGuard.Exists() && floorGuard!.IsBelowGround(current)) lastVector = current;
        else CalculateDistance(current);
    }

    bool OnTheGround()
    {
        if (wheelColliders.Length == 0) return true;
        foreach (WheelCollider w in wheelColliders)
            if (w.Exists() && w.IsGrounded) return true;
        return false;
    }

    /// <summary>Adds the straight-line step from the last position to the distance ridden.</summary>
    public float CalculateDistance(Vector3 current)
    {
        distance += Vector3.Distance(lastVector, current);
        lastVector = current;
        return distance;
    }

    void ShowDistance()
    {
        int rounded = WholeNumber(distance);
        if (rounded == shownDistance || !controlPanel.distanceText.Exists()) return;
        shownDistance = rounded;
        // A new figure every metre: formatted in place rather than as a new string each time.
        Span<char> label = stackalloc char[32];
        rounded.TryFormat(label, out int length, "N0", CultureInfo.CurrentCulture);
        " M".CopyTo(label[length..]);
        controlPanel.distanceText!.SetContent(label[..(length + 2)]);
    }

    /// <summary>Writes the bike's speed and gear.</summary>
    public void ShowSpeedGear()
    {
        if (!bikeScript.Exists()) return;
        int speed = WholeNumber(bikeScript!.speed);
        if (speed != shownSpeed && controlPanel.speedText.Exists())
        {
            shownSpeed = speed;
            controlPanel.speedText!.Content = SpeedTexts.Get(speed);
        }
        int gear = bikeScript.currentGear;
        if (gear != shownGear && controlPanel.gearText.Exists())
        {
            shownGear = gear;
            controlPanel.gearText!.Content = GearTexts.Get(gear);
        }
    }

    void ShowCountDown()
    {
        int tenths = (int)MathF.Round(timeToReFuel * 10f, MidpointRounding.AwayFromZero);
        if (tenths == shownCountDownTenths || !controlPanel.countDownText.Exists()) return;
        shownCountDownTenths = tenths;
        controlPanel.countDownText!.Content = CountDownTexts.Get(tenths);
    }

    void ClearCountDown()
    {
        shownCountDownTenths = int.MinValue;
        if (controlPanel.countDownText.Exists()) controlPanel.countDownText!.Content = "";
    }

    static int WholeNumber(float v) => (int)MathF.Round(v, MidpointRounding.AwayFromZero);

    void StoreDistance() => Prefs.SetInt("Distance", (int)distance);

    public void PauseGame()
    {
        SetActive(controlPanel.controlPanelRoot, false);
        SetActive(pausePanel.pausePanelRoot, true);
        SetVolume(0f);
        Time.TimeScale = 0f;
        StoreDistance();
    }

    public void Resume()
    {
        SetActive(tapToStartPanel, false);
        SetActive(pausePanel.pausePanelRoot, false);
        SetActive(tankPanel.tankPanelRoot, false);
        SetActive(controlPanel.controlPanelRoot, true);
        if (canvasController.Exists()) canvasController!.ResetToDefault();
        SetVolume(SoundVolume());
        Time.TimeScale = 1f;
    }

    /// <summary>Shows the loading panel and an interstitial, then loads the front end in place of the ride.</summary>
    public void BackToMenu()
    {
        SetActive(loadingPanel, true);
        ShowInterstitial();
        if (Engine.Scenes.Has(FrontEndScene)) Engine.Scenes.LoadAsync(FrontEndScene);
        else Log.Error("There is no front-end scene to go back to.");
    }

    public void Refuel()
    {
        timeToReFuel += FuelPerRefuel;
        ShowInterstitial();
        popUpOpen = false;
        SetActive(outOfFuelPanel.outOfFuelPanelRoot, false);
        SetActive(tankPanel.tankPanelRoot, true);
        ClearCountDown();
    }

    /// <summary>Asks for a rewarded advertisement; the fuel arrives through <see cref="Reward"/>.</summary>
    public void DoubleFuel()
    {
        IAdvertising? ads = RewardedAdvertising();
        if (ads == null) return;
        ads.SetVideoAds(1);
        ads.RewardedShowAd();
    }

    /// <summary>As <see cref="DoubleFuel"/>, through the second advertising network.</summary>
    public void DoubleFuelOrbitAds()
    {
        IAdvertising? ads = RewardedAdvertising();
        if (ads == null) return;
        ads.SetVideoAds(1);
        ads.RewardedOrbitAdShow();
    }

    /// <summary>Called once per granted rewarded advertisement: a fixed 250 s more fuel.</summary>
    public void Reward()
    {
        timeToReFuel += FuelPerReward;
        popUpOpen = false;
        SetActive(outOfFuelPanel.outOfFuelPanelRoot, false);
        SetActive(tankPanel.tankPanelRoot, true);
        ClearCountDown();
    }

    public void Share() => Links("share")?.Share();
    public void MoreGames() => Links("more games")?.More();
    public void RateUs() => Links("rate")?.Rate();

    public void ChangeCamera()
    {
        if (bikeCamera != null) bikeCamera.CameraSwitch();
        else Log.Info("No chase camera to switch.");
    }

    /// <summary>
    /// Silences the ride and shows the fade panel (the bike fell into water); a respawn lifts both. If the player does
    /// not press RESPAWN, the ride respawns by itself once the screen is dark, so the water never keeps the bike.
    /// </summary>
    public void FadeAnim()
    {
        SetVolume(0f);
        SetActive(controlPanel.fadePanel, true);
        if (!IsInvoking(nameof(Respawn))) Invoke(nameof(Respawn), WaterRespawnDelay);
    }

    public void FadeAnimOff()
    {
        SetActive(controlPanel.fadePanel, false);
        SetVolume(SoundVolume());
    }

    /// <summary>Interstitial, fade, and a teleport to a random spawn point of the map at the next physics step.</summary>
    public void Respawn()
    {
        CancelInvoke(nameof(Respawn));
        ShowInterstitial();
        SceneObject? fade = controlPanel.fadePanel;
        if (fade.Exists()) fade!.GetComponent<IAnimationTriggers>()?.SetTrigger(RespawnTrigger);
        Invoke(nameof(FadeAnimOff), FadeOffDelay);
        int spawn = Random.Range(0, UsedSpawnPoints);
        if (!rb.Exists() || maps.Length == 0 || spawn >= maps[mapNumber].spawnPoints.Length) return;
        rb!.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        // A thrown rider comes along: resting, he would leave the bike free to topple at the spawn point.
        player?.GetComponentInChildren<BikeAnimation>()?.EndRest();
        Transform point = maps[mapNumber].spawnPoints[spawn].Transform;
        rb.MovePosition(point.Position);
        rb.MoveRotation(point.Rotation);
    }

    /// <summary>Puts the bike back on its wheels 1.6 m higher, heading kept, at rest.</summary>
    public void Repair()
    {
        if (!rb.Exists() || !player.Exists()) return;
        float yaw = player!.Transform.LocalRotation.EulerAngles().Y;
        rb!.MoveRotation(Rot.Euler(0f, yaw, 0f));
        rb.MovePosition(player.Transform.Position + Vec.Up * RepairLift);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    float SoundVolume() => Prefs.GetInt("Sound", 1) == 1 ? 1f : 0f;

    /// <summary>The global volume is the ride's only sound switch.</summary>
    void SetVolume(float volume)
    {
        AudioSystem? audio = Engine.Audio();
        if (audio != null) audio.Volume = volume;
    }

    static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.Exists()) obj!.SetActive(active);
    }

    void ShowInterstitial() => Advertising("the interstitial")?.InterstitialShowAd();

    IAdvertising? Advertising(string what)
    {
        IAdvertising? ads = Ads.LiveIn(Engine);
        if (ads == null) Log.Info($"No advertising service in this build; {what} is skipped.");
        return ads;
    }

    /// <summary>The service for a rewarded advertisement; without one the player is told, and the panel stays.</summary>
    IAdvertising? RewardedAdvertising()
    {
        IAdvertising? ads = Advertising("the double-fuel advertisement");
        if (ads == null) Engine.Ui()?.ShowMessage("Videos are not available right now. Refuel to ride on.");
        return ads;
    }

    IStoreLinks? Links(string what)
    {
        if (devInfo != null) return devInfo;
        Log.Info($"No developer configuration for the {what} link.");
        Engine.Ui()?.ShowMessage($"The {what} link is not available in this build.");
        return null;
    }
}
