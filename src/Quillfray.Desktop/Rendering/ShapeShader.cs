/*
 * Draws a ShapeDraw by running one GLSL program over a padded quad, where each pixel works out its
 * distance to the shape's edge and turns it into colour and coverage. The constructor compiles the
 * program and looks up its uniforms; Draw then sends every value anew, so nothing carries over
 * from the shape before. Both need raylib's window and graphics context, and Dispose must run
 * while that context still exists.
 */
using System.Numerics;
using Raylib_cs;

namespace Quillfray.Desktop.Rendering;

/// <summary>
/// One fragment shader that draws every solid shape of the interface from a signed distance: rounded boxes
/// (rectangles, pills and circles are boxes with different radii), thick segments with round caps, soft shadows,
/// outlines, two-colour gradients, textures clipped to the shape, and partial fills. Edges are anti-aliased
/// over one pixel. Uniforms change per shape, so each shape is its own draw call.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    /// <summary>
    /// Distances are negative inside the shape and positive outside. For a box with halfSize (50,
    /// 20) and radius 10, the centre gives q = (-40, -10), so roundBox returns -10 - 10 = -20: the
    /// nearest side is 20 pixels away. The outline grows inward: a width of 2 blends in between 2.5
    /// and 1.5 pixels inside the edge, so the outer size stays the same. A box's uv spans 0..1 over
    /// the box, not the padded quad, so fills and textures ignore the padding; a radial fill of
    /// 0.25 keeps the quarter from top to right.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 quadSize;      // size of the drawn quad in pixels
        uniform vec2 halfSize;      // half size of the box, or the segment's second end relative to the first
        uniform vec2 segmentStart;  // first end of a segment, from the quad's top-left corner
        uniform float radius;
        uniform float softness;     // width of the edge ramp in pixels: 1 for a crisp edge, more for shadows
        uniform int kind;           // 0 box, 1 segment
        uniform vec4 colorA;
        uniform vec4 colorB;
        uniform int gradient;       // 0 none, 1 top to bottom
        uniform float outlineWidth;
        uniform vec4 outlineColor;
        uniform int textured;
        uniform int fillMode;       // 0 whole, 1 from the left, 2 from the bottom, 3 clockwise from the top
        uniform float fillAmount;
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + r;
            return min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
        }

        float segment(vec2 p, vec2 a, vec2 b, float r) {
            vec2 pa = p - a, ba = b - a;
            float h = clamp(dot(pa, ba) / max(dot(ba, ba), 1e-6), 0.0, 1.0);
            return length(pa - ba * h) - r;
        }

        bool outsideFill(vec2 uv) {
            if (fillMode == 1) return uv.x > fillAmount;
            if (fillMode == 2) return 1.0 - uv.y > fillAmount;
            if (fillMode == 3) {
                vec2 d = uv - 0.5;
                return fract(atan(d.x, -d.y) / 6.2831853) > fillAmount;   // 0 at the top, clockwise
            }
            return false;
        }

        void main() {
            vec2 p = fragTexCoord * quadSize;
            float d;
            vec2 uv;
            if (kind == 1) {
                d = segment(p, segmentStart, segmentStart + halfSize, radius);
                uv = fragTexCoord;
            } else {
                vec2 centre = quadSize * 0.5;
                d = roundBox(p - centre, halfSize, radius);
                uv = (p - centre) / (2.0 * halfSize) + 0.5;
            }
            if (outsideFill(uv)) discard;

            vec4 colour = gradient == 1 ? mix(colorA, colorB, clamp(uv.y, 0.0, 1.0)) : colorA;
            if (textured == 1) colour *= texture(texture0, uv);
            if (outlineWidth > 0.0) {
                float inner = smoothstep(-outlineWidth - 0.5, -outlineWidth + 0.5, d);
                colour = mix(colour, outlineColor, inner);
            }
            float coverage = 1.0 - smoothstep(-softness * 0.5, softness * 0.5, d);
            finalColor = vec4(colour.rgb, colour.a * coverage) * fragColor;
        }
        """;

    private readonly Shader _shader;
    /// <summary>
    /// Uniform locations within _shader, fetched once so that Draw needs no lookups by name.
    /// </summary>
    private readonly int _quadSize;
    private readonly int _halfSize;
    private readonly int _segmentStart;
    private readonly int _radius;
    private readonly int _softness;
    private readonly int _kind;
    private readonly int _colorA;
    private readonly int _colorB;
    private readonly int _gradient;
    private readonly int _outlineWidth;
    private readonly int _outlineColor;
    private readonly int _textured;
    private readonly int _fillMode;
    private readonly int _fillAmount;

    public ShapeShader()
    {
        // With no vertex code, raylib uses its default vertex shader, which supplies the
        // fragTexCoord and fragColor read by the fragment code.
        _shader = Raylib.LoadShaderFromMemory(null!, FragmentCode);
        if (!Raylib.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("The shape shader did not compile on this graphics driver.");
        }
        _quadSize = Location("quadSize");
        _halfSize = Location("halfSize");
        _segmentStart = Location("segmentStart");
        _radius = Location("radius");
        _softness = Location("softness");
        _kind = Location("kind");
        _colorA = Location("colorA");
        _colorB = Location("colorB");
        _gradient = Location("gradient");
        _outlineWidth = Location("outlineWidth");
        _outlineColor = Location("outlineColor");
        _textured = Location("textured");
        _fillMode = Location("fillMode");
        _fillAmount = Location("fillAmount");
    }

    /// <summary>Draws one shape into the window, in window pixels.</summary>
    public void Draw(in ShapeDraw shape)
    {
        var texture = shape.Texture ?? WhiteTexture;
        // Entering shader mode flushes what raylib has batched so far, and EndShaderMode flushes
        // this quad, so it is drawn before the next shape overwrites the uniforms.
        Raylib.BeginShaderMode(_shader);
        Set(_quadSize, shape.Quad.Size);
        Set(_halfSize, shape.HalfSize);
        Set(_segmentStart, shape.SegmentStart);
        Set(_radius, shape.Radius);
        // GLSL leaves smoothstep undefined when its two edges meet, so a softness of 0 is raised
        // to 0.75.
        Set(_softness, MathF.Max(shape.Softness, 0.75f));
        Set(_kind, shape.IsSegment ? 1 : 0);
        Set(_colorA, shape.ColorA);
        Set(_colorB, shape.ColorB);
        // The enum's numbers are the codes the shader tests, so both must change together; the
        // same holds for FillMode below.
        Set(_gradient, (int)shape.Gradient);
        Set(_outlineWidth, shape.OutlineWidth);
        Set(_outlineColor, shape.OutlineColor);
        Set(_textured, shape.Texture is null ? 0 : 1);
        Set(_fillMode, (int)shape.FillMode);
        Set(_fillAmount, shape.FillAmount);
        // Mapping the whole texture onto the quad makes fragTexCoord run 0..1, which the shader
        // multiplies by quadSize to get pixels.
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var half = shape.Quad.Size / 2f;
        // DrawTexturePro puts the origin, here the quad's centre, at the target position and
        // rotates about it. Adding half makes up for that: a 40 by 20 quad at (100, 50) gets
        // target position (120, 60) and still covers the same area when unrotated.
        var target = new Rectangle(shape.Quad.Position + half, shape.Quad.Size);
        Raylib.DrawTexturePro(texture, source, target, half, shape.Rotation, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    /// <summary>
    /// Wraps raylib's built-in white texture, because DrawTexturePro needs a texture to emit a
    /// quad; textured is then 0, so the shader does not sample it.
    /// </summary>
    private static Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// The name must match a uniform in FragmentCode: raylib returns -1 for an unknown one, and
    /// setting a value there does nothing and raises no error.
    /// </summary>
    private int Location(string name) => Raylib.GetShaderLocation(_shader, name);

    private void Set(int location, float value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);

    private void Set(int location, int value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Int);

    private void Set(int location, Vector2 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec2);

    private void Set(int location, Vector4 value) => Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Vec4);
}
