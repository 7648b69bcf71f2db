namespace Shardfall.Engine.Rendering;

/// <summary>Which of our shaders draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Directional and point lights, ambient and fog.</summary>
    Lit,

    /// <summary>Colour times texture, fog only.</summary>
    Unlit,

    /// <summary>Lit, discarding pixels whose alpha is below "_Cutoff".</summary>
    Cutout,

    /// <summary>Lit with a specular highlight and a glint band swept by "_TimeController" (0..1).</summary>
    Shine,

    /// <summary>
    /// Lit ground of five layers: the vertex colour weighs grass, dirt, rock and sand, the texture coordinate's y is
    /// the road's weight and its x the ground's baked light; "_Layer0".."_Layer4" colour the layers and the channels
    /// of "_MainTex", laid every 4 m of world position, grain them.
    /// </summary>
    Terrain,

    /// <summary>Lit, with "_MainTex" an atlas of 4 × 3 repeating tiles: vertex alpha (tile / 11) picks one, rgb tints it.</summary>
    Atlas,
}

/// <summary>
/// How a surface looks: a shader, a colour, a main texture and named parameters ("_MainTex", "_Cutoff",
/// "_TimeController", ...). Plain data, usable headless; the renderer reads it when drawing.
/// </summary>
public sealed class Material
{
    /// <summary>Tint colour parameter.</summary>
    public const string ColorName = "_Color";

    /// <summary>Main texture parameter.</summary>
    public const string MainTexName = "_MainTex";

    /// <summary>Alpha cut-off threshold parameter (0..1) of <see cref="ShaderKind.Cutout"/>.</summary>
    public const string CutoffName = "_Cutoff";

    /// <summary>Glint position parameter (0..1) of <see cref="ShaderKind.Shine"/>.</summary>
    public const string TimeControllerName = "_TimeController";

    /// <summary>Specular strength parameter (0..1) of <see cref="ShaderKind.Shine"/>.</summary>
    public const string ShininessName = "_Shininess";

    /// <summary>Highlight colour parameter of <see cref="ShaderKind.Shine"/>.</summary>
    public const string ShineColorName = "_ShineColor";

    /// <summary>Layer colour parameters of <see cref="ShaderKind.Terrain"/>: "_Layer0" to "_Layer4".</summary>
    public static readonly string[] LayerNames = ["_Layer0", "_Layer1", "_Layer2", "_Layer3", "_Layer4"];

    /// <summary>How much of the scene's fog the surface takes (0..1, 1 by default).</summary>
    public const string FogScaleName = "_FogScale";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(ShaderKind shader = ShaderKind.Lit, Color? color = null, string name = "")
    {
        Shader = shader;
        Name = name;
        Color = color ?? Color.White;
        SetFloat(CutoffName, 0.5f);
        SetFloat(TimeControllerName, 0f);
        SetFloat(ShininessName, 0.6f);
        SetColor(ShineColorName, Color.White);
        SetFloat(FogScaleName, 1f);
    }

    public string Name { get; set; }

    public ShaderKind Shader { get; set; }

    /// <summary>The "_Color" parameter.</summary>
    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    /// <summary>The "_MainTex" parameter; null draws plain colour.</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexName);
        set => SetTexture(MainTexName, value);
    }

    /// <summary>Whether back faces are drawn too (leaves, flags, quads seen from both sides).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Whether the surface is a backdrop (a sky) drawn after every other opaque batch, so only the pixels nothing
    /// else covers run its shader.
    /// </summary>
    public bool DrawLast { get; set; }

    /// <summary>
    /// Whether the surface blends over what is behind it by its alpha. Transparent batches draw after the opaque
    /// ones, farthest first, without writing depth.
    /// </summary>
    public bool Transparent { get; set; }

    /// <summary>Creates a copy with its own parameters (shared textures).</summary>
    public Material Clone()
    {
        var m = new Material(Shader, null, Name) { DoubleSided = DoubleSided, Transparent = Transparent, DrawLast = DrawLast };
        foreach (KeyValuePair<string, float> p in _floats)
        {
            m._floats[p.Key] = p.Value;
        }
        foreach (KeyValuePair<string, Color> p in _colors)
        {
            m._colors[p.Key] = p.Value;
        }
        foreach (KeyValuePair<string, Texture?> p in _textures)
        {
            m._textures[p.Key] = p.Value;
        }
        return m;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The float parameter, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The colour parameter, or white when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>The texture parameter, or null.</summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasTexture(string name) => _textures.ContainsKey(name);
}
