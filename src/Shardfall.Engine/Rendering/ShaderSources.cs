namespace Shardfall.Engine.Rendering;

/// <summary>Our GLSL 330 shaders; each kind compiles with its defines, once plain and once instanced.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Lighting and fog shared by both stages. Lit, cut-off and unlit surfaces light per vertex (the software
    /// rasteriser we target is bound by pixel work); shine lights per pixel for its highlight.
    /// </summary>
    private const string Lighting = """
        uniform vec3 ambientColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform int pointCount;
        uniform vec4 pointPos[8];
        uniform vec4 pointColor[8];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        vec3 diffuseLight(vec3 p, vec3 n)
        {
            vec3 light = ambientColor + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - p;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i].rgb * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
            }
            return light;
        }
        float fogAmount(vec3 p)
        {
            if (fogParams.z < 0.5) return 0.0;
            // Height counts a fifth of ground distance, so looking down from the air sees through the haze.
            vec3 d = viewPos - p;
            d.y *= 0.2;
            return clamp((length(d) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        }
        """;

    public const string Vertex = Lighting + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        #if defined(UNLIT) || defined(SHINE)
            fragLight = vec3(1.0);
        #else
            fragLight = diffuseLight(world.xyz, fragNormal);
        #endif
            fragFog = fogAmount(world.xyz);
        }
        """;

    public const string Fragment = Lighting + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float cutoff;
        uniform float shininess;
        uniform vec4 shineColor;
        uniform float timeController;
        uniform float fogScale;
        out vec4 finalColor;
        #ifdef TERRAIN
        uniform vec3 layerColor[5];
        #endif
        void main()
        {
        #if defined(TERRAIN)
            // Vertex colour holds the weights of grass, dirt, rock and sand; the texture coordinate holds the
            // ground's light (baked shadows) and the road's weight. Each layer takes its own channel of one grain
            // fetch laid by world position, so the fragment does a single texture read.
            vec4 w = fragColor;
            float road = fragTexCoord.y;
            vec4 d = texture(texture0, fragPosition.xz * 0.25);
            vec3 ground = w.r * layerColor[0] * (0.55 + 0.9 * d.r) + w.g * layerColor[1] * (0.6 + 0.8 * d.g)
                + w.b * layerColor[2] * (0.5 + 1.0 * d.b) + w.a * layerColor[3] * (0.7 + 0.6 * d.a)
                + road * layerColor[4] * (0.75 + 0.5 * d.b);
            vec4 base = vec4(ground * colDiffuse.rgb * fragTexCoord.x, 1.0);
        #elif defined(ATLAS)
            // Twelve tiles in four columns and three rows; vertex alpha picks the tile, rgb tints it. The gradient of
            // the unwrapped coordinate keeps the texture's filtering smooth across the repeat seams.
            float tile = floor(fragColor.a * 11.0 + 0.5);
            vec2 cell = vec2(mod(tile, 4.0), floor(tile / 4.0));
            vec2 local = fract(fragTexCoord) * 0.94 + 0.03;
            vec2 atlasUv = (cell + local) / vec2(4.0, 3.0);
            vec4 texel = textureGrad(texture0, atlasUv, dFdx(fragTexCoord) / vec2(4.0, 3.0), dFdy(fragTexCoord) / vec2(4.0, 3.0));
            if (texel.a < 0.5) discard;
            vec4 base = vec4(texel.rgb * fragColor.rgb * colDiffuse.rgb, 1.0);
        #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #endif
        #ifdef CUTOUT
            if (base.a < cutoff) discard;
            // What survives the cut is solid: the window's default blending would otherwise fade it by its alpha.
            base.a = 1.0;
        #endif
            vec3 color = base.rgb * fragLight;
        #ifdef SHINE
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            color = base.rgb * diffuseLight(fragPosition, n);
            vec3 highlight = sunColor * pow(max(dot(n, normalize(v - sunDir)), 0.0), 48.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 l = normalize(pointPos[i].xyz - fragPosition);
                float att = clamp(1.0 - length(pointPos[i].xyz - fragPosition) / pointPos[i].w, 0.0, 1.0);
                highlight += pointColor[i].rgb * att * att * pow(max(dot(n, normalize(l + v)), 0.0), 32.0);
            }
            float sweep = fragTexCoord.x + fragTexCoord.y * 0.5 - (timeController * 2.0 - 0.5);
            float band = 1.0 - smoothstep(0.0, 0.12, abs(sweep));
            color += (highlight * shininess + band * 0.8) * shineColor.rgb;
        #endif
        #ifdef SHINE
            // Shiny surfaces (the sea) are big triangles: their fog is worked out per pixel like their light.
            float fog = fogAmount(fragPosition);
        #else
            float fog = fragFog;
        #endif
            finalColor = vec4(mix(color, fogColor, fog * fogScale), base.a);
        }
        """;

    /// <summary>The full source of one variant: version line, defines, body.</summary>
    public static string Build(string body, ShaderKind kind, bool instanced)
    {
        string defines = kind switch
        {
            ShaderKind.Unlit => "#define UNLIT\n",
            ShaderKind.Cutout => "#define CUTOUT\n",
            ShaderKind.Shine => "#define SHINE\n",
            ShaderKind.Terrain => "#define TERRAIN\n",
            ShaderKind.Atlas => "#define ATLAS\n",
            _ => string.Empty,
        };
        if (instanced)
        {
            defines += "#define INSTANCED\n";
        }
        return "#version 330\n" + defines + body;
    }
}
