using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tidewell.Engine;

/// <summary>The sprite and mesh shader: texture times tint, mixed towards white by the fill phase.</summary>
internal sealed unsafe class FillShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float fillPhase;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(c.rgb, vec3(1.0), fillPhase), c.a);
        }
        """;

    private readonly Shader shader;
    private readonly int fillLocation;

    public FillShader()
    {
        nint source = Marshal.StringToCoTaskMemUTF8(Fragment);
        try { shader = Raylib.LoadShaderFromMemory(null, (sbyte*)source); }
        finally { Marshal.FreeCoTaskMem(source); }
        fillLocation = Raylib.GetShaderLocation(shader, "fillPhase");
    }

    /// <summary>Starts drawing with the fill shader; returns false (draw plain) when the phase is 0.</summary>
    public bool Begin(float fillPhase)
    {
        if (fillPhase <= 0f) return false;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, fillLocation, fillPhase, ShaderUniformDataType.Float);
        return true;
    }

    public void End() => Raylib.EndShaderMode();

    public void Dispose() => Raylib.UnloadShader(shader);
}
