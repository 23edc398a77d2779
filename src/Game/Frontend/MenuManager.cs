using ThrottleTown.Game.Advertising;
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.Services;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Frontend;

/// <summary>
/// The controller of the front end: switches its panels (main menu, settings, vehicle choice, map choice, loading),
/// restores and stores the settings (sound, graphics quality, control scheme, auto gas), shows which vehicles and
/// maps the distance ridden has unlocked, stores the choice and loads the ride behind an interstitial. Escape (or
/// pad B) goes back to the main menu, and on the main menu asks whether to quit.
/// </summary>
public sealed class MenuManager : Behaviour
{
    [ByValue]
    public sealed class SettingsPanel
    {
        public Toggle? soundToggle;
        /// <summary>No operation uses it.</summary>
        public Toggle? musicToggle;
        /// <summary>Quality 1 to 4.</summary>
        public Toggle[] qualityToggles = [];
        /// <summary>On-screen buttons.</summary>
        public Toggle? control1;
        /// <summary>Tilt.</summary>
        public Toggle? control2;
        public Toggle? autoGas;
    }

    [ByValue]
    public sealed class SelectVehiclePanel
    {
        /// <summary>Carries the vehicle's select button.</summary>
        public SceneObject? vehiclePanel;
        /// <summary>The lock badge.</summary>
        public SceneObject? vehicleLock;
        /// <summary>"Open", or the progress toward the lock.</summary>
        public Text? vehiclerLockText;
        /// <summary>Distance needed to unlock, metres.</summary>
        public int lockVehicle;
    }

    [ByValue]
    public sealed class SelectMapPanel
    {
        public SceneObject? mapPanel;
        public SceneObject? mapLock;
        public Text? mapLockText;
        public int lockMap;
    }

    public const int MainMenu = 0, Settings = 1, VehicleSelection = 2, MapSelection = 3, Loading = 4;
    public const int FrontEndScene = 0, RideScene = 1;
    public const string OpenText = "Open";

    /// <summary>Test override: when true, <see cref="testScore"/> replaces the stored distance.</summary>
    public bool testBool;
    public int testScore;
    public SceneObject? mainPanel;
    public SceneObject? exitPanel;
    public SceneObject? loadingPanel;
    public SceneObject? settingPanelRoot;
    public SettingsPanel settingsPanel = new();
    public SceneObject? selectVehiclePanel;
    public SelectVehiclePanel[] selectVehicle = [];
    public SceneObject? selectMapPanel;
    public SelectMapPanel[] selectMap = [];
    /// <summary>Total distance ridden, as stored under "Distance".</summary>
    public int distance;
    public int soundValue;
    public int qualityValue;
    public int controlValue;
    public bool soundBool;

    protected override void OnCreate()
    {
        distance = Prefs.GetInt("Distance", 0);
        soundValue = Prefs.GetInt("Sound", 1);
        controlValue = Prefs.GetInt("Control", 1);
        qualityValue = Prefs.GetInt("Quality", 4);
        soundBool = soundValue == 1;
    }

    protected override void OnStart()
    {
        Time.TimeScale = 1f;   // the ride may have left time frozen
        ChangeStatus(MainMenu);
        if (testBool) distance = testScore;
    }

    protected override void OnUpdate()
    {
        if (!BackKeyDown()) return;
        if (IsActive(mainPanel))
        {
            SetActive(exitPanel, true);
            return;
        }
        // Back to the main menu without reading the settings again.
        SetActive(mainPanel, true);
        SetActive(settingPanelRoot, false);
        SetActive(selectVehiclePanel, false);
        SetActive(selectMapPanel, false);
        SetActive(loadingPanel, false);
        SetActive(exitPanel, false);
    }

    bool BackKeyDown() => Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetPadButtonDown(PadButton.B);

    /// <summary>Shows panel state 0 main menu, 1 settings, 2 vehicle choice, 3 map choice or 4 loading; other numbers do nothing.</summary>
    public void ChangeStatus(int num)
    {
        if (num is < MainMenu or > Loading) return;
        if (num == MainMenu) SettingWarmUp();
        SetActive(mainPanel, num == MainMenu);
        SetActive(settingPanelRoot, num == Settings);
        SetActive(selectVehiclePanel, num == VehicleSelection);
        SetActive(selectMapPanel, num == MapSelection);
        SetActive(loadingPanel, num == Loading);
        if (num == VehicleSelection) ToSelectCar();
        if (num == MapSelection) ToMapSelect();
    }

    public void SelectVehicle(int num)
    {
        ChangeStatus(MapSelection);
        Prefs.SetInt("Vehicle", num);
    }

    /// <summary>Stores the map, silences the front end and loads the ride behind an interstitial.</summary>
    public void SelectMap(int num)
    {
        ChangeStatus(Loading);
        Prefs.SetInt("Map", num);
        SetVolume(0f);
        // The load is asked for first, so nothing the advertisement does can hold it up.
        if (Engine.Scenes.Has(RideScene)) Engine.Scenes.LoadAsync(RideScene);
        else Log.Error("There is no ride scene to load.");
        ShowInterstitial();
    }

    /// <summary>The interstitial before the ride, through the advertising service when the build has one.</summary>
    void ShowInterstitial()
    {
        IAdvertising? ads = Ads.LiveIn(Engine);
        if (ads != null) ads.InterstitialShowAd();
        else Log.Info("No advertising service in this build; the interstitial is skipped.");
    }

    /// <summary>Switches quality toggle <paramref name="num"/> (0 to 3) on and applies that quality; other values do nothing.</summary>
    public void QualityToggle(int num)
    {
        Toggle[] toggles = settingsPanel.qualityToggles;
        if (num is < 0 or > 3) return;
        for (int i = 0; i < toggles.Length; i++) ShowToggle(toggles[i], i == num);
        qualityValue = num + 1;
        Prefs.SetInt("Quality", num + 1);
        Engine.Screen.QualityLevel = num;
    }

    public void SelectControlButton() => SelectControl(1);

    public void SelectControlTilt() => SelectControl(2);

    void SelectControl(int scheme)
    {
        ShowToggle(settingsPanel.control1, scheme == 1);
        ShowToggle(settingsPanel.control2, scheme == 2);
        controlValue = scheme;
        Prefs.SetInt("Control", scheme);
    }

    public void AutoGas(bool toggle) => Prefs.SetInt("AutoGas", toggle ? 1 : 0);

    public void SoundSave(bool value)
    {
        soundValue = value ? 1 : 0;
        Prefs.SetInt("Sound", soundValue);
        SetVolume(value ? 1f : 0f);
    }

    public void SoundChange()
    {
        soundBool = !soundBool;
        SoundSave(soundBool);
    }

    public void ExitGame()
    {
        Services? services = Engine.Services();
        if (services != null) services.Quit();
        else Engine.Quit();
    }

    /// <summary>Deletes every stored setting and progress (the rate dialog's too) and starts the front end over.</summary>
    public void ResetGame()
    {
        Prefs.DeleteAll();
        Engine.Scenes.Load(FrontEndScene);
    }

    void SettingWarmUp()
    {
        ShowToggle(settingsPanel.soundToggle, soundValue != 0);
        SoundSave(soundValue != 0);
        if (qualityValue is >= 1 and <= 4) QualityToggle(qualityValue - 1);
        ShowToggle(settingsPanel.control1, controlValue == 1);
        ShowToggle(settingsPanel.control2, controlValue != 1);
    }

    void ToSelectCar()
    {
        foreach (SelectVehiclePanel entry in selectVehicle)
            ShowLock(entry.vehiclePanel, entry.vehicleLock, entry.vehiclerLockText, entry.lockVehicle);
    }

    void ToMapSelect()
    {
        foreach (SelectMapPanel entry in selectMap) ShowLock(entry.mapPanel, entry.mapLock, entry.mapLockText, entry.lockMap);
    }

    /// <summary>An entry is open once the distance reaches its lock (equal distance unlocks); a locked one shows how far there is to go.</summary>
    void ShowLock(SceneObject? panel, SceneObject? badge, Text? text, int lockDistance)
    {
        bool unlocked = distance >= lockDistance;
        SetActive(badge, !unlocked);
        if (text.Exists()) text!.Content = unlocked ? OpenText : LockProgress(distance, lockDistance);
        Button? button = panel.Exists() ? panel!.GetComponent<Button>() : null;
        if (button != null) button.Interactable = unlocked;
    }

    /// <summary>The distance, " / ", then the lock, in plain decimals: "1200 / 5000".</summary>
    public static string LockProgress(int distance, int lockDistance) =>
        distance.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " +
        lockDistance.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Code shows a toggle's state without firing its handler, so the bound operation is neither undone nor repeated.</summary>
    static void ShowToggle(Toggle? toggle, bool on)
    {
        if (toggle.Exists()) toggle!.SetIsOnWithoutNotify(on);
    }

    void SetVolume(float volume)
    {
        AudioSystem? audio = Engine.Audio();
        if (audio != null) audio.Volume = volume;
    }

    static bool IsActive(SceneObject? obj) => obj.Exists() && obj!.ActiveSelf;

    static void SetActive(SceneObject? obj, bool active)
    {
        if (obj.Exists()) obj!.SetActive(active);
    }
}
