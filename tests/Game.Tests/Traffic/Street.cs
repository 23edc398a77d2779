using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Headless;
using ThrottleTown.Platform.Physics;

namespace ThrottleTown.Game.Tests.Traffic;

/// <summary>
/// A straight one-way street along +z: a 300 m slab tagged "street" and, under the traffic root, a path of way nodes
/// "1" to "8" every 30 m on its centre line. Traffic placed at a node is given the route a spawn point would write.
/// </summary>
sealed class Street : IDisposable
{
    public const float NodeSpacing = 30f;
    public readonly Engine Engine = new(new EngineOptions { Seed = 3, Log = Log.Silent() });
    public readonly HeadlessHost Host;
    public readonly VehicleWay[] Nodes;

    public Street()
    {
        Host = new HeadlessHost(Engine);
        SceneObject road = Engine.CreateObject("Road", new Vector3(0f, -0.5f, 140f));
        road.Tag = "street";
        road.Transform.LocalScale = new Vector3(20f, 1f, 320f);
        road.AddComponent<BoxCollider>();
        SceneObject root = Engine.CreateObject(AIContoller.RootName);
        root.SetActive(false);
        root.AddComponent<AIContoller>();
        SceneObject path = root.AddChild("Path");
        Nodes = new VehicleWay[8];
        for (int i = 0; i < Nodes.Length; i++)
        {
            Nodes[i] = path.AddChild((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector3(0f, 0f, i * NodeSpacing))
                .AddComponent<VehicleWay>();
            Nodes[i].mode = VehicleWay.ModeOneWay;
        }
        for (int i = 0; i < Nodes.Length; i++)
        {
            if (i > 0) Nodes[i].way_before = Nodes[i - 1].SceneObject;
            if (i + 1 < Nodes.Length) Nodes[i].way_next = Nodes[i + 1].SceneObject;
        }
        root.SetActive(true);
    }

    /// <summary>A copy of a traffic template at node <paramref name="node"/>, facing along the street, on the route a spawn point gives it.</summary>
    public T Place<T>(SceneObject template, int node = 0) where T : WaypointFollower
    {
        SceneObject vehicle = Engine.Instantiate(template, Nodes[node].Transform.Position + new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        T driver = vehicle.GetComponent<T>()!;
        driver.myStatue = VehicleWay.SideBefore;
        driver.currentPoint = Nodes[node].SceneObject;
        driver.next_point = Nodes[node].way_next;
        return driver;
    }

    public void Seconds(float seconds) => Host.Run(Host.Statistics.Frames + (int)MathF.Round(seconds * 60f));

    public void Dispose() => Engine.Dispose();
}
