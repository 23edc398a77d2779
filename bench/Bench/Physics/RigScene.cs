/*
 * Sets up and advances test worlds: an engine with a physics world, a ground mesh, boxes, and a
 * loop that steps time. Callers take an engine from NewEngine, which they must dispose, add ground
 * and bodies to it, then advance it through Run or by passing Step to Engine.Frame. The class
 * keeps no state between calls.
 */
using System.Numerics;
using ThrottleTown.Platform.Core;
using ThrottleTown.Platform.Physics;
using ThrottleTown.Platform.Rendering;

namespace ThrottleTown.Bench.Physics;

/// <summary>Scene pieces shared by the ride-feel rig, the physics benchmarks and the physics tests.</summary>
public static class RigScene
{
    public const float Step = 0.02f;

    public static Engine NewEngine(int seed = 1)
    {
        var engine = new Engine(new EngineOptions { Seed = seed, Log = Log.Silent() });
        engine.AddSystem(new PhysicsWorld());
        return engine;
    }

    /// <summary>A grid of quadsX × quadsZ quads (two triangles each) centred on the origin, faces up.</summary>
    public static Mesh GridMesh(int quadsX, int quadsZ, float cell, Func<float, float, float>? height = null)
    {
        var vertices = new Vector3[(quadsX + 1) * (quadsZ + 1)];
        // Half the extent each way: 40 quads of 4 m run from x = -80 to 80.
        float x0 = -quadsX * cell / 2f, z0 = -quadsZ * cell / 2f;
        for (int j = 0; j <= quadsZ; j++)
            for (int i = 0; i <= quadsX; i++)
            {
                float x = x0 + i * cell, z = z0 + j * cell;
                vertices[j * (quadsX + 1) + i] = new Vector3(x, height?.Invoke(x, z) ?? 0f, z);
            }
        var triangles = new int[quadsX * quadsZ * 6];
        int k = 0;
        for (int j = 0; j < quadsZ; j++)
            for (int i = 0; i < quadsX; i++)
            {
                // Rows are quadsX + 1 vertices apart. With quadsX = 2, quad i = 1, j = 0 has
                // corners 1, 2, 4, 5 and gives triangles 1-4-2 and 2-4-5.
                int a = j * (quadsX + 1) + i, b = a + 1, c = a + quadsX + 1, d = c + 1;
                // Clockwise seen from above in the left-handed frame: the front faces +y.
                triangles[k++] = a; triangles[k++] = c; triangles[k++] = b;
                triangles[k++] = b; triangles[k++] = c; triangles[k++] = d;
            }
        var mesh = new Mesh("ground");
        mesh.Set(vertices, triangles);
        return mesh;
    }

    public static SceneObject Ground(Engine engine, int quadsX, int quadsZ, float cell, Func<float, float, float>? height = null,
        string name = "Ground")
    {
        SceneObject ground = engine.CreateObject(name);
        ground.AddComponent<MeshCollider>().Mesh = GridMesh(quadsX, quadsZ, cell, height);
        return ground;
    }

    public static SceneObject Box(Engine engine, string name, Vector3 position, Vector3 size, float? mass = null)
    {
        SceneObject box = engine.CreateObject(name, position);
        box.AddComponent<BoxCollider>().Size = size;
        // Without a mass the box is only a collider; a mass of 0 still adds a body.
        if (mass.HasValue) box.AddComponent<Rigidbody>().Mass = mass.Value;
        return box;
    }

    /// <summary>Runs whole fixed steps for the given game time.</summary>
    public static void Run(Engine engine, float seconds, Action? eachStep = null)
    {
        // Rounding keeps a float quotient just below a whole number from losing a step; 1.5 s
        // gives 75.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            // Called before the frame, so torques set here act in this step, while poses read here
            // come from the previous one.
            eachStep?.Invoke();
            engine.Frame(Step);
        }
    }
}
