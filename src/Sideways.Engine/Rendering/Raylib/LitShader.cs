using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The lighting shader, as two programs: one that works out a draw's whole colour per vertex (sun, hemisphere ambient,
/// baked lamp light, emission, fog), for the draws no point or spot light reaches and that have no highlight; and one
/// that adds, per pixel, the sun's highlight and up to 8 point/spot lights (only those that reach the draw).
/// </summary>
public sealed class LitShader : IDisposable
{
    // The software renderer pays for every pixel's arithmetic and for every value it interpolates across a triangle.
    // The level is flat-shaded (one normal per face), so the sun, the sky and the baked lamps give the same result per
    // vertex as per pixel, and fog follows distance, which the static meshes' 40 m tiles sample finely enough. Most draws
    // (buildings, far road tiles, anything in daylight without a lamp near) then need nothing per pixel but their
    // interpolated colour and, when textured, one texture fetch: cheaper than raylib's own default material.
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec3 fogColor;
        // Windows and markings lie on their walls and roads and may be drawn by another of these programs: the depth must
        // come out bit for bit the same in each, or they flicker through.
        invariant gl_Position;
        out vec2 fragTexCoord;
        // Albedo (diffuse × vertex colour) already faded by the fog, and the material's alpha.
        out vec4 fragTint;
        vec3 worldPosition;
        vec3 worldNormal;
        float fogAmount;
        // Sun, sky and the baked lamp light, which rides in the tangent slot (zero for meshes without).
        vec3 vertexLight()
        {
            return mix(ambientGround, ambientSky, worldNormal.y * 0.5 + 0.5) + sunColor * max(dot(worldNormal, -sunDir), 0.0) + vertexTangent.rgb;
        }
        void litVertex()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            float fog = clamp((length(viewPos - worldPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            fogAmount = fog * fog * (3.0 - 2.0 * fog);
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            vec4 albedo = colDiffuse * vertexColor;
            fragTint = vec4(albedo.rgb * (1.0 - fogAmount), albedo.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Per-vertex program: the colour is tint × light (× texture) + emission and fog. Without a texture (defined
    /// <c>UNTEXTURED</c>) the whole colour is one interpolated value, the least a pixel can cost.
    /// </summary>
    public const string VertexLitVertexSource = VertexCommon + "\n" + """
        #ifdef UNTEXTURED
        out vec4 fragColor;
        #else
        out vec3 fragLight;
        out vec3 fragAdd;
        #endif
        void main()
        {
            litVertex();
            vec3 light = mix(vertexLight(), vec3(1.0), unlit);
            vec3 add = emission * (1.0 - fogAmount) + fogColor * fogAmount;
        #ifdef UNTEXTURED
            fragColor = vec4(fragTint.rgb * light + add, fragTint.a);
        #else
            fragLight = light;
            fragAdd = add;
        #endif
        }
        """;

    public const string VertexLitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragTint;
        in vec3 fragLight;
        in vec3 fragAdd;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = fragTint * texture(texture0, fragTexCoord);
            finalColor = vec4(albedo.rgb * fragLight + fragAdd, albedo.a);
        }
        """;

    public const string UntexturedFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Per-pixel program: the same per-vertex part, plus the highlight and the lights that reach the draw.</summary>
    public const string VertexSource = VertexCommon + "\n" + """
        out vec3 fragPosition;
        // Flat-shaded meshes have one normal per face: taking the face's own spares every pixel its interpolation.
        flat out vec3 fragNormal;
        out vec3 fragLight;
        out vec4 fragAdd;
        void main()
        {
            litVertex();
            fragPosition = worldPosition;
            fragNormal = worldNormal;
            fragLight = vertexLight();
            // w: how much of the highlight and of the per-pixel lights survives the fog.
            fragAdd = vec4(emission * (1.0 - fogAmount) + fogColor * fogAmount, 1.0 - fogAmount);
        }
        """;

    /// <summary>
    /// The per-pixel fragment program for <c>LIGHTS</c> lights (defined in front of it): one program per count, so the
    /// loop has a fixed length the compiler unrolls, and no pixel pays for a slot no light fills.
    /// </summary>
    public const string FragmentSource = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragTint;
        flat in vec3 fragNormal;
        in vec3 fragLight;
        in vec4 fragAdd;
        uniform sampler2D texture0;
        uniform float specular;
        uniform float unlit;
        uniform float useTexture;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        #if LIGHTS > 0
        // xyz position, w 1 / range².
        uniform vec4 lightPosRange[LIGHTS];
        // xyz the spot's direction (zero for a point light).
        uniform vec4 lightDirType[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        // The spot's cone as cosines (outer, inner); a point light's cone lets everything through.
        uniform vec2 lightCone[LIGHTS];
        #endif
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = fragTint;
            if (useTexture > 0.5) albedo *= texture(texture0, fragTexCoord);
            vec3 n = gl_FrontFacing ? fragNormal : -fragNormal;
            vec3 diffuse = fragLight;
            vec3 highlight = vec3(0.0);
            if (specular > 0.0 && dot(n, -sunDir) > 0.0)
                highlight = sunColor * specular * pow(max(dot(n, normalize(normalize(viewPos - fragPosition) - sunDir)), 0.0), 48.0);
        #if LIGHTS > 0
            // No early outs inside the loop: the software renderer runs every pixel of a block through both sides of a
            // branch anyway, so clamped falloffs cost less than the tests.
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 d = lightPosRange[i].xyz - fragPosition;
                float len2 = dot(d, d);
                float w = max(1.0 - len2 * lightPosRange[i].w, 0.0);
                vec3 l = d * inversesqrt(max(len2, 1e-8));
                float att = w * w * smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDirType[i].xyz));
                // Wrapped diffuse so light pools on flat ground stay soft.
                float nl = clamp(dot(n, l) * 0.8 + 0.2, 0.0, 1.0);
                diffuse += lightColor[i].rgb * (nl * att);
            }
        #endif
            vec3 color = mix(albedo.rgb * diffuse + highlight * fragAdd.w, albedo.rgb, unlit) + fragAdd.rgb;
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>The per-pixel program with every light slot (the one tools drawing the same meshes directly use).</summary>
    public Shader Shader => PerPixel(QualitySettings.ShaderLightLimit).Shader;
    public bool IsValid { get; }

    private readonly Program _vertexLit, _untextured;
    // Per-pixel programs by light count, compiled when a count is first drawn.
    private readonly Program?[] _perPixel = new Program?[QualitySettings.ShaderLightLimit + 1];
    private readonly Vector4[] _posRange = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _dirType = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _color = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector2[] _cone = new Vector2[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _allPosRange = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _allDirType = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _allColor = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector2[] _allCone = new Vector2[QualitySettings.ShaderLightLimit];
    private int _lightTotal;

    // What the programs are brought up to when next drawn with: each change bumps a stamp, and a program uploads only
    // what changed since it last drew.
    private int _frameStamp, _materialStamp;
    private Vector3 _sunDir, _sunColor, _ambientSky, _ambientGround, _fogColor, _viewPos, _emission;
    private Vector2 _fogRange;
    private float _specular, _unlit, _useTexture;

    /// <summary>One compiled program and what it was last given.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Emission, Unlit, UseTexture, Specular, ViewPos, SunDir, SunColor, AmbientSky, AmbientGround, FogColor, FogRange;
        public readonly int PosRange, DirType, Color, Cone;
        public int FrameStamp = -1, MaterialStamp = -1;
        public uint Mask;
        public bool MaskValid;

        public unsafe Program(string vertex, string fragment)
        {
            Shader = RL.LoadShaderFromMemory(vertex, fragment);
            // A program that did not compile has no locations; the back end then draws with raylib's default shader.
            if (Shader.Locs == null) return;
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
            Emission = Loc("emission"); Unlit = Loc("unlit"); UseTexture = Loc("useTexture"); Specular = Loc("specular");
            ViewPos = Loc("viewPos"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor");
            AmbientSky = Loc("ambientSky"); AmbientGround = Loc("ambientGround");
            FogColor = Loc("fogColor"); FogRange = Loc("fogRange");
            PosRange = Loc("lightPosRange"); DirType = Loc("lightDirType"); Color = Loc("lightColor"); Cone = Loc("lightCone");
            // Until lights are uploaded every slot holds a black light that reaches nothing.
            if (PosRange >= 0)
            {
                var none = new Vector4[QualitySettings.ShaderLightLimit];
                var cones = Enumerable.Repeat(new Vector2(-2f, -1f), none.Length).ToArray();
                RL.SetShaderValueV(Shader, PosRange, none, ShaderUniformDataType.Vec4, none.Length);
                RL.SetShaderValueV(Shader, DirType, none, ShaderUniformDataType.Vec4, none.Length);
                RL.SetShaderValueV(Shader, Color, none, ShaderUniformDataType.Vec4, none.Length);
                RL.SetShaderValueV(Shader, Cone, cones, ShaderUniformDataType.Vec2, cones.Length);
            }
        }

        public bool IsValid => RL.IsShaderValid(Shader);
        private int Loc(string name) => RL.GetShaderLocation(Shader, name);
        public void Set(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector2 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        public void Set(int loc, float v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public LitShader()
    {
        _vertexLit = new Program(VertexLitVertexSource, VertexLitFragmentSource);
        _untextured = new Program(VertexLitVertexSource.Replace("#version 330", "#version 330\n#define UNTEXTURED"), UntexturedFragmentSource);
        IsValid = _vertexLit.IsValid && _untextured.IsValid && PerPixel(QualitySettings.ShaderLightLimit).IsValid;
    }

    private Program PerPixel(int lights) =>
        _perPixel[lights] ??= new Program(VertexSource, $"#version 330\n#define LIGHTS {lights}\n" + FragmentSource);

    /// <summary>Uniforms that hold for the whole frame.</summary>
    public void SetFrame(RenderFrame frame, FramePlan plan)
    {
        var sun = plan.Sun;
        _sunDir = sun?.Direction ?? -Vector3.UnitY;
        _sunColor = sun != null ? sun.Color.ToVector3() * sun.Intensity : Vector3.Zero;
        float fogStart = float.IsFinite(plan.FogStart) ? plan.FogStart : 1e9f;
        _fogRange = new Vector2(fogStart, float.IsFinite(plan.FogStart) ? plan.FogEnd : 2e9f);
        _viewPos = frame.Camera.Position;
        _ambientSky = frame.AmbientSky.ToVector3();
        _ambientGround = frame.AmbientGround.ToVector3();
        _fogColor = frame.FogColor.ToVector3();
        _frameStamp++;

        _lightTotal = Math.Min(plan.Lights.Count, QualitySettings.ShaderLightLimit);
        for (int i = 0; i < _lightTotal; i++)
        {
            var l = plan.Lights[i];
            (_allPosRange[i], _allDirType[i], _allCone[i]) = Pack(l);
            _allColor[i] = new Vector4(l.Color.ToVector3() * l.Intensity, 1f);
        }
    }

    /// <summary>
    /// A light as the per-pixel program reads it: position and 1 / range², a spot's direction (zero for a point light)
    /// and its cone's cosines; a point light gets a cone every direction passes, so the shader needs no test of the kind.
    /// </summary>
    public static (Vector4 PosRange, Vector4 Direction, Vector2 Cone) Pack(Light light)
    {
        float range = MathF.Max(light.Range, 1e-3f);
        var posRange = new Vector4(light.Position, 1f / (range * range));
        if (light.Kind != LightKind.Spot) return (posRange, Vector4.Zero, new Vector2(-2f, -1f));
        var (outer, inner) = LightBaker.Cone(light);
        // GLSL leaves smoothstep undefined for equal edges; a narrow cone's edges are a few float steps apart, so keep them.
        return (posRange, new Vector4(light.Direction, 1f), new Vector2(outer, inner > outer ? inner : MathF.BitIncrement(outer)));
    }

    /// <summary>
    /// The program for a draw reached by the planned lights in <paramref name="mask"/> (bit i: planned light i), brought
    /// up to date: the per-vertex one when no light reaches the draw and the material has no highlight, else the
    /// per-pixel one for exactly that many lights.
    /// </summary>
    public Shader For(uint mask)
    {
        mask &= _lightTotal == 0 ? 0u : uint.MaxValue >> (32 - _lightTotal);
        int count = BitOperations.PopCount(mask);
        var p = count > 0 || _specular > 0f ? PerPixel(count) : _useTexture > 0f ? _vertexLit : _untextured;
        if (p.FrameStamp != _frameStamp)
        {
            p.FrameStamp = _frameStamp;
            p.MaskValid = false;
            p.Set(p.ViewPos, _viewPos);
            p.Set(p.SunDir, _sunDir);
            p.Set(p.SunColor, _sunColor);
            p.Set(p.AmbientSky, _ambientSky);
            p.Set(p.AmbientGround, _ambientGround);
            p.Set(p.FogColor, _fogColor);
            p.Set(p.FogRange, _fogRange);
        }
        if (p.MaterialStamp != _materialStamp)
        {
            p.MaterialStamp = _materialStamp;
            p.Set(p.UseTexture, _useTexture);
            p.Set(p.Emission, _emission);
            p.Set(p.Unlit, _unlit);
            p.Set(p.Specular, _specular);
        }
        if (count > 0 && (!p.MaskValid || p.Mask != mask)) UploadLights(p, mask);
        return p.Shader;
    }

    private void UploadLights(Program p, uint mask)
    {
        p.Mask = mask;
        p.MaskValid = true;
        int n = 0;
        for (int i = 0; i < _lightTotal; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            _posRange[n] = _allPosRange[i];
            _dirType[n] = _allDirType[i];
            _color[n] = _allColor[i];
            _cone[n] = _allCone[i];
            n++;
        }
        RL.SetShaderValueV(p.Shader, p.PosRange, _posRange, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValueV(p.Shader, p.DirType, _dirType, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValueV(p.Shader, p.Color, _color, ShaderUniformDataType.Vec4, n);
        RL.SetShaderValueV(p.Shader, p.Cone, _cone, ShaderUniformDataType.Vec2, n);
    }

    /// <summary>Uniforms of one material (the diffuse colour goes through raylib's material).</summary>
    public void SetMaterial(Vector3 emission, float specular, float unlit, bool textured)
    {
        _emission = emission;
        _specular = specular;
        _unlit = unlit;
        _useTexture = textured ? 1f : 0f;
        _materialStamp++;
    }

    public void Dispose()
    {
        RL.UnloadShader(_vertexLit.Shader);
        RL.UnloadShader(_untextured.Shader);
        foreach (var p in _perPixel) if (p != null) RL.UnloadShader(p.Shader);
    }
}
