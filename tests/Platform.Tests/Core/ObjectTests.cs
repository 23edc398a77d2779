/*
 * Covers the life of scene objects: copying from templates, destruction, look-ups and reparenting.
 * The copying tests fill a Links component with each kind of field and check which references move
 * to the copy, which are shared and which start fresh. The destruction tests run whole frames,
 * because Destroy only marks an object and the removal comes later. VectorComparer at the end
 * supplies the tolerance for comparing positions, here and in the math tests.
 */
namespace ThrottleTown.Platform.Tests.Core;

public class ObjectTests
{
    /// <summary>
    /// Has one field for each case the copier must handle: single references, an array, a list, a
    /// nested settings object, plain numbers and private state.
    /// </summary>
    sealed class Links : Behaviour
    {
        public SceneObject? inside;
        public Transform? insideTransform;
        public Links? sibling;
        public SceneObject? outside;
        public SceneObject[] many = [];
        public List<Transform> list = new();
        public Settings settings = new();
        public int[] numbers = [];
        /// <summary>
        /// The attribute makes the copier take this private field along; the unmarked one below
        /// keeps its initial 5 in a copy.
        /// </summary>
        [Copied] int secret;
        int working = 5;
        public int Secret { get => secret; set => secret = value; }
        public int Working { get => working; set => working = value; }
    }

    /// <summary>
    /// The attribute gives each copy its own Settings instead of a shared one, and the references
    /// inside it are remapped too.
    /// </summary>
    [ByValue]
    sealed class Settings
    {
        public float grip = 1;
        public Transform? wheel;
    }

    [Fact]
    public void InstantiateRemapsReferencesInsideTheCopyAndSharesTheRest()
    {
        using Engine e = TestEngine.Create();
        SceneObject outside = e.CreateObject("World");
        SceneObject t = e.CreateTemplate("Bike");
        SceneObject wheel = t.AddChild("Wheel");
        Links links = t.AddComponent<Links>();
        // The second Links sits on the child, so that sibling tests a reference from one component
        // to another within the copied tree.
        Links other = wheel.AddComponent<Links>();
        links.inside = wheel;
        links.insideTransform = wheel.Transform;
        links.sibling = other;
        links.outside = outside;
        links.many = [wheel, outside];
        links.list = [wheel.Transform];
        links.settings.wheel = wheel.Transform;
        links.settings.grip = 2;
        links.numbers = [1, 2];
        links.Secret = 9;
        links.Working = 99;

        SceneObject copy = e.Instantiate(t);
        Links c = copy.GetComponent<Links>()!;
        SceneObject copyWheel = copy.Transform.Find("Wheel")!.SceneObject;
        Assert.Same(copyWheel, c.inside);
        Assert.Same(copyWheel.Transform, c.insideTransform);
        Assert.Same(copyWheel.GetComponent<Links>(), c.sibling);
        Assert.Same(outside, c.outside);
        // Remapping goes element by element: in the same array the wheel becomes the copy's wheel
        // while the outside object stays as it is.
        Assert.Equal([copyWheel, outside], c.many);
        Assert.Same(copyWheel.Transform, Assert.Single(c.list));
        Assert.NotSame(links.settings, c.settings);
        Assert.Same(copyWheel.Transform, c.settings.wheel);
        Assert.Equal(2, c.settings.grip);
        Assert.NotSame(links.numbers, c.numbers);
        Assert.Equal(9, c.Secret);
        Assert.Equal(5, c.Working);                      // working state starts fresh
        // Writing to the copy shows that the arrays are separate; a shared one would change the
        // template and every later copy.
        c.numbers[0] = 42;
        Assert.Equal(1, links.numbers[0]);
    }

    [Fact]
    public void InstantiateAtAPosePlacesTheRootAndKeepsTheTemplateUntouched()
    {
        using Engine e = TestEngine.Create();
        SceneObject t = e.CreateTemplate("T");
        t.AddChild("C", new Vector3(0, 1, 0));
        SceneObject copy = e.Instantiate(t, new Vector3(10, 0, 0), Rot.Euler(0, 90, 0));
        Vector3 child = copy.Transform.Find("C")!.Position;
        Assert.Equal(10f, child.X, 4);
        // The child's offset (0, 1, 0) lies on the yaw axis, so the 90° turn doesn't move it and
        // it ends at (10, 1, 0).
        Assert.Equal(1f, child.Y, 4);
        Assert.Equal(Vector3.Zero, t.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(t.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameAndDestroysDescendants()
    {
        var journal = new Journal();
        using Engine e = TestEngine.Create();
        SceneObject parent = e.CreateObject("P");
        SceneObject child = parent.AddChild("C");
        Recorder r = child.AddComponent<Recorder>();
        r.journal = journal; r.label = "c";
        Killer k = e.CreateObject("K").AddComponent<Killer>();
        k.victim = parent;
        e.Frame(0.02f);
        Assert.True(k.existedAfterDestroyCall);
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(r.Exists());
        Assert.Contains("c.update", journal);             // the rest of the frame still ran
        // A component is disabled before it is destroyed, even when it goes only because its
        // grandparent object's tree is removed.
        Assert.Equal(["c.disable", "c.destroy"], journal.TakeLast(2));
        Assert.Null(e.Find("P"));
        // Exists can be called on a null reference, so callers need no null check of their own.
        SceneObject? none = null;
        Assert.False(none.Exists());
    }

    sealed class Killer : Behaviour
    {
        public SceneObject? victim;
        public bool existedAfterDestroyCall;
        protected internal override void OnUpdate()
        {
            // Covers both a null victim and one already gone, so a later frame does not destroy it
            // twice.
            if (!victim.Exists()) return;
            Destroy(victim!);
            // Read right after the call, while the frame is still running, when the victim must
            // still count as existing.
            existedAfterDestroyCall = victim.Exists();
        }
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using Engine e = TestEngine.Create();
        SceneObject o = e.CreateObject("O");
        e.Destroy(o, 0.5f);
        for (int i = 0; i < 29; i++) e.Frame(1f / 60f);
        // 29 frames make 0.483 s, short of the 0.5 s delay. The 30th reaches it only up to float
        // rounding, so two more frames run before the check.
        Assert.True(o.Exists());
        e.Frame(1f / 60f);
        e.Frame(1f / 60f);
        Assert.False(o.Exists());
    }

    sealed class Marker : Behaviour;

    [Fact]
    public void LookUpsByNamePathTagAndType()
    {
        using Engine e = TestEngine.Create();
        SceneObject root = e.CreateObject("AIContoller");
        SceneObject path = root.AddChild("Path");
        SceneObject node = path.AddChild("1");
        node.Tag = "Vehicle";
        node.AddComponent<Marker>();
        SceneObject hidden = e.CreateObject("Hidden");
        hidden.Tag = "Vehicle";
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        // Three Markers now exist: one active, one on an inactive object and one on a template.
        // The searches below should see only the first.
        e.CreateTemplate("Ghost").AddComponent<Marker>();

        Assert.Same(root, e.Find("/AIContoller"));
        Assert.Same(node, e.Find("/AIContoller/Path/1"));
        Assert.Null(e.Find("/Path"));                     // a path starts at a root object
        // A bare name matches at any depth, unlike a path with a leading slash.
        Assert.Same(node, e.Find("1"));
        Assert.Null(e.Find("Hidden"));                    // inactive objects are not found
        Assert.Null(e.Find("Ghost"));                     // nor templates
        Assert.Same(node, e.FindWithTag("Vehicle"));
        Assert.Single(e.FindAllWithTag("Vehicle"));
        Assert.Single(e.FindObjectsOfType<Marker>());
        Assert.Same(node.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        // The search upwards begins with the object itself, so node finds its own Marker.
        Assert.Same(node.GetComponent<Marker>(), node.GetComponentInParent<Marker>());
        hidden.Transform.SetParent(root.Transform);
        Assert.Single(root.GetComponentsInChildren<Marker>());
        // The hidden object is now a child of root but still inactive, so it is only counted on
        // request.
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPose()
    {
        using Engine e = TestEngine.Create();
        SceneObject a = e.CreateObject("A", new Vector3(5, 0, 0), Rot.Euler(0, 90, 0));
        SceneObject b = e.CreateObject("B", new Vector3(5, 0, 3));
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new Vector3(5, 0, 3), b.Transform.Position, new VectorComparer(1e-4f));
        // A yaw of 90° points A's right axis along world -z, so B, 3 units along +z from A, has -3
        // on its local x.
        Assert.Equal(new Vector3(-3, 0, 0), b.Transform.LocalPosition, new VectorComparer(1e-4f));
        // Without keeping the world pose the local numbers stay, and with no parent they become
        // the world position.
        b.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(-3, 0, 0), b.Transform.Position, new VectorComparer(1e-4f));
    }
}

public sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash. A hash of the
    /// coordinates could split them, hence the constant.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
