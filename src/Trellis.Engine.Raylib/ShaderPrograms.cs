using System.Numerics;
using Raylib_cs;
using RaylibBlend = Raylib_cs.BlendMode;

namespace Trellis.Engine.Raylib;

/// <summary>The GLSL program of the engine's named shaders: "_MainTex" sampled at the coordinates moved by
/// "_OffsetX"/"_OffsetY", times the vertex colour and "_Color"; blending by the shader's blend mode.</summary>
internal sealed class ShaderPrograms : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec2 _Offset;
        out vec4 finalColor;
        void main()
        {
            // Texture rows run downwards, offsets upwards.
            finalColor = texture(texture0, fragTexCoord + vec2(_Offset.x, -_Offset.y)) * fragColor * _Color;
        }
        """;

    private Raylib_cs.Shader _program;
    private int _colorLocation;
    private int _offsetLocation;
    private bool _loaded;
    private bool _active;

    /// <summary>Switches the drawing to <paramref name="state"/>; the caller has flushed what was drawn before.</summary>
    public void Apply(ShaderState state)
    {
        End();
        if (state.IsPlain) return;
        EnsureLoaded();
        Raylib_cs.Raylib.BeginShaderMode(_program);
        var c = state.Color;
        Raylib_cs.Raylib.SetShaderValue(_program, _colorLocation, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(_program, _offsetLocation, new Vector2(state.OffsetX, state.OffsetY), ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.BeginBlendMode(state.Blend == Trellis.Engine.BlendMode.Additive ? RaylibBlend.Additive : RaylibBlend.Alpha);
        _active = true;
    }

    /// <summary>Back to plain drawing.</summary>
    public void End()
    {
        if (!_active) return;
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndShaderMode();
        _active = false;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _program = Raylib_cs.Raylib.LoadShaderFromMemory(null, Fragment);
        _colorLocation = Raylib_cs.Raylib.GetShaderLocation(_program, "_Color");
        _offsetLocation = Raylib_cs.Raylib.GetShaderLocation(_program, "_Offset");
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded) Raylib_cs.Raylib.UnloadShader(_program);
        _loaded = false;
    }
}
