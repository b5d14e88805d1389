using System.Numerics;
using Raylib_cs;

namespace Parkade.Desktop.Ui;

/// <summary>Rounded rectangles with smooth edges, outlines and soft shadows, drawn by a
/// distance-field shader (no multisampling needed). Falls back to raylib's plain rounded
/// rectangles when the shader does not compile.</summary>
internal sealed class ShapePainter : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 uHalf;
        uniform float uRadius;
        uniform float uBorder;
        uniform vec4 uBorderColor;
        uniform float uSoft;
        uniform float uGradient;
        out vec4 finalColor;

        float roundedBox(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 p = fragTexCoord;
            float d = roundedBox(p, uHalf, uRadius);
            float cover = uSoft > 0.0 ? 1.0 - smoothstep(-uSoft, uSoft, d) : clamp(0.5 - d, 0.0, 1.0);
            vec4 c = fragColor;
            // Lighter towards the top edge (texture y grows downwards).
            c.rgb = clamp(c.rgb * (1.0 - uGradient * p.y / max(uHalf.y, 1.0)), 0.0, 1.0);
            if (uBorder > 0.0)
            {
                float inside = clamp(0.5 - (d + uBorder), 0.0, 1.0);
                c = mix(uBorderColor, c, inside);
            }
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    private readonly Shader _shader;
    private readonly bool _ok;
    private readonly int _locHalf, _locRadius, _locBorder, _locBorderColor, _locSoft, _locGradient;
    private bool _active;

    public ShapePainter()
    {
        _shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        _ok = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_ok) return;
        _locHalf = Raylib.GetShaderLocation(_shader, "uHalf");
        _locRadius = Raylib.GetShaderLocation(_shader, "uRadius");
        _locBorder = Raylib.GetShaderLocation(_shader, "uBorder");
        _locBorderColor = Raylib.GetShaderLocation(_shader, "uBorderColor");
        _locSoft = Raylib.GetShaderLocation(_shader, "uSoft");
        _locGradient = Raylib.GetShaderLocation(_shader, "uGradient");
    }

    /// <summary>False when the shader failed and shapes draw with hard edges.</summary>
    public bool Smooth => _ok;

    /// <summary>Ends the shader mode so text and textures can draw with the default shader.</summary>
    public void Suspend()
    {
        if (!_active) return;
        Raylib.EndShaderMode();
        _active = false;
    }

    /// <summary>A rounded rectangle in window pixels (centre, half size, corner radius).
    /// <paramref name="soft"/> above 0 blurs the edge that far (a shadow); <paramref name="gradient"/>
    /// lightens the top and darkens the bottom by that fraction; <paramref name="turn"/> turns it about
    /// its centre, in radians, anticlockwise as seen.</summary>
    public void Rect(Vector2 center, Vector2 half, float radius, Color fill,
        float border = 0, Color borderColor = default, float soft = 0, float gradient = 0, float turn = 0)
    {
        if (half.X <= 0 || half.Y <= 0) return;
        if (fill.A == 0 && (border <= 0 || borderColor.A == 0)) return;
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        if (!_ok)
        {
            Fallback(center, half, radius, fill, border, borderColor);
            return;
        }
        if (!_active)
        {
            Raylib.BeginShaderMode(_shader);
            _active = true;
        }
        // Uniforms apply to the whole pending batch, so draw what came before first.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _locHalf, half, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locBorder, border, ShaderUniformDataType.Float);
        var bc = new Vector4(borderColor.R, borderColor.G, borderColor.B, borderColor.A) / 255f;
        Raylib.SetShaderValue(_shader, _locBorderColor, bc, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _locSoft, soft, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locGradient, gradient, ShaderUniformDataType.Float);

        if (fill.A == 0) fill = borderColor with { A = 0 };
        float m = soft + 1.5f;
        float u0 = -half.X - m, u1 = half.X + m, v0 = -half.Y - m, v1 = half.Y + m;
        // The distance field is worked out in the shape's own axes (the texture coordinates), so a
        // turned quad needs only its corners turned.
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        Corner(center, u0, v0, cos, sin);
        Corner(center, u0, v1, cos, sin);
        Corner(center, u1, v1, cos, sin);
        Corner(center, u1, v0, cos, sin);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain filled rectangle, hard-edged, without the shader: a run of them goes to the GL
    /// in one batch (a map's many marks), where each shaded one sets its own uniforms.</summary>
    public void Plain(Vector2 center, Vector2 half, Color fill, float turn = 0)
    {
        if (half.X <= 0 || half.Y <= 0 || fill.A == 0) return;
        Suspend();
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
        Corner(center, -half.X, -half.Y, cos, sin);
        Corner(center, -half.X, half.Y, cos, sin);
        Corner(center, half.X, half.Y, cos, sin);
        Corner(center, half.X, -half.Y, cos, sin);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Window y grows downwards: anticlockwise as seen takes +x towards -y.
    private static void Corner(Vector2 center, float u, float v, float cos, float sin)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(center.X + u * cos + v * sin, center.Y - u * sin + v * cos);
    }

    private static void Fallback(Vector2 center, Vector2 half, float radius, Color fill, float border, Color borderColor)
    {
        var rec = new Rectangle(center.X - half.X, center.Y - half.Y, half.X * 2, half.Y * 2);
        float roundness = radius / MathF.Max(1, MathF.Min(half.X, half.Y));
        if (fill.A > 0) Raylib.DrawRectangleRounded(rec, roundness, 0, fill);
        if (border > 0 && borderColor.A > 0)
        {
            var inner = new Rectangle(rec.X + border / 2, rec.Y + border / 2, rec.Width - border, rec.Height - border);
            Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 0, border, borderColor);
        }
    }

    public void Dispose()
    {
        Suspend();
        if (_ok) Raylib.UnloadShader(_shader);
    }
}
