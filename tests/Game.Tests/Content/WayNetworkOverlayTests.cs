/*
 * Checks the colour that WayNetworkOverlay.NodeColor picks for a node from its stop flag and its
 * two links. Each case builds a probe node, with neighbours made by Target, and compares one
 * colour.
 */
using ThrottleTown.Game.Content.Town;
using ThrottleTown.Game.Traffic;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Tests.Content;

public class WayNetworkOverlayTests
{
    /// <summary>
    /// Red wins over green: a missing link stays red even when the other neighbour is a junction.
    /// Yellow is left for a node with no stop and plain nodes on both sides.
    /// </summary>
    [Theory]
    [InlineData(false, "node", "node", "yellow")]
    [InlineData(false, "junction", "node", "green")]
    [InlineData(false, "node", "junction", "green")]
    [InlineData(true, "node", "node", "red")]
    [InlineData(false, "none", "junction", "red")]
    [InlineData(false, "junction", "none", "red")]
    public void NodeMarkersShowStopsMissingLinksAndJunctionNeighbours(bool stop, string before, string next, string expected)
    {
        using var e = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        // Each call creates a new object, and "none" yields null to stand for a missing link.
        SceneObject? Target(string kind) => kind switch
        {
            "node" => e.CreateObject("n").AddComponent<VehicleWay>().SceneObject,
            "junction" => e.CreateObject("j").AddComponent<VehicleWays>().SceneObject,
            _ => null,
        };
        VehicleWay node = e.CreateObject("probe").AddComponent<VehicleWay>();
        node.stop = stop;
        node.way_before = Target(before);
        node.way_next = Target(next);
        Color want = expected switch
        {
            "red" => new Color(1, 0, 0),
            "green" => new Color(0, 1, 0),
            _ => new Color(1f, 0.92156863f, 0.015686275f),
        };
        Assert.Equal(want, WayNetworkOverlay.NodeColor(node));
    }
}
