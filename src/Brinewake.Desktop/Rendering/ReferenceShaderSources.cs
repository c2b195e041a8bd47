/*
 * Assembles complete GLSL fragment programs as strings; nothing is compiled or cached here. Each
 * public method picks a body and its switches, and Fragment puts the version line, the defines,
 * the inputs and the Common helpers in front of it. The GLSL preprocessor then settles the
 * variants through CLIP, TEXTURED and PLAIN. The lit and unlit bodies finish in applyFog, while
 * the water and projector bodies call fogFactor themselves because they combine fog differently.
 * Uniform names are the contract with the C# side, which looks locations up by name.
 */
namespace Brinewake.Desktop.Rendering;

/// <summary>
/// The surface programs written plainly, as they were before they were tuned for software GL: the
/// look the tuned <see cref="ShaderSources"/> must keep. The window's picture test and the pixel
/// benchmark draw with both and compare; the game itself never uses these.
/// </summary>
internal static class ReferenceShaderSources
{
    /// <summary>Shared by every surface: the scene's fog and the reflection's clip plane (what lies behind the mirror is cut away).</summary>
    private const string Common = """
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams; // mode (0 none, 1 linear, 2 exp, 3 exp2), density, start, end
        uniform vec4 clipPlane;
        uniform vec3 sunDir;    // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float twoSided; // 0 one-sided, +1 / -1 flip back faces (the sign flips in mirrored passes)
        uniform vec4 seaParams; // surface height, absorption (per unit, squared), 1 while the camera is above the sea, unused
        uniform vec3 seaColor;
        float fogFactor(float d)
        {
            if (fogParams.x < 0.5) return 1.0;
            if (fogParams.x < 1.5) return clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
            if (fogParams.x < 2.5) return exp(-fogParams.y * d);
            float e = fogParams.y * d;
            return exp(-e * e);
        }
        // Seen from above, what lies under the surface sinks into the water's colour along the part
        // of the sight line that is under water: near the surface it is clear, the deep is blue.
        // The share of a surface's own colour that is left (1 above the water or seen from below).
        float seaShare(vec3 p, float d)
        {
            if (seaParams.z < 0.5 || p.y >= seaParams.x) return 1.0;
            // Squared, so the few units of water over a creature near the surface hardly dim it while
            // the sea floor's forty are lost in the blue.
            float under = d * min((seaParams.x - p.y) / max(viewPos.y - p.y, 0.001), 1.0) * seaParams.y;
            return exp(-under * under);
        }
        vec3 applyFog(vec3 c, vec3 p)
        {
            float d = length(viewPos - p);
            c = mix(seaColor, c, seaShare(p, d));
            return mix(fogColor.rgb, c, fogFactor(d));
        }
        #ifdef TEXTURED
        #define BASE_COLOR (texture(texture0, fragTexCoord) * colDiffuse * fragColor)
        #else
        #define BASE_COLOR (colDiffuse * fragColor)
        #endif
        #ifdef CLIP
        #define CLIP_TO_MIRROR if (dot(clipPlane.xyz, fragPosition) + clipPlane.w < 0.0) discard
        #else
        #define CLIP_TO_MIRROR
        #endif
        """;

    /// <summary>
    /// The order of the pieces matters: GLSL wants the version line ahead of everything else, and
    /// CLIP and TEXTURED must be defined before Common, whose #ifdef blocks test them. Common in
    /// turn has to precede the body, which uses its functions and macros, and its BASE_COLOR relies
    /// on the inputs declared here. Without clip, CLIP_TO_MIRROR expands to nothing and leaves an
    /// empty statement. Without textured, texture0 stays declared but BASE_COLOR no longer samples
    /// it. PLAIN can arrive later, inside the body, since only the water code tests it.
    /// </summary>
    private static string Fragment(string body, bool clip, bool textured = true) =>
        "#version 330\n" + (clip ? "#define CLIP 1\n" : "") + (textured ? "#define TEXTURED 1\n" : "") + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + Common + "\n" + body;

    /// <summary>
    /// The clip test runs first, so cut pixels are dropped before any shading. The normal is
    /// normalised again because interpolation between vertices shortens it. For two-sided surfaces
    /// it is turned towards the viewer; the sign of twoSided makes up for mirrored passes, where
    /// the reversed winding swaps what gl_FrontFacing reports. As sunDir points the way the light
    /// travels, it is negated: a surface tilted 60 degrees from the sun gets diff 0.5, so ambient
    /// plus half the sun's colour. Alpha passes through untouched by light and fog.
    /// </summary>
    private const string LitBody = """
        void main()
        {
            CLIP_TO_MIRROR;
            vec4 base = BASE_COLOR;
            vec3 n = normalize(fragNormal);
            if (twoSided != 0.0) n *= (gl_FrontFacing ? 1.0 : -1.0) * twoSided;
            float diff = max(dot(n, -sunDir), 0.0);
            vec3 c = base.rgb * (ambient + sunColor * diff);
            finalColor = vec4(applyFog(c, fragPosition), base.a);
        }
        """;

    /// <summary>
    /// Leaves out the normal and the sun, yet still sinks into sea and fog like the lit surfaces,
    /// so both kinds fade alike with distance. With linear fog from 50 to 150, a pixel 100 away
    /// keeps (150 - 100) / 100, or half, of its colour, and the rest is the fog's.
    /// </summary>
    private const string UnlitBody = """
        void main()
        {
            CLIP_TO_MIRROR;
            vec4 base = BASE_COLOR;
            finalColor = vec4(applyFog(base.rgb, fragPosition), base.a);
        }
        """;

    /// <summary>
    /// The sea: long swells crossing with a finer chop on top, all moving; the planar reflection
    /// (texture1) by a Fresnel term, a sun glint and whitecaps from above; from below a bright,
    /// shimmering ceiling (the light coming through, brightest straight overhead) with the mirrored
    /// water at grazing angles. Software GL pays dearly per pixel for trigonometry and pow, so the
    /// waves are smoothed triangle waves and the powers repeated squaring.
    /// </summary>
    private const string WaterBody = """
        uniform sampler2D texture1;
        uniform vec2 screenSize;
        uniform float time;
        uniform float hasReflection;
        uniform float underside;
        uniform vec4 waterParams; // reflection strength, distortion, wave scale, base reflectance
        uniform vec4 waterLight;  // glow of the underside, whitecaps, opacity from below, unused
        uniform vec3 skyColor;
        float wave(float x)
        {
            float t = abs(fract(x) - 0.5) * 2.0;
            return t * t * (3.0 - 2.0 * t) * 2.0 - 1.0;
        }
        void main()
        {
            vec3 p = fragPosition;
            vec2 w = p.xz * 0.03 * waterParams.z;
            float s1 = wave(w.x * 0.9 + w.y * 0.35 + time * 0.16);
            float s2 = wave(w.y * 1.1 - w.x * 0.45 - time * 0.13);
        #ifdef PLAIN
            float c1 = 0.0, c2 = 0.0;
        #else
            float c1 = wave(w.y * 2.3 + w.x * 0.7 + time * 0.3);
            float c2 = wave(w.x * 2.9 - w.y * 0.5 + time * 0.27);
        #endif
            vec3 n = normalize(vec3(0.08 * s1 + 0.04 * c1, 1.0, 0.08 * s2 + 0.04 * c2));
            // How high the water stands here, -1..1: crests catch the light.
            float h = (s1 + s2) * 0.35 + (c1 + c2) * 0.15;
            if (underside > 0.5) n.y = -n.y;
            vec3 v = normalize(viewPos - p);
            float facing = max(dot(n, v), 0.0);
            float m = 1.0 - facing;
            float m2 = m * m;
            float r0 = waterParams.w;
            float fres = clamp((r0 + (1.0 - r0) * m2 * m2 * m) * waterParams.x, 0.0, 1.0);
            vec2 uv = gl_FragCoord.xy / screenSize + n.xz * waterParams.y;
            vec3 refl = hasReflection > 0.5 ? texture(texture1, uv).rgb : skyColor;
            vec4 base = colDiffuse * fragColor;
            float diff = max(dot(n, -sunDir), 0.0);
            vec3 body = base.rgb * (ambient + sunColor * diff * 0.7);
            vec3 c;
            float alpha;
            if (underside > 0.5)
            {
                // Straight overhead the sky shows through (brightest); further off the light is
                // scattered, and at grazing angles the water below is mirrored.
                float window = smoothstep(0.35, 0.95, facing);
                vec3 light = (ambient * 0.7 + sunColor * 0.8) * vec3(0.72, 0.92, 1.0);
                float glow = (0.75 + 0.25 * window) * (0.85 + 0.3 * h) * waterLight.x;
                c = mix(body, light, clamp(glow, 0.0, 1.0));
                c = mix(c, refl, fres * 0.15);
                alpha = waterLight.z;
            }
            else
            {
        #ifdef PLAIN
                float glint = 0.0;
        #else
                float hs = max(dot(n, normalize(v - sunDir)), 0.0);
                float h2 = hs * hs; float h4 = h2 * h2; float h8 = h4 * h4; float h16 = h8 * h8; float h32 = h16 * h16;
                float h64 = h32 * h32; float h128 = h64 * h64;
                float glint = h128 * h32;
        #endif
                float cap = clamp((h - 0.55) * 4.0, 0.0, 1.0) * waterLight.y;
                c = mix(body, refl, fres) + sunColor * (glint * 0.6) + (ambient + sunColor * 0.5) * cap;
                alpha = max(base.a, max(fres, cap));
            }
            // Light from the surface carries further than the water's own murk: the ceiling stays in sight.
            float fogged = underside > 0.5 ? fogFactor(length(viewPos - p) * 0.45) : fogFactor(length(viewPos - p));
            finalColor = vec4(mix(fogColor.rgb, c, fogged), alpha);
        }
        """;

    /// <summary>
    /// With clip, pixels on the negative side of clipPlane are discarded: for the plane (0, 1, 0,
    /// -2), a point at height 1 gives 1 - 2 = -1 and goes, while one at height 3 stays. The caller
    /// must set that uniform for the clipped variant; the unclipped one never reads it.
    /// </summary>
    public static string LitFragment(bool clip, bool textured = true) => Fragment(LitBody, clip, textured);
    /// <summary>
    /// Takes the same two switches as the lit program. Untextured, the base colour is colDiffuse
    /// times the vertex colour, with no texture fetch at all.
    /// </summary>
    public static string UnlitFragment(bool clip, bool textured = true) => Fragment(UnlitBody, clip, textured);
    /// <summary>The sea; <paramref name="plain"/> is its lower level of detail (one ripple octave, no glint).</summary>
    public static string WaterFragment(bool plain = false) => Fragment((plain ? "#define PLAIN 1\n" : "") + WaterBody, false);

    /// <summary>The projectors' program (blob shadows, caustics).</summary>
    public static string ProjectorFragment() => Fragment(ProjectorBody, clip: false, textured: true);

    /// <summary>
    /// Offsets along the projector's right and up axes, divided by its size, become uv around 0.5:
    /// with size 4, one unit to the right gives u = 0.75. Outside the square, edge turns negative,
    /// fade is 0 and the pixel is discarded. Fade also ramps down over the outer sixth of the
    /// square and the last fifth of the range, so range 10 at depth 9 leaves half. Fog scales the
    /// fade instead of mixing in a colour, because the surface beneath already carries its own.
    /// When multiplied, black tint with a = 0.4 leaves 60% of the surface.
    /// </summary>
    private const string ProjectorBody = """
        uniform vec3 projPos;
        uniform vec3 projRight;
        uniform vec3 projUp;
        uniform vec3 projForward;
        uniform vec4 projParams; // 1 / size, range, tiling, 1 additive / 0 multiplied
        uniform vec3 projTint;
        void main()
        {
            vec3 d = fragPosition - projPos;
            float depth = dot(d, projForward);
            vec2 uv = vec2(dot(d, projRight), dot(d, projUp)) * projParams.x + 0.5;
            vec2 edge = min(uv, 1.0 - uv);
            float fade = clamp(min(edge.x, edge.y) * 6.0, 0.0, 1.0)
                       * step(0.0, depth) * clamp((projParams.y - depth) / (projParams.y * 0.2), 0.0, 1.0)
                       * clamp(dot(normalize(fragNormal), -projForward) * 2.0, 0.0, 1.0)
                       * fogFactor(length(viewPos - fragPosition)) * seaShare(fragPosition, length(viewPos - fragPosition));
            if (fade <= 0.002) discard;
            vec4 t = texture(texture0, uv * projParams.z);
            float a = fade * t.a;
            if (projParams.w > 0.5) finalColor = vec4(t.rgb * projTint, a);
            else finalColor = vec4(projTint * a, a);
        }
        """;
}
