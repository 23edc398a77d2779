/*
 * Generates towns from map descriptions and checks the layouts as plain data, without building a
 * scene. Fingerprint reduces a layout to text so that two runs can be compared. The network tests
 * pass a layout to WayNetworkCheck.Find, which yields one string per problem and nothing for a
 * sound network. Two of them give it a broken layout, to prove that the check itself can fail.
 */
using ThrottleTown.Game.Content.Town;

namespace ThrottleTown.Game.Tests.Content;

public class TownGeneratorTests
{
    /// <summary>
    /// Items are joined in list order, so equal fingerprints need the same order as well as the
    /// same content. Path nodes are compared to three decimals.
    /// </summary>
    static string Fingerprint(TownLayout l) => string.Join(";",
        l.Paths.SelectMany(p => p.Nodes).Select(n => $"{n.X:F3},{n.Y:F3}")
            .Concat(l.Buildings.Select(b => $"{b.Min}{b.Max}{b.Height:F3}{b.Wall}"))
            .Concat(l.Junctions.Select(j => $"{j.Branches.Count}{j.Traffic}{j.TrafficTime:F3}"))
            .Concat(l.ParkedSpots.Select(s => s.Position.ToString()))
            .Concat(l.Trees.Select(t => t.ToString())));

    [Fact]
    public void TheSameDescriptionGivesTheSameTownAndAnotherSeedAnotherOne()
    {
        MapDescription d = MapCatalog.Load(Log.Silent())[0];
        string first = Fingerprint(TownGenerator.Generate(d));
        Assert.Equal(first, Fingerprint(TownGenerator.Generate(d)));
        Assert.NotEqual(first, Fingerprint(TownGenerator.Generate(d with { Seed = d.Seed + 1 })));
    }

    [Theory]
    [InlineData(2, 2, 0.9f, 7)]
    [InlineData(3, 5, 1f, 11)]
    [InlineData(8, 6, 0.7f, 12345)]
    public void AnyValidDescriptionGivesASoundNetwork(int columns, int rows, float oneWayShare, int seed)
    {
        var d = new MapDescription { Columns = columns, Rows = rows, OneWayShare = oneWayShare, ClosedShare = 0.3f, Seed = seed };
        TownLayout l = TownGenerator.Generate(d);
        Assert.Empty(WayNetworkCheck.Find(l));
        Assert.True(l.PlayerSpawns.Count >= 4);
    }

    /// <summary>
    /// The first check shows the layout is sound before it is damaged, so the later finding can
    /// only come from the cleared branches.
    /// </summary>
    [Fact]
    public void ATrappingOneWayStreetIsFound()
    {
        TownLayout l = TownGenerator.Generate(new MapDescription { Columns = 2, Rows = 2, OneWayShare = 0f, Seed = 5 });
        Assert.Empty(WayNetworkCheck.Find(l));
        // Every branch removed from one junction: whoever arrives there cannot leave.
        l.Junctions[0].Branches.Clear();
        Assert.NotEmpty(WayNetworkCheck.Find(l));
    }

    [Fact]
    public void AJunctionThatTrafficCanLeaveButNeverReachIsFound()
    {
        // A and B joined both ways by one-way streets; C, south of A, has a street up to A, but none leads to C.
        var l = new TownLayout { Description = new MapDescription() };
        // Count is read before Add, so A, B and C get the indexes 0, 1 and 2 that the paths below
        // refer to.
        foreach (Vector2 p in new Vector2[] { new(0, 0), new(100, 0), new(0, -100) })
            l.Junctions.Add(new JunctionLayout(l.Junctions.Count, p, 6f, 6.25f));
        l.Paths.Add(new WayPathLayout(0, [new(12, 0), new(88, 0)], 0, 1, true));       // A -> B
        l.Paths.Add(new WayPathLayout(1, [new(88, 3), new(12, 3)], 1, 0, true));       // B -> A
        l.Paths.Add(new WayPathLayout(2, [new(0, -88), new(0, -12)], 2, 0, true));     // C -> A
        // Path j starts at junction j, so each junction has exactly one way out. From A the walk
        // goes to B and back, giving 2 of 3.
        for (int j = 0; j < 3; j++) l.Junctions[j].Branches.Add(new BranchLayout(j, true, 2));
        string problem = Assert.Single(WayNetworkCheck.Find(l));
        Assert.EndsWith("ridden forward only 2 of 3 junctions are reached", problem, StringComparison.Ordinal);
    }
}
