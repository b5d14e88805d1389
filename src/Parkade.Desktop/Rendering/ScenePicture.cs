using System.Numerics;
using Parkade.Engine.Hosting;
using Raylib_cs;

namespace Parkade.Desktop.Rendering;

/// <summary>The 3D picture as the graphics preset wants it: straight into the window, or into an
/// off-screen target at the preset's resolution scale that is then drawn up to the window's size,
/// edges smoothed on the way when the preset asks. The UI goes on top at full size afterwards.</summary>
internal sealed class ScenePicture : IDisposable
{
    private RenderTexture2D _target;
    private Shader _smooth;
    private Shader _plain;
    private int _texelAt;
    private bool _shadersLoaded;
    private bool _disposed;

    /// <summary>The size the 3D picture was drawn at in the last frame.</summary>
    public (int Width, int Height) DrawnSize { get; private set; }

    /// <summary>The 3D picture's size in a window of this size: the preset's share of each side, at least a pixel.</summary>
    public static (int Width, int Height) SizeFor(GraphicsPreset preset, int width, int height)
    {
        float scale = Math.Clamp(preset.ResolutionScale, 0.5f, 1f);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>Needs an off-screen target: the picture is smaller than the window or is smoothed.</summary>
    public static bool Offscreen(GraphicsPreset preset) => preset.EdgeSmoothing || preset.ResolutionScale < 1f;

    /// <summary>Called between BeginDrawing and EndDrawing, where the 3D picture goes.</summary>
    public void Draw(SceneRenderer renderer, GameHost host, int width, int height, GraphicsPreset preset)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0 || !Offscreen(preset))
        {
            DrawnSize = (width, height);
            renderer.Draw(host, width, height);
            return;
        }
        var (tw, th) = SizeFor(preset, width, height);
        DrawnSize = (tw, th);
        EnsureTarget(tw, th);
        Raylib.BeginTextureMode(_target);
        renderer.Draw(host, tw, th);
        Raylib.EndTextureMode();

        var shader = preset.EdgeSmoothing ? _smooth : _plain;
        if (preset.EdgeSmoothing)
        {
            var texel = new Vector2(1f / tw, 1f / th);
            Raylib.SetShaderValue(shader, _texelAt, texel, ShaderUniformDataType.Vec2);
        }
        Raylib.BeginShaderMode(shader);
        // A render texture lies upside down in GL's terms.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    private void EnsureTarget(int width, int height)
    {
        if (!_shadersLoaded)
        {
            _shadersLoaded = true;
            _smooth = Raylib.LoadShaderFromMemory(null, EdgeSmoothingFragment);
            _plain = Raylib.LoadShaderFromMemory(null, PlainFragment);
            if (!LitShader.Compiled(_smooth) || !LitShader.Compiled(_plain))
                throw new InvalidOperationException("the picture's shaders did not compile (see the Raylib log)");
            _texelAt = Raylib.GetShaderLocation(_smooth, "texel");
        }
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        // Drawn up to the window, so filtered; the smoothing also leans on the filter between texels.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_shadersLoaded)
        {
            Raylib.UnloadShader(_smooth);
            Raylib.UnloadShader(_plain);
        }
    }

    // Opaque whatever blending left in the target's alpha: the window behind is black.
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    // Edge smoothing in one pass: where the four diagonal neighbours differ in brightness, blend
    // along the edge they make (the edge's direction from their differences), and keep the blend
    // only if it stays inside their range, so lines and text-like detail are not smeared. Flat
    // areas, most of the picture, leave after five taps.
    private const string EdgeSmoothingFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
