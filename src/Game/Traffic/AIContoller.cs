using System.Globalization;
using ThrottleTown.Platform.Rendering;
using ThrottleTown.Platform.UI;

namespace ThrottleTown.Game.Traffic;

/// <summary>
/// The traffic configuration on the traffic root "/AIContoller": the traffic cap, the lateral offset range of two-way
/// roads and the vehicle templates; it counts the traffic present in every frame and can show the count.
/// </summary>
public sealed class AIContoller : Behaviour
{
    /// <summary>Name of the traffic root, found by the absolute path "/AIContoller".</summary>
    public const string RootName = "AIContoller";
    public const string VehicleTag = "Vehicle";

    /// <summary>Traffic settings filled by the scene.</summary>
    [ByValue]
    public sealed class AIVehicleClass
    {
        public int maxVehicles = 8;
        public float minSideLength = 4.5f;
        public float maxSideLength = 5.0f;
        public SceneObject[] AIVehicleTemplates = [];
    }

    public bool showGUI = true;
    public AIVehicleClass AIVehicle = new();
    [NotCopied] public int numVehicles;

    /// <summary>Where the counter label sits on screen (pixels from the top left), in opaque black.</summary>
    public static readonly Rect CounterRect = new(10f, 30f, 200f, 20f);
    public static readonly Color CounterColor = new(0f, 0f, 0f, 1f);

    string counterText = "";
    int counterCount = -1, counterCap = -1;
    // Made once per count and cap, so a count that comes and goes (as traffic does) allocates nothing the second time.
    static readonly Dictionary<(int count, int cap), string> CounterTexts = new();

    protected override void OnUpdate()
    {
        numVehicles = CountVehicles(Engine);
        TrafficStatistics.Of(Engine).VehiclesAlive(numVehicles);
    }

    /// <summary>A template drawn uniformly from the list; null when the list is empty or the drawn slot is.</summary>
    public SceneObject? DrawTemplate(GameRandom random)
    {
        SceneObject[] templates = AIVehicle.AIVehicleTemplates;
        return templates.Length == 0 ? null : templates[random.Range(0, templates.Length)];
    }

    protected override void OnGui()
    {
        if (!showGUI) return;
        Gui? gui = Engine.Gui();
        if (gui == null) return;
        // In units of a 1280×720 screen, like the HUD it sits above.
        Matrix3x2 screen = gui.ScaleToReference(Canvas.StandardReference, out _);
        gui.Color = CounterColor;
        gui.Label(CounterRect, CounterText);
        gui.Matrix = screen;
    }

    /// <summary>"MaxVehicles: n/m", looked up only when a number changes so the GUI pass allocates nothing.</summary>
    public string CounterText
    {
        get
        {
            if (counterCount != numVehicles || counterCap != AIVehicle.maxVehicles)
            {
                counterCount = numVehicles;
                counterCap = AIVehicle.maxVehicles;
                lock (CounterTexts)
                {
                    if (!CounterTexts.TryGetValue((counterCount, counterCap), out string? text))
                        CounterTexts[(counterCount, counterCap)] = text = "MaxVehicles: " + counterCount.ToString(CultureInfo.InvariantCulture) +
                                                                         "/" + counterCap.ToString(CultureInfo.InvariantCulture);
                    counterText = text;
                }
            }
            return counterText;
        }
    }

    /// <summary>Number of active objects tagged "Vehicle" (the same objects a tag search would return).</summary>
    public static int CountVehicles(Engine engine)
    {
        IReadOnlyList<SceneObject> objects = engine.LiveObjects;
        int count = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == VehicleTag) count++;
        }
        return count;
    }
}
