namespace ThrottleTown.Game.Content;

/// <summary>A small scene of spinning, bobbing blocks that exercises the frame loop until the front end exists.</summary>
public static class DemoScene
{
    public static void Build(Engine engine)
    {
        SceneObject root = engine.CreateObject("Demo");
        SceneObject template = engine.CreateTemplate("Block");
        template.AddComponent<Spinner>();
        for (int i = 0; i < 64; i++)
        {
            SceneObject block = engine.Instantiate(template, new Vector3(i % 8 * 2f, 0f, i / 8 * 2f), Quaternion.Identity);
            block.Transform.SetParent(root.Transform);
            block.GetComponent<Spinner>()!.degreesPerSecond = 30f + i;
        }
    }
}

/// <summary>Turns its object about the up axis and bobs it on fixed steps.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 45f;
    public float bobHeight = 0.25f;
    float phase;

    protected override void OnUpdate() => Transform.Rotate(Vec.Up, degreesPerSecond * Time.DeltaTime);

    protected override void OnFixedStep()
    {
        phase += Time.DeltaTime;
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, MathF.Sin(phase * 2f) * bobHeight, p.Z);
    }
}
