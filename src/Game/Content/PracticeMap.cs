/*
 * Assembles a 400 by 400 lot from scaled boxes under one root and returns that root with its spawn
 * points. Parts are placed relative to the root, so the origin moves the lot as a whole. Only the
 * ground, road and buildings get colliders; the paint, kerbs and sidewalks are just for show.
 */
using ThrottleTown.Game.Ride;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Game.Content;

/// <summary>A small practice lot: a paved square with a road, kerbs and a few blocks, and four spawn points on the road.</summary>
public static class PracticeMap
{
    public static GameManager.Maps Build(Engine engine, string name, Vector3 origin, Color buildingTint)
    {
        SceneObject root = engine.CreateObject(name, origin);
        var grass = new Material(new Color(0.36f, 0.55f, 0.3f), "grass");
        var asphalt = new Material(new Color(0.2f, 0.21f, 0.23f), "asphalt");
        var paint = new Material(new Color(0.95f, 0.93f, 0.85f), "road paint");
        var kerb = new Material(new Color(0.68f, 0.68f, 0.66f), "kerb");

        // Boxes are placed by their centre: the ground's top is at -0.5 + 0.5 = 0 and the road's
        // at 0.01, just enough to cover the grass.
        SceneObject ground = Shapes.Part(root, "Ground", Shapes.Box, grass, new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        ground.Tag = "grass";
        ground.AddComponent<BoxCollider>();
        SceneObject road = Shapes.Part(root, "Road", Shapes.Box, asphalt, new Vector3(0f, -0.49f, 0f), new Vector3(17f, 1f, 400f));
        road.Tag = "street";
        road.AddComponent<BoxCollider>();
        for (int i = -19; i <= 19; i++)
            Shapes.Part(root, "Dash" + i, Shapes.Box, paint, new Vector3(0f, 0.015f, i * 10f), new Vector3(0.25f, 0.02f, 4f));
        for (int side = -1; side <= 1; side += 2)
        {
            // The road ends at 8.5, the kerb covers 8.5 to 8.9 and the sidewalk 8.9 to 13.1, so
            // these numbers must change together.
            Shapes.Part(root, "Kerb" + side, Shapes.Box, kerb, new Vector3(side * 8.7f, 0.07f, 0f), new Vector3(0.4f, 0.15f, 400f));
            Shapes.Part(root, "Sidewalk" + side, Shapes.Box, kerb, new Vector3(side * 11f, 0.06f, 0f), new Vector3(4.2f, 0.12f, 400f));
        }

        // The seed depends only on the name's length, so names of equal length get the same
        // building sizes and shades.
        var random = new Random(name.Length * 7919);
        for (int i = 0; i < 16; i++)
        {
            int side = i % 2 == 0 ? -1 : 1;
            float height = 8f + (float)random.NextDouble() * 22f, width = 10f + (float)random.NextDouble() * 8f;
            float shade = 0.75f + (float)random.NextDouble() * 0.25f;
            var wall = new Material((buildingTint * shade) with { A = 1f }, "wall");
            // Half the width is added so the wall facing the road stays at 22. Integer division
            // pairs the rows: i = 4 and i = 5 both get z = -150 + 2 * 40 = -70.
            SceneObject block = Shapes.Part(root, "Building" + i, Shapes.Box, wall,
                new Vector3(side * (22f + width * 0.5f), height * 0.5f, -150f + i / 2 * 40f), new Vector3(width, height, 28f));
            block.AddComponent<BoxCollider>();
        }

        var spawnPoints = new SceneObject[4];
        for (int s = 0; s < spawnPoints.Length; s++)
            spawnPoints[s] = root.AddChild("SpawnPoint" + s, new Vector3(s % 2 == 0 ? -4.5f : 4.5f, 0.05f, -30f + s * 20f));
        return new GameManager.Maps { MapObject = root, spawnPoints = spawnPoints };
    }
}
