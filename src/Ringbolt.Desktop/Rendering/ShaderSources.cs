namespace Ringbolt.Desktop.Rendering;

/// <summary>
/// GLSL 330 core sources of the renderer's shaders. Attribute and matrix names are Raylib's defaults
/// (vertexPosition, vertexNormal, vertexColor, vertexTexCoord, mvp, matModel, matNormal, texture0), so Raylib's
/// mesh and batch drawing feed them without extra set-up.
/// </summary>
public static class ShaderSources
{
    public const int MaxSpotLights = 16;
    public const int MaxPointLights = 16;
    public const int MaxTextStyles = 16;

    /// <summary>The source with <c>#define name</c> inserted after its version line.</summary>
    public static string WithDefine(string source, string name)
    {
        int end = source.IndexOf('\n');
        return source[..(end + 1)] + "#define " + name + "\n" + source[(end + 1)..];
    }

    /// <summary>
    /// The tone map shared by the vertex-lit and the per-pixel lit looks: a surface drawn by one and then again by the
    /// other must come out the same colour. Linear up to the knee, then a soft rational shoulder that approaches 1; a
    /// slight lift of the darks.
    /// </summary>
    const string ToneMap = """
        vec3 toneMap(vec3 c)
        {
            const float knee = 0.72;
            vec3 over = max(c - knee, 0.0);
            vec3 mapped = min(c, knee) + over / (1.0 + over / (1.0 - knee));
            return mapped * (1.06 - 0.06 * mapped);
        }
        """;

    /// <summary>
    /// The distance fog factor (0 clear, 1 all fog) of a world position, written once for every look that fogs. It
    /// reads the <c>cameraPos</c> and <c>fogRange</c> (start, end) uniforms, so it comes after their declarations.
    /// </summary>
    const string Fog = """
        float fogFactor(vec3 worldPos)
        {
            return clamp((distance(worldPos, cameraPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        }
        """;

    /// <summary>
    /// World-space position, normal and vertex colour for the locked look, and the distance fog factor. Every mesh
    /// look declares its position invariant: the local-light pass repaints surfaces at the depth another look left.
    /// </summary>
    public const string PlainVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        invariant gl_Position;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 cameraPos;
        uniform vec2 fogRange;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFog;

        {{Fog}}

        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            fragFog = fogFactor(fragWorldPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit look's vertex stage. The sun and the sky/ground hemisphere ambient are smooth over the game's flat
    /// low-poly faces, so they are lit per vertex, as is the fog factor; the fragment stage adds the local lights.
    /// Light colours arrive premultiplied by intensity; <c>lightDir</c> is the direction the light travels.
    /// </summary>
    public const string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        invariant gl_Position;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPos;
        uniform vec2 fogRange;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragBaseLight;
        out float fragFog;

        {{Fog}}

        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragNormal = n;
            fragColor = vertexColor;
            fragBaseLight = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -lightDir), 0.0);
            fragFog = fogFactor(fragWorldPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit look for surfaces no local or baked light reaches, the common case: every input of the lit colour
    /// (vertex colour, material colour, flat face normal, sun and ambient) is the same at a flat-shaded face's three
    /// corners, and the fog factor was already per vertex, so the whole colour is finished here and the fragment
    /// stage only writes it (one varying to interpolate instead of five). Same maths as <see cref="LitFragment"/>.
    /// </summary>
    public const string VertexLitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        invariant gl_Position;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 _Color;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPos;
        uniform vec2 fogRange;
        uniform vec3 fogColor;
        uniform float selfLitGain;
        uniform vec4 veil;
        out vec4 fragColor;

        {{ToneMap}}

        {{Fog}}

        void main()
        {
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -lightDir), 0.0);
            float fog = fogFactor(worldPos);
            vec3 albedo = vertexColor.rgb * _Color.rgb;
            vec3 color = mix(albedo * selfLitGain, albedo * light, vertexColor.a);
            fragColor = vec4(mix(mix(toneMap(color), fogColor, fog), veil.rgb, veil.a), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Writes the colour finished per vertex (the vertex-lit and unlit looks).</summary>
    public const string VertexColorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Vertex colour × material colour under the per-vertex sun and ambient, then the self-lit blend by vertex alpha
    /// (1 lit, 0 glowing), a soft shoulder tone map and the fog. Compiled with <c>BAKED</c> (static scenery) it adds the light
    /// of lamps that never move from <c>bakedLight</c>, a map over world X and Z (<see cref="StaticLightBake"/>);
    /// <c>bakedRect</c> holds the map's origin and one over its size. Compiled with <c>LOCAL_LIGHTS</c> defined (see
    /// <see cref="WithDefine"/>) it also adds up to 16 cone lights and 16 point lights per pixel (smooth range
    /// falloff; cones with a soft edge), as many as <c>spotCount</c> and <c>pointCount</c> say, or exactly
    /// <c>SPOTS</c> and <c>POINTS</c> where those are defined (the loops then unroll). Loops cost a software
    /// rasteriser dearly even when they run no turn, so surfaces no local light reaches use the variant without
    /// them. Spot params: x range, y cos(outer half angle), z cos(inner half angle). Point lights: xyz position, w range.
    /// </summary>
    public const string LitFragment = $$"""
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragBaseLight;
        in float fragFog;
        uniform vec4 _Color;
        uniform int spotCount;
        uniform vec3 spotPos[16];
        uniform vec3 spotDir[16];
        uniform vec3 spotColor[16];
        uniform vec3 spotParams[16];
        uniform int pointCount;
        uniform vec4 pointPosRange[16];
        uniform vec3 pointColor[16];
        uniform vec3 fogColor;
        uniform float selfLitGain;
        uniform vec4 veil;
        uniform sampler2D bakedLight;
        uniform vec4 bakedRect;
        out vec4 finalColor;
        // A program made for a fixed number of lights has them as constants: its loops unroll.
        #ifndef SPOTS
        #define SPOTS spotCount
        #endif
        #ifndef POINTS
        #define POINTS pointCount
        #endif

        float rangeFalloff(float d2, float range)
        {
            float q = d2 / max(range * range, 0.0001);
            float w = clamp(1.0 - q, 0.0, 1.0);
            return w * w / (1.0 + 5.0 * q);
        }

        {{ToneMap}}

        void main()
        {
            vec3 albedo = fragColor.rgb * _Color.rgb;
            vec3 light = fragBaseLight;
        #ifdef BAKED
            {
                // Lamps that never move, baked for upward faces at ground level; walls take a little less.
                float up = clamp(normalize(fragNormal).y, 0.0, 1.0);
                light += texture(bakedLight, (fragWorldPos.xz - bakedRect.xy) * bakedRect.zw).rgb * mix(0.6, 1.0, up);
            }
        #endif
        #ifdef LOCAL_LIGHTS
            {
                vec3 n = normalize(fragNormal);
                // Lights are local: whole blocks of pixels out of a light's range skip its maths together.
                for (int i = 0; i < SPOTS; i++)
                {
                    vec3 toLight = spotPos[i] - fragWorldPos;
                    float d2 = dot(toLight, toLight);
                    float range = spotParams[i].x;
                    if (d2 < range * range)
                    {
                        float d = sqrt(d2);
                        vec3 l = toLight / max(d, 0.0001);
                        float cone = smoothstep(spotParams[i].y, spotParams[i].z, dot(-l, spotDir[i]));
                        // Grazing road surfaces still catch the beam: a softened cosine.
                        float ndl = sqrt(max(dot(n, l), 0.0));
                        light += spotColor[i] * (cone * ndl * rangeFalloff(d2, range));
                    }
                }
                for (int i = 0; i < POINTS; i++)
                {
                    vec3 toLight = pointPosRange[i].xyz - fragWorldPos;
                    float d2 = dot(toLight, toLight);
                    float range = pointPosRange[i].w;
                    if (d2 < range * range)
                    {
                        float ndl = max(dot(n, toLight * inversesqrt(max(d2, 1e-8))), 0.0) * 0.75 + 0.25;
                        light += pointColor[i] * (ndl * rangeFalloff(d2, range));
                    }
                }
            }
        #endif
            vec3 color = mix(albedo * selfLitGain, albedo * light, fragColor.a);
            finalColor = vec4(mix(mix(toneMap(color), fogColor, fragFog), veil.rgb, veil.a), 1.0);
        }
        """;

    /// <summary>The locked look: a near-black silhouette with a faint cool rim towards its outline, fogged like the rest.</summary>
    public const string LockedFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform vec4 _Color;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec4 veil;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(cameraPos - fragWorldPos);
            float facing = 1.0 - clamp(abs(dot(n, v)), 0.0, 1.0);
            float rim = facing * facing * facing;
            vec3 color = vec3(0.035, 0.04, 0.055) + vec3(0.22, 0.27, 0.36) * rim;
            finalColor = vec4(mix(mix(color, fogColor, fragFog * 0.8), veil.rgb, veil.a), 1.0);
        }
        """;

    /// <summary>The unlit look: vertex colour × material colour, fogged, no lights; finished per vertex.</summary>
    public const string UnlitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        invariant gl_Position;
        uniform mat4 matModel;
        uniform vec4 _Color;
        uniform vec3 cameraPos;
        uniform vec2 fogRange;
        uniform vec3 fogColor;
        uniform vec4 veil;
        out vec4 fragColor;

        {{Fog}}

        void main()
        {
            vec3 worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            float fog = fogFactor(worldPos);
            fragColor = vec4(mix(mix(vertexColor.rgb * _Color.rgb, fogColor, fog), veil.rgb, veil.a), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Raylib-batch vertex stage for the UI and particles.</summary>
    public const string UiVertex = """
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
    /// The UI shader's vertex stage. The texture coordinate's U carries a mode: U = u + 2·code. Code 0 draws the texel
    /// × vertex colour. Code 1 + pass + 2·style draws text from the distance in the texel's alpha: pass 0 the fill in
    /// the vertex colour over the outline of text style <c>style</c>, both in one go; pass 1 the fill alone. Styles
    /// hold the outline colour and (outline width, boldness) in font pixels. The mode is the same at a quad's four
    /// corners, so it is decoded and its style looked up here, once per corner, not per pixel.
    /// </summary>
    public const string UiMainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 textOutline[16];
        uniform vec2 textParams[16];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec4 fragOutline;
        flat out vec3 fragText;
        void main()
        {
            float code = floor(vertexTexCoord.x * 0.5);
            fragTexCoord = vec2(vertexTexCoord.x - code * 2.0, vertexTexCoord.y);
            fragColor = vertexColor;
            fragOutline = vec4(0.0);
            fragText = vec3(0.0);
            if (code > 0.5)
            {
                float k = code - 1.0;
                int style = int(floor(k * 0.5 + 0.25));
                // x: text, y: the fill's edge (boldness), z: the outline's edge; pass 1 draws no outline.
                bool outlined = mod(k, 2.0) < 0.5;
                fragText = vec3(1.0, textParams[style].y, textParams[style].y + textParams[style].x);
                if (outlined) fragOutline = textOutline[style];
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// One shader for sprites and distance-field text, so the whole UI stays in one batch (modes: see
    /// <see cref="UiMainVertex"/>). Text lays the fill over the outline in one pass, as two blended passes would.
    /// </summary>
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec4 fragOutline;
        flat in vec3 fragText;
        uniform sampler2D texture0;
        uniform float fontSpread;
        uniform vec4 veil;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (fragText.x < 0.5)
            {
                finalColor = texel * fragColor;
                finalColor.rgb = mix(finalColor.rgb, veil.rgb, veil.a);
                return;
            }
            float d = (128.0 - texel.a * 255.0) / 127.0 * fontSpread;
            float aa = max(fwidth(d), 0.0001);
            float fill = clamp((fragText.y - d) / aa + 0.5, 0.0, 1.0) * fragColor.a;
            float line = clamp((fragText.z - d) / aa + 0.5, 0.0, 1.0) * fragOutline.a * fragColor.a;
            float a = fill + line * (1.0 - fill);
            vec3 rgb = (fragColor.rgb * fill + fragOutline.rgb * line * (1.0 - fill)) / max(a, 0.0001);
            finalColor = vec4(mix(rgb, veil.rgb, veil.a), a);
        }
        """;

    /// <summary>
    /// The post edge pass over the 3D picture: where the local contrast is high it blends along the edge direction
    /// found from the four diagonal neighbours (two taps, then two more if they stay within the neighbourhood's
    /// range). Flat areas leave after five taps. <c>texel</c> is one pixel in texture units.
    /// </summary>
    public const string EdgeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-texel.x, -texel.y)).rgb);
            float ne = luma(texture(texture0, uv + vec2(texel.x, -texel.y)).rgb);
            float sw = luma(texture(texture0, uv + vec2(-texel.x, texel.y)).rgb);
            float se = luma(texture(texture0, uv + vec2(texel.x, texel.y)).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.05, hi * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-2.5), vec2(2.5)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
