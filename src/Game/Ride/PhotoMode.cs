using System.Globalization;
using ThrottleTown.Game.Bike;
using ThrottleTown.Platform.Audio;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Ride;

/// <summary>
/// Photo mode, P while riding: the ride freezes and falls silent, the HUD and the map go, and the camera flies free
/// around the bike (W A S D, Q and E down and up, the arrows or the right mouse button to look, Shift faster). Enter
/// saves the picture, without the photo mode's own hint, as a PNG in the user's pictures folder (or the folder
/// stored under "PhotoFolder"). P or Esc goes back to the ride exactly as it was.
/// </summary>
public sealed class PhotoMode : Behaviour
{
    public const Key ToggleKey = Key.P;
    public const string FolderKey = "PhotoFolder";
    /// <summary>How far the free camera may go from the bike, metres.</summary>
    public const float Reach = 80f;
    const float Speed = 8f, LookSpeed = 90f, MouseLook = 0.25f;

    public GameManager? gm;
    public BikeCamera? chase;
    /// <summary>What steers and shows the ride and must rest while the camera flies (the chase camera's helpers, the keys).</summary>
    public Behaviour[] suspended = [];
    /// <summary>The photo mode's own hint, left out of the picture.</summary>
    public SceneObject? hint;

    readonly List<Behaviour> stopped = new();
    readonly List<Canvas> hidden = new();
    float timeScale, volume, yaw, pitch;
    bool takePhoto, saving;

    public bool Active { get; private set; }
    /// <summary>Where the last photo went (or was to go).</summary>
    public string? LastPhoto { get; private set; }

    public string Folder => Prefs.GetString(FolderKey, "") is { Length: > 0 } stored ? stored : UserFolders.Pictures;

    protected override void OnUpdate()
    {
        InputState input = Engine.Input;
        if (!Active)
        {
            if (input.GetKeyDown(ToggleKey) && Riding()) Enter();
            return;
        }
        if (saving) return;
        if (takePhoto)
        {
            takePhoto = false;
            Capture();
            return;
        }
        if (input.GetKeyDown(ToggleKey) || input.GetKeyDown(Key.Escape))
        {
            Leave();
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            // The hint goes first; the picture is taken in the next frame, drawn without it.
            if (hint.Exists()) hint!.SetActive(false);
            takePhoto = true;
            return;
        }
        Fly(input, Time.UnscaledDeltaTime);
    }

    bool Riding() => gm.Exists() && chase.Exists() && gm!.player.Exists() && !gm.popUpOpen && Time.TimeScale > 0f
                     && gm.controlPanel.controlPanelRoot.Exists() && gm.controlPanel.controlPanelRoot!.ActiveInHierarchy;

    public void Enter()
    {
        if (Active) return;
        Active = true;
        timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        AudioSystem? audio = Engine.Audio();
        volume = audio?.Volume ?? 0f;
        if (audio != null) audio.Volume = 0f;
        stopped.Clear();
        Stop(chase);
        foreach (Behaviour b in suspended) Stop(b);
        foreach (BikeGUI gauge in Engine.FindObjectsOfType<BikeGUI>()) Stop(gauge);
        foreach (Minimap map in Engine.FindObjectsOfType<Minimap>()) Stop(map);
        hidden.Clear();
        foreach (Canvas c in Engine.FindObjectsOfType<Canvas>())
        {
            if (!c.Enabled || (hint.Exists() && c.SceneObject == hint!.Transform.Root.SceneObject)) continue;
            c.Enabled = false;
            hidden.Add(c);
        }
        if (hint.Exists()) hint!.SetActive(true);
        Vector3 euler = chase!.Transform.Rotation.EulerAngles();
        yaw = euler.Y;
        pitch = euler.X > 180f ? euler.X - 360f : euler.X;
    }

    public void Leave()
    {
        if (!Active) return;
        Active = false;
        takePhoto = false;
        if (hint.Exists()) hint!.SetActive(false);
        foreach (Canvas c in hidden) if (c.Exists()) c.Enabled = true;
        foreach (Behaviour b in stopped) if (b.Exists()) b.Enabled = true;
        hidden.Clear();
        stopped.Clear();
        AudioSystem? audio = Engine.Audio();
        if (audio != null) audio.Volume = volume;
        Time.TimeScale = timeScale;
        // Back behind the bike at once, not swinging in from where the free camera was.
        if (chase.Exists() && chase!.target.Exists()) chase.Follow(chase.target!);
    }

    void Stop(Behaviour? b)
    {
        if (!b.Exists() || !b!.Enabled) return;
        b.Enabled = false;
        stopped.Add(b);
    }

    void Fly(InputState input, float dt)
    {
        if (!chase.Exists() || !gm!.player.Exists()) return;
        float look = LookSpeed * dt;
        if (input.GetKey(Key.Left)) yaw -= look;
        if (input.GetKey(Key.Right)) yaw += look;
        if (input.GetKey(Key.Up)) pitch -= look;
        if (input.GetKey(Key.Down)) pitch += look;
        if (input.GetMouseButton(MouseButton.Right))
        {
            yaw += input.MouseDelta.X * MouseLook;
            pitch += input.MouseDelta.Y * MouseLook;
        }
        pitch = Math.Clamp(pitch, -85f, 85f);
        Transform t = chase!.Transform;
        t.Rotation = Rot.Euler(pitch, yaw, 0f);

        Vector3 move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += t.Forward;
        if (input.GetKey(Key.S)) move -= t.Forward;
        if (input.GetKey(Key.D)) move += t.Right;
        if (input.GetKey(Key.A)) move -= t.Right;
        if (input.GetKey(Key.E)) move += Vec.Up;
        if (input.GetKey(Key.Q)) move -= Vec.Up;
        if (move == Vector3.Zero) return;
        float speed = Speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 3f : 1f);
        Vector3 bike = gm.player!.Transform.Position;
        Vector3 next = t.Position + Vector3.Normalize(move) * speed * dt;
        Vector3 away = next - bike;
        if (away.Length() > Reach) next = bike + away / away.Length() * Reach;
        next.Y = MathF.Max(next.Y, bike.Y - 1f);
        t.Position = next;
    }

    /// <summary>Asks the window for this frame as a PNG in the photo folder, under a name of its date and time.</summary>
    void Capture()
    {
        string folder = Folder;
        string stamp = DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"ThrottleTown-{stamp}.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"ThrottleTown-{stamp}-{n}.png");
        LastPhoto = path;
        saving = Engine.Screen.RequestCapture(path, Saved);
        if (!saving) Saved("another picture is still being saved");
    }

    void Saved(string? error)
    {
        saving = false;
        if (hint.Exists() && Active) hint!.SetActive(true);
        string note = error == null ? $"Photo saved to {LastPhoto}" : $"Photo not saved: {error}";
        if (error == null) Log.Info(note);
        else Log.Warning(note);
        UiSystem.Of(Engine)?.ShowMessage(note, 4f);
    }
}
