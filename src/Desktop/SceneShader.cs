/*
 * Compiles two GPU programs, one that lights and grades visible surfaces and one that only lays
 * down depth for the shadow pass, and feeds the lit one its uniforms. The constructor builds both,
 * looks up the uniform locations once and sets a neutral grading; the setters then write through
 * those locations. SetFrame carries what a whole view shares, SetSurface what changes between
 * draws, and SetGrading the final colour adjustment. Uniforms keep their value in the program
 * until written again, so each setter must run before the draws that depend on it.
 */
using System.Numerics;
using Raylib_cs;

namespace FlipBox.Desktop;

/// <summary>
/// The lit surface shader: texture × colour, hemisphere ambient plus one directional light with
/// soft (filtered) shadows from a depth map, a faint highlight, emission, and a shading of box sides
/// towards their bottom edge. Also the depth-only shader of the shadow pass.
/// </summary>
sealed unsafe class SceneShader : IDisposable
{
    /// <summary>
    /// How many texels around its own a surface's shadow reads reach: the 4x4 taps lie up to 1.5
    /// steps of 2.2 texels away and read the nearest texel; one more for rounding.
    /// </summary>
    public const int ShadowReach = 5;

    /// <summary>
    /// Light-space position is taken from the world position, so lightVP must not contain the model
    /// matrix. fragLocalY is the untransformed height: the fragment shader fades side shading from
    /// -0.5 to 0.5, which fits a unit box however it is scaled. The normal goes in with w = 0 so
    /// that translation cannot bend it.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        out float fragLocalY;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightSpace = lightVP * world;
            fragLocalY = vertexPosition.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Nearly transparent pixels are discarded, so they write no depth either; unlit ones skip
    /// straight to grading. Points outside the shadow map count as lit. Otherwise the result is the
    /// lit share of 16 taps: 2 lit corners and 7 lit inner taps give 9/16 = 0.5625. The bias grows
    /// from 0.0009 facing the light to 0.0035 at grazing angles. With sideShade 0.3, an upright
    /// side gets factor 0.7 at its bottom edge and 1 at its top. ShadowReach depends on the 2.2
    /// step and the grid size, so change them together.
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        in float fragLocalY;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fillDir;
        uniform float ambient;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform float emission;
        uniform float unlit;
        uniform float sideShade;
        uniform float saturation;
        uniform float warmth;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        // The sampler compares: 1 where the point is nearer the light than the texel's depth.
        float litAt(vec2 at, float z) { return texture(shadowMap, vec3(at, z)); }
        #else
        uniform sampler2D shadowMap;
        float litAt(vec2 at, float z) { return z > texture(shadowMap, at).r ? 0.0 : 1.0; }
        #endif

        float shadowAt(vec3 n, float ndl)
        {
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0) return 1.0;
            float bias = mix(0.0035, 0.0009, ndl);
            float z = p.z - bias;
            float spread = 2.2 * shadowTexel;
            // The four corners of the 4x4 grid first: where they agree, the point is wholly lit or
            // wholly in shadow and the other twelve taps would say the same.
            float corners = litAt(p.xy + vec2(-1.5, -1.5) * spread, z) + litAt(p.xy + vec2( 1.5, -1.5) * spread, z)
                          + litAt(p.xy + vec2(-1.5,  1.5) * spread, z) + litAt(p.xy + vec2( 1.5,  1.5) * spread, z);
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            float sum = corners;
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                {
                    if ((x == 0 || x == 3) && (y == 0 || y == 3)) continue;
                    sum += litAt(p.xy + (vec2(x, y) - 1.5) * spread, z);
                }
            return sum / 16.0;
        }

        vec3 grade(vec3 c)
        {
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            return clamp(vec3(l) + (c - vec3(l)) * saturation + vec3(warmth, warmth * 0.3, -warmth), 0.0, 1.0);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (base.a < 0.004) discard;
            if (unlit > 0.5) { finalColor = vec4(grade(base.rgb), base.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, lightDir), 0.0);
            float sh = (shadowsOn == 1 && ndl > 0.0) ? shadowAt(n, ndl) : 1.0;
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float side = 1.0 - sideShade * (1.0 - abs(n.y)) * (1.0 - smoothstep(-0.5, 0.5, fragLocalY));
            float fill = 0.6 * max(dot(n, fillDir), 0.0);
            vec3 light = hemi * ambient * side + (1.0 - ambient) * (lightColor * ndl * sh + vec3(fill) * side);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(lightDir + v);
            // x^40 as x^32 * x^8, by squaring: the same highlight without a logarithm and an exponential a pixel.
            float s1 = max(dot(n, h), 0.0), s2 = s1 * s1, s4 = s2 * s2, s8 = s4 * s4, s32 = (s8 * s8) * (s8 * s8);
            float shine = s32 * s8 * 0.16 * sh;
            vec3 c = base.rgb * min(light + vec3(emission), vec3(1.35)) + lightColor * shine;
            finalColor = vec4(grade(c), base.a);
        }
        """;

    public const string DepthVertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour written here is of no use, as the shadow target has no colour texture; the depth
    /// comes from gl_Position alone.
    /// </summary>
    public const string DepthFragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Owned by this object and released in Dispose, so code that draws with them must not unload
    /// them.
    /// </summary>
    public readonly Shader Lit, Depth;
    readonly int locLightVP, locLightDir, locFillDir, locLightColor, locAmbient, locSky, locGround, locViewPos,
        locEmission, locUnlit, locSideShade, locShadowsOn, locShadowTexel, locSaturation, locWarmth;

    /// <param name="shadowCompare">Whether the shadow map is read through depth compare (<see cref="ShadowMap.Compare"/>).</param>
    public SceneShader(bool shadowCompare)
    {
        // The define picks a comparing sampler for shadowMap, so the flag has to match how the
        // bound depth texture was set up.
        Lit = Raylib.LoadShaderFromMemory(VertexSource, shadowCompare ? WithDefine(FragmentSource, "SHADOW_COMPARE") : FragmentSource);
        Depth = Raylib.LoadShaderFromMemory(DepthVertexSource, DepthFragmentSource);
        // raylib reports a failed build by handing back its default shader rather than by
        // throwing, hence the comparison of ids.
        if (Lit.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the scene shader did not compile");
        // DrawMesh uploads its matrices through these slots. Locs is a pointer, so writing through
        // the readonly field changes the table that every copy of Lit shares.
        Lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Lit, "matModel");
        Lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Lit, "matNormal");
        // The shadow map travels as the material's occlusion map, so DrawMesh binds it.
        Lit.Locs[(int)ShaderLocationIndex.MapOcclusion] = Raylib.GetShaderLocation(Lit, "shadowMap");
        // These names must match the GLSL declarations exactly: an unknown name gives -1, and
        // writes to that location are dropped without an error.
        locLightVP = Raylib.GetShaderLocation(Lit, "lightVP");
        locLightDir = Raylib.GetShaderLocation(Lit, "lightDir");
        locFillDir = Raylib.GetShaderLocation(Lit, "fillDir");
        locLightColor = Raylib.GetShaderLocation(Lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(Lit, "ambient");
        locSky = Raylib.GetShaderLocation(Lit, "skyColor");
        locGround = Raylib.GetShaderLocation(Lit, "groundColor");
        locViewPos = Raylib.GetShaderLocation(Lit, "viewPos");
        locEmission = Raylib.GetShaderLocation(Lit, "emission");
        locUnlit = Raylib.GetShaderLocation(Lit, "unlit");
        locSideShade = Raylib.GetShaderLocation(Lit, "sideShade");
        locShadowsOn = Raylib.GetShaderLocation(Lit, "shadowsOn");
        locShadowTexel = Raylib.GetShaderLocation(Lit, "shadowTexel");
        locSaturation = Raylib.GetShaderLocation(Lit, "saturation");
        locWarmth = Raylib.GetShaderLocation(Lit, "warmth");
        // Needs the locations above. GL starts uniforms at zero, and a saturation of 0 would turn
        // every colour grey until the first grading was set.
        SetGrading(ColorGrading.Neutral);
    }

    /// <summary>
    /// Both directions point from the surface towards the light and must have unit length, because
    /// the shader uses them in dot products without normalising. The shadow texel is in texture
    /// coordinates, 1/2048 for a map of ShadowMap.Size.
    /// </summary>
    public void SetFrame(Vector3 towardsLight, Vector3 towardsFill, Vector3 lightColor, float ambient, Vector3 sky, Vector3 ground,
        Vector3 viewPos, bool shadows, float shadowTexel, in Matrix4x4 lightVP)
    {
        SetVec3(locLightDir, towardsLight);
        SetVec3(locFillDir, towardsFill);
        SetVec3(locLightColor, lightColor);
        // Ambient also sets the weight of the direct and fill light, 1 - ambient: 0.4 leaves them
        // 0.6. Keep it within 0 to 1.
        SetFloat(locAmbient, ambient);
        SetVec3(locSky, sky);
        SetVec3(locGround, ground);
        SetVec3(locViewPos, viewPos);
        int on = shadows ? 1 : 0;
        Raylib.SetShaderValue(Lit, locShadowsOn, &on, ShaderUniformDataType.Int);
        SetFloat(locShadowTexel, shadowTexel);
        // Must be the matrix the shadow map was drawn with, as ShadowMap.Begin returns it; any
        // other makes the depth comparison read the wrong texels.
        Raylib.SetShaderValueMatrix(Lit, locLightVP, lightVP);
    }

    /// <summary>
    /// Applies to lit and unlit surfaces alike. Saturation 1 with warmth 0 changes nothing; warmth
    /// 0.1 adds 0.1 to red and 0.03 to green and takes 0.1 from blue, before clamping to 0 to 1.
    /// </summary>
    public void SetGrading(ColorGrading g)
    {
        SetFloat(locSaturation, g.Saturation);
        SetFloat(locWarmth, g.Warmth);
    }

    /// <summary>
    /// A draw that skips this call inherits the previous surface's values. Emission is added to the
    /// light, and the sum is capped at 1.35; with unlit set, emission and side shading have no
    /// effect.
    /// </summary>
    public void SetSurface(float emission, bool unlit, float sideShade)
    {
        SetFloat(locEmission, emission);
        SetFloat(locUnlit, unlit ? 1f : 0f);
        SetFloat(locSideShade, sideShade);
    }

    /// <summary>The source with <paramref name="name"/> defined, on the line after its version line.</summary>
    internal static string WithDefine(string source, string name)
    {
        // GLSL wants the version line ahead of other directives. For "#version 330" the newline is
        // at 12, so the define goes in at 13; without a newline, IndexOf gives -1 and it goes in
        // at 0.
        int line = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return string.Concat(source.AsSpan(0, line), "#define " + name + "\n", source.AsSpan(line));
    }

    /// <summary>
    /// The parameter is a local copy, so its address needs no pinning; raylib reads it before the
    /// call returns.
    /// </summary>
    void SetFloat(int loc, float v) => Raylib.SetShaderValue(Lit, loc, &v, ShaderUniformDataType.Float);
    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Lit, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Call while the window's GL context still exists. Unloading also frees the Locs tables, so
    /// materials holding a copy of either shader must not be drawn afterwards.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Depth);
    }
}
