using System.Numerics;

namespace Brinewake.Desktop.Rendering;

/// <summary>GLSL 330 programs of the built-in shaders. Uniform names follow raylib's defaults where raylib fills them.</summary>
public static class ShaderSources
{
    /// <summary>
    /// The position is transformed with w = 1 so that the model's translation applies, and the
    /// normal with w = 0 so that it does not. fragPosition is in world space, which the fog
    /// distance to viewPos and the clip plane test rely on; only gl_Position goes through mvp. The
    /// attribute and matrix names are the ones raylib looks up by default, so renaming one here
    /// would leave it unfilled.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// <see cref="MeshVertex"/> for many copies of one mesh in one draw: each copy's model matrix comes
    /// as a per-instance attribute and raylib's mvp holds only view and projection. Creature parts keep
    /// their scale about even, so the model matrix turns normals well enough (the fragment normalises).
    /// </summary>
    public const string MeshVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Shared by every surface: the scene's fog and the reflection's clip plane (what lies behind the
    /// mirror is cut away). Software GL runs both sides of every branch for each pixel, so the fog's
    /// modes are one curve whose terms the host sets (<see cref="FogCurve"/>), and the sea's share
    /// is worked out without a branch.
    /// </summary>
    private const string Common = """
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 fogCurve;  // the fog left at distance d: min(clamp(d x + y, 0, 1), exp2(-d (z + d w)))
        uniform vec4 clipPlane;
        uniform vec3 sunDir;    // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float twoSided; // 0 one-sided, +1 / -1 flip back faces (the sign flips in mirrored passes)
        uniform vec4 seaParams; // surface height, absorption (per unit, squared), 1 while the camera is above the sea, unused
        uniform vec3 seaColor;
        float fogFactor(float d)
        {
            return min(clamp(d * fogCurve.x + fogCurve.y, 0.0, 1.0), exp2(-d * (fogCurve.z + d * fogCurve.w)));
        }
        // Seen from above, what lies under the surface sinks into the water's colour along the part
        // of the sight line that is under water: near the surface it is clear, the deep is blue.
        // The share of a surface's own colour that is left (1 above the water or seen from below,
        // where the under-water part is none or the absorption is 0).
        float seaShare(vec3 p, float d)
        {
            // Squared, so the few units of water over a creature near the surface hardly dim it while
            // the sea floor's forty are lost in the blue.
            float under = d * clamp((seaParams.x - p.y) / max(viewPos.y - p.y, 0.001), 0.0, 1.0) * (seaParams.y * seaParams.z);
            return exp2(-1.442695 * under * under);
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
    /// The order of the pieces is fixed. #version has to come first, and the defines must precede
    /// Common, whose #ifdef blocks choose what BASE_COLOR and CLIP_TO_MIRROR expand to. Raw string
    /// literals end without a line break, so the "\n" joints are needed: without the last one, the
    /// closing #endif of Common would run into the first line of the body. Without CLIP the macro
    /// is empty and its use in a body leaves just a lone semicolon.
    /// </summary>
    internal static string Fragment(string body, bool clip, bool textured = true) =>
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
    /// Interpolation shortens normals, so they are normalized again per pixel. With twoSided at +1
    /// the normal of a back face is flipped, at -1 that of a front face, and at 0 neither. sunDir
    /// points the way the light travels, hence the minus: a floor with normal (0, 1, 0) under a sun
    /// shining along (0, -1, 0) gets diff = 1 and the full sun plus ambient, while a face turned
    /// away is clamped to 0 and keeps ambient alone. Fog changes the colour but not the alpha.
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
    /// Skips the light but keeps the fog, where a factor of 1 means no fog and 0 means fog colour
    /// only. Linear fog from 10 to 50 gives (50 - 30) / 40 = 0.5 at distance 30, an even mix. With
    /// density 0.02 at distance 50, both exponential modes give exp(-1), about 0.37; farther out,
    /// the squared one thickens faster.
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
    /// (texture1) by a Fresnel term, a sun glint and whitecaps from above; from below (UNDERSIDE) a
    /// bright, shimmering ceiling (the light coming through, brightest straight overhead) with the
    /// mirrored water at grazing angles. Software GL pays dearly per pixel for trigonometry and pow,
    /// so the waves are smoothed triangle waves and the powers repeated squaring; and since it runs
    /// both sides of a branch, each side of the sea is a program of its own.
    /// </summary>
    private const string WaterBody = """
        uniform sampler2D texture1;
        uniform vec2 screenSize;
        uniform float time;
        uniform float hasReflection;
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
        #ifdef UNDERSIDE
            n.y = -n.y;
        #endif
            // One square root for the direction to the eye and the distance the fog needs.
            vec3 toEye = viewPos - p;
            float eye2 = dot(toEye, toEye);
            float invEye = inversesqrt(eye2);
            vec3 v = toEye * invEye;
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
        #ifdef UNDERSIDE
            // Straight overhead the sky shows through (brightest); further off the light is
            // scattered, and at grazing angles the water below is mirrored.
            float window = smoothstep(0.35, 0.95, facing);
            vec3 light = (ambient * 0.7 + sunColor * 0.8) * vec3(0.72, 0.92, 1.0);
            float glow = (0.75 + 0.25 * window) * (0.85 + 0.3 * h) * waterLight.x;
            vec3 c = mix(body, light, clamp(glow, 0.0, 1.0));
            c = mix(c, refl, fres * 0.15);
            float alpha = waterLight.z;
            // Light from the surface carries further than the water's own murk: the ceiling stays in sight.
            float fogged = fogFactor(eye2 * invEye * 0.45);
        #else
        #ifdef PLAIN
            float glint = 0.0;
        #else
            float hs = max(dot(n, normalize(v - sunDir)), 0.0);
            float h2 = hs * hs; float h4 = h2 * h2; float h8 = h4 * h4; float h16 = h8 * h8; float h32 = h16 * h16;
            float h64 = h32 * h32; float h128 = h64 * h64;
            float glint = h128 * h32;
        #endif
            float cap = clamp((h - 0.55) * 4.0, 0.0, 1.0) * waterLight.y;
            vec3 c = mix(body, refl, fres) + sunColor * (glint * 0.6) + (ambient + sunColor * 0.5) * cap;
            float alpha = max(base.a, max(fres, cap));
            float fogged = fogFactor(eye2 * invEye);
        #endif
            finalColor = vec4(mix(fogColor.rgb, c, fogged), alpha);
        }
        """;

    public static string LitFragment(bool clip, bool textured = true) => Fragment(LitBody, clip, textured);
    public static string UnlitFragment(bool clip, bool textured = true) => Fragment(UnlitBody, clip, textured);
    /// <summary>The sea; <paramref name="plain"/> is its lower level of detail (one ripple octave, no glint).</summary>
    public static string WaterFragment(bool plain = false, bool underside = false) =>
        Fragment((plain ? "#define PLAIN 1\n" : "") + (underside ? "#define UNDERSIDE 1\n" : "") + WaterBody, false);

    /// <summary>
    /// The terms of <c>fogCurve</c> for the scene's fog (mode 0 none, 1 linear, 2 exponential, 3
    /// squared exponential; density, start, end): the linear part, then the exponential part in
    /// powers of two, each left at 1 (no fog) when the mode is the other kind.
    /// </summary>
    public static Vector4 FogCurve(Vector4 fogParams)
    {
        const float Log2E = 1.4426950408889634f;
        float density = fogParams.Y;
        return fogParams.X switch
        {
            < 0.5f => new Vector4(0f, 1f, 0f, 0f),
            < 1.5f => LinearFog(fogParams.Z, fogParams.W),
            < 2.5f => new Vector4(0f, 1f, density * Log2E, 0f),
            _ => new Vector4(0f, 1f, 0f, density * density * Log2E),
        };
    }

    private static Vector4 LinearFog(float start, float end)
    {
        float range = MathF.Max(end - start, 0.0001f);
        return new Vector4(-1f / range, end / range, 0f, 0f);
    }

    /// <summary>The projectors' program (blob shadows, caustics).</summary>
    public static string ProjectorFragment() => Fragment(ProjectorBody, clip: false, textured: true);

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
            float dist = length(viewPos - fragPosition);
            float depth = dot(d, projForward);
            vec2 uv = vec2(dot(d, projRight), dot(d, projUp)) * projParams.x + 0.5;
            vec2 edge = min(uv, 1.0 - uv);
            float fade = clamp(min(edge.x, edge.y) * 6.0, 0.0, 1.0)
                       * step(0.0, depth) * clamp((projParams.y - depth) / (projParams.y * 0.2), 0.0, 1.0)
                       * clamp(dot(normalize(fragNormal), -projForward) * 2.0, 0.0, 1.0)
                       * fogFactor(dist) * seaShare(fragPosition, dist);
            if (fade <= 0.002) discard;
            vec4 t = texture(texture0, uv * projParams.z);
            float a = fade * t.a;
            if (projParams.w > 0.5) finalColor = vec4(t.rgb * projTint, a);
            else finalColor = vec4(projTint * a, a);
        }
        """;

    /// <summary>Full-screen passes: raylib's batch attributes, texture coordinates 0..1 with v up.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The sky, worked out per vertex of a screen grid (<see cref="SkyGrid"/>) so that each pixel only
    /// interpolates a colour: a gradient from the fog colour at the horizon to the top colour, and
    /// the sun's glow. The grid's vertices are already in clip space.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 horizonColor;
        uniform vec3 skyHorizon;
        uniform vec3 skyTop;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 skyColor;
        void main()
        {
            vec3 d = normalize(camForward + vertexPosition.x * tanHalf.x * camRight + vertexPosition.y * tanHalf.y * camUp);
            float t = clamp(d.y, 0.0, 1.0);
            vec3 upper = mix(skyHorizon, skyTop, sqrt(t));
            vec3 c = mix(horizonColor, upper, smoothstep(0.0, 0.22, t));
            float s = max(dot(d, -sunDir), 0.0) * step(0.0, d.y);
            c += sunColor * (pow(s, 12.0) * 0.12 + pow(s, 90.0) * 0.35);
            skyColor = c;
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Only passes on the colour that SkyVertex worked out, so the in variable must keep the name
    /// and type of its out. That colour is purely horizonColor where the view direction is level or
    /// points down, and purely the skyHorizon to skyTop gradient once its height reaches 0.22, with
    /// a smooth blend between. The sun's glow is added on top and is cut to zero below the horizon.
    /// Alpha is fixed at 1, so the sky is opaque.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColor, 1.0); }
        """;
}
