using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sideways.Engine.Rendering;

/// <summary>
/// The one lighting shader: per-pixel sun, hemisphere ambient, light baked into the vertices (static lamps on static
/// meshes), up to 8 point/spot lights per draw (only those that reach it), emission, distance fog.
/// </summary>
public sealed class LitShader : IDisposable
{
    // Sun, sky and baked lamp light are worked out per vertex: the level's meshes are flat-shaded, so each face has one
    // normal and the result is the same as per pixel, at a fraction of the software renderer's cost. Only what varies
    // across a face stays per pixel: the sun's highlight on shiny materials and the lights that reach the draw. Fog is
    // per vertex too: it follows distance, which the static meshes' 40 m tiles sample finely enough.
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Fog changes slowly with distance: per vertex it looks the same and spares every pixel a square root.
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            fragFog = fog * fog * (3.0 - 2.0 * fog);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            // The tangent slot carries the baked lamp light (zero for meshes without).
            fragLight = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0) + vertexTangent.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float specular;
        uniform float unlit;
        uniform float useTexture;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        uniform int lightCount;
        uniform vec4 lightPosRange[MAX_LIGHTS];
        uniform vec4 lightDirType[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform vec2 lightCone[MAX_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            // Most materials are untextured; skipping the fetch saves the software renderer real time.
            if (useTexture > 0.5) albedo *= texture(texture0, fragTexCoord);
            vec3 diffuse = fragLight;
            vec3 highlight = vec3(0.0);
            if (lightCount > 0 || specular > 0.0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = dot(n, -sunDir);
                if (specular > 0.0 && ndl > 0.0)
                    highlight = sunColor * specular * pow(max(dot(n, normalize(normalize(viewPos - fragPosition) - sunDir)), 0.0), 48.0);
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPosRange[i].xyz - fragPosition;
                    float len2 = dot(d, d);
                    float r2 = lightPosRange[i].w * lightPosRange[i].w;
                    if (len2 >= r2) continue;
                    vec3 l = d * inversesqrt(max(len2, 1e-8));
                    float w = 1.0 - len2 / r2;
                    float att = w * w;
                    if (lightDirType[i].w > 0.5)
                        att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDirType[i].xyz));
                    // Wrapped diffuse so light pools on flat ground stay soft.
                    float nl = clamp(dot(n, l) * 0.8 + 0.2, 0.0, 1.0);
                    diffuse += lightColor[i].rgb * (nl * att);
                }
            }

            vec3 color = mix(albedo.rgb * diffuse + highlight, albedo.rgb, unlit) + emission;
            color = mix(color, fogColor, fragFog);
            finalColor = vec4(color, albedo.a);
        }
        """;

    public Shader Shader { get; }
    private readonly int _emission, _specular, _unlit, _useTexture, _viewPos, _sunDir, _sunColor, _ambientSky, _ambientGround,
        _fogColor, _fogRange, _lightCount, _lightPosRange, _lightDirType, _lightColor, _lightCone;
    private readonly Vector4[] _posRange = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _dirType = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _color = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector2[] _cone = new Vector2[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _allPosRange = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _allDirType = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector4[] _allColor = new Vector4[QualitySettings.ShaderLightLimit];
    private readonly Vector2[] _allCone = new Vector2[QualitySettings.ShaderLightLimit];
    private uint _mask;
    private bool _maskValid;

    public unsafe LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        var s = Shader;
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        _emission = Loc("emission"); _specular = Loc("specular"); _unlit = Loc("unlit"); _useTexture = Loc("useTexture");
        _viewPos = Loc("viewPos"); _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor");
        _ambientSky = Loc("ambientSky"); _ambientGround = Loc("ambientGround");
        _fogColor = Loc("fogColor"); _fogRange = Loc("fogRange"); _lightCount = Loc("lightCount");
        _lightPosRange = Loc("lightPosRange"); _lightDirType = Loc("lightDirType");
        _lightColor = Loc("lightColor"); _lightCone = Loc("lightCone");
    }

    public bool IsValid => RL.IsShaderValid(Shader);

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    /// <summary>Uniforms that hold for the whole frame.</summary>
    public void SetFrame(RenderFrame frame, FramePlan plan)
    {
        var s = Shader;
        var sun = plan.Sun;
        Vector3 sunDir = sun?.Direction ?? -Vector3.UnitY;
        Vector3 sunColor = sun != null ? sun.Color.ToVector3() * sun.Intensity : Vector3.Zero;
        Set(_viewPos, frame.Camera.Position);
        Set(_sunDir, sunDir);
        Set(_sunColor, sunColor);
        Set(_ambientSky, frame.AmbientSky.ToVector3());
        Set(_ambientGround, frame.AmbientGround.ToVector3());
        Set(_fogColor, frame.FogColor.ToVector3());
        float fogStart = float.IsFinite(plan.FogStart) ? plan.FogStart : 1e9f;
        RL.SetShaderValue(s, _fogRange, new Vector2(fogStart, float.IsFinite(plan.FogStart) ? plan.FogEnd : 2e9f), ShaderUniformDataType.Vec2);

        _lightTotal = plan.Lights.Count;
        for (int i = 0; i < _lightTotal; i++)
        {
            var l = plan.Lights[i];
            _allPosRange[i] = new Vector4(l.Position, MathF.Max(l.Range, 1e-3f));
            _allDirType[i] = new Vector4(l.Direction, l.Kind == LightKind.Spot ? 1f : 0f);
            _allColor[i] = new Vector4(l.Color.ToVector3() * l.Intensity, 1f);
            var (outer, inner) = LightBaker.Cone(l);
            _allCone[i] = new Vector2(outer, inner);
        }
        _maskValid = false;
        UseLights(_lightTotal == 0 ? 0u : uint.MaxValue >> (32 - _lightTotal));
    }

    private int _lightTotal;

    /// <summary>Uploads the frame's lights picked by <paramref name="mask"/> (bit i: planned light i), unless they are up already.</summary>
    public void UseLights(uint mask)
    {
        if (_maskValid && mask == _mask) return;
        _mask = mask;
        _maskValid = true;
        var s = Shader;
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
        RL.SetShaderValue(s, _lightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            RL.SetShaderValueV(s, _lightPosRange, _posRange, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(s, _lightDirType, _dirType, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(s, _lightColor, _color, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(s, _lightCone, _cone, ShaderUniformDataType.Vec2, n);
        }
    }

    /// <summary>Uniforms of one material (the diffuse colour goes through raylib's material).</summary>
    public void SetMaterial(Vector3 emission, float specular, float unlit, bool textured)
    {
        RL.SetShaderValue(Shader, _useTexture, textured ? 1f : 0f, ShaderUniformDataType.Float);
        Set(_emission, emission);
        RL.SetShaderValue(Shader, _specular, specular, ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _unlit, unlit, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose() => RL.UnloadShader(Shader);
}
