namespace DepotShift.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit look: sun (Lambert) with a PCF shadow map of 1, 4 or 9 taps, hemisphere ambient, glow, unlit switch
/// and exp-squared fog. The instanced variants read the model matrix from the per-instance attribute.
/// </summary>
internal static class Shaders
{
    private const string LitOutputs = @"
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec4 fragShadowPos;
uniform mat4 lightVP;
uniform vec4 matParams;    // x glow, y unlit, zw texture repeat
uniform vec4 shadowParams; // x texel size, y depth bias, z strength, w normal offset (world units)
";

    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
" + LitOutputs + @"
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vec2(1.0 - vertexTexCoord.x, vertexTexCoord.y) * matParams.zw; // u runs the other way: the view is flipped across x
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragShadowPos = lightVP * vec4(world.xyz + fragNormal * shadowParams.w, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitVertexInstanced = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
layout(location = 6) in mat4 instanceTransform; // fixed slots 6-9, reset after each instanced draw
uniform mat4 mvp;
" + LitOutputs + @"
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vec2(1.0 - vertexTexCoord.x, vertexTexCoord.y) * matParams.zw; // u runs the other way: the view is flipped across x
    fragColor = vertexColor;
    // the cofactor matrix is the inverse transpose times the determinant: the same direction after normalising,
    // for three cross products instead of an inverse per vertex
    mat3 m = mat3(instanceTransform);
    mat3 nm = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    fragNormal = normalize(nm * vertexNormal);
    fragShadowPos = lightVP * vec4(world.xyz + fragNormal * shadowParams.w, 1.0);
    gl_Position = mvp * world;
}
";

    /// <summary>The lit fragment shader with 1, 4 or 9 shadow taps per pixel (other counts take 9).</summary>
    public static string LitFragmentFor(int shadowTaps) =>
        LitFragment.Replace("#version 330\n", "#version 330\n#define SHADOW_TAPS " + (shadowTaps is 1 or 4 ? shadowTaps : 9) + "\n", StringComparison.Ordinal);

    public const string LitFragment = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec4 fragShadowPos;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D shadowMap;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
uniform vec4 matParams;
uniform vec4 shadowParams;
uniform float shadowOn;
out vec4 finalColor;

float sunVisibility()
{
    if (shadowOn < 0.5) return 1.0;
    vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float lit = 0.0;
    float ref = p.z - shadowParams.y;
#if SHADOW_TAPS == 1
    lit = ref > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
#elif SHADOW_TAPS == 4
    for (int x = 0; x < 2; x++)
        for (int y = 0; y < 2; y++)
            lit += ref > texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * shadowParams.x).r ? 0.0 : 1.0;
    lit *= 0.25;
#else
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += ref > texture(shadowMap, p.xy + vec2(x, y) * shadowParams.x).r ? 0.0 : 1.0;
    lit *= (1.0 / 9.0);
#endif
    vec2 e = abs(p.xy - 0.5) * 2.0;
    return mix(lit, 1.0, smoothstep(0.8, 1.0, max(e.x, e.y)));
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 toSun = -sunDir;
    float ndl = max(dot(n, toSun), 0.0);
    float vis = ndl > 0.0 ? sunVisibility() : 1.0;
    float shade = 1.0 - shadowParams.z * (1.0 - vis);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 lit = base.rgb * (ambient + sunColor * ndl * shade);
    lit = mix(lit, base.rgb, matParams.y);
    lit += base.rgb * matParams.x;
    float d = length(viewPos - fragPosition) * fogDensity;
    float f = clamp(exp(-d * d), 0.0, 1.0);
    finalColor = vec4(mix(fogColor, lit, f), base.a);
}
";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string DepthVertexInstanced = @"#version 330
in vec3 vertexPosition;
layout(location = 6) in mat4 instanceTransform; // fixed slots 6-9, reset after each instanced draw
uniform mat4 mvp;
void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
";

    public const string DepthFragment = @"#version 330
void main() { }
";
}
