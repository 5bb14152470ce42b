using System.Numerics;

namespace Sideways.Engine.Rendering;

/// <summary>Material properties by name. Unknown names read as the caller's fallback.</summary>
public sealed class Material
{
    public const string DiffuseColor = "_DiffuseColor";
    public const string EmissionColor = "_EmissionColor";
    public const string EmissionIntensity = "_EmissionIntensity";
    /// <summary>0..1 strength of the sun's highlight (car paint, glass).</summary>
    public const string Specular = "_Specular";
    /// <summary>Above 0: drawn without lighting (still fogged).</summary>
    public const string Unlit = "_Unlit";
    /// <summary>Above 0: alpha blended after the opaque geometry, far to near.</summary>
    public const string Transparent = "_Transparent";
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ImageAsset?> _textures = new(StringComparer.Ordinal);

    public string Name { get; }
    /// <summary>Changes with every set; back ends cache the values they read per version.</summary>
    public int Version { get; private set; }

    public Material(string name, Color4? diffuse = null)
    {
        Name = name;
        if (diffuse is { } d) SetColor(DiffuseColor, d);
    }

    public void SetColor(string name, Color4 value) { _colors[name] = value.ToVector4(); Version++; }
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetTexture(string name, ImageAsset? value) { _textures[name] = value; Version++; }

    public Color4 GetColor(string name, Color4 fallback) => _colors.TryGetValue(name, out var v) ? Color4.FromVector4(v) : fallback;
    public float GetFloat(string name, float fallback) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public ImageAsset? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public Color4 Diffuse => GetColor(DiffuseColor, Color4.White);
    /// <summary>Emission colour times intensity, as the shader adds it.</summary>
    public Vector3 Emission => GetColor(EmissionColor, Color4.White).ToVector3() * GetFloat(EmissionIntensity, 0f);
    public bool IsTransparent => GetFloat(Transparent, 0f) > 0f || Diffuse.A < 0.999f;

    /// <summary>A copy with the same properties, e.g. a per-car paint instance.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name);
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _textures) m._textures[k] = v;
        return m;
    }

    public override string ToString() => $"Material {Name}";
}
