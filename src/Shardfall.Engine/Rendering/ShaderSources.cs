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
            return clamp((length(viewPos - p) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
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
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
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
            finalColor = vec4(mix(color, fogColor, fragFog * fogScale), base.a);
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
            _ => string.Empty,
        };
        if (instanced)
        {
            defines += "#define INSTANCED\n";
        }
        return "#version 330\n" + defines + body;
    }
}
