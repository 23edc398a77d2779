using Raylib_cs;

namespace ThrottleTown.Platform.Desktop;

/// <summary>One compiled variant of the lit shader and the locations of its uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly int Emission, Gloss, Unlit, UvScale, SunDir, SunColor, Ambient, ViewPos, FogColor, FogDensity;
    public readonly int LightCount, LightPos, LightColor, LightRange, LightSpot, LightVP, ShadowTexel;

    /// <summary>Shadow mode 0 none, 1 hard, 2 filtered.</summary>
    public LitProgram(int shadowMode)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexFor(shadowMode), Shaders.LitFragmentFor(shadowMode));
        Emission = Location("emission");
        Gloss = Location("gloss");
        Unlit = Location("unlit");
        UvScale = Location("uvScale");
        SunDir = Location("sunDir");
        SunColor = Location("sunColor");
        Ambient = Location("ambient");
        ViewPos = Location("viewPos");
        FogColor = Location("fogColor");
        FogDensity = Location("fogDensity");
        LightCount = Location("lightCount");
        LightPos = Location("lightPos");
        LightColor = Location("lightColor");
        LightRange = Location("lightRange");
        LightSpot = Location("lightSpot");
        LightVP = Location("lightVP");
        ShadowTexel = Location("shadowTexel");
        // raylib binds the material's occlusion map to this sampler when drawing; the renderer puts the shadow map there.
        unsafe { Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Location("shadowMap"); }
    }

    /// <summary>False when compilation failed and raylib fell back to its default shader.</summary>
    public bool Compiled => Shader.Id != Rlgl.GetShaderIdDefault();

    int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
