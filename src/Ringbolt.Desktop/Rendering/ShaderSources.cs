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

    /// <summary>World-space position, normal and vertex colour for the lit and locked looks.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Vertex colour × material colour lit by one directional light, a sky/ground hemisphere ambient, up to 16
    /// cone lights and 16 point lights (smooth range falloff), then self-lit blend by vertex alpha
    /// (1 lit, 0 glowing), distance fog and a soft shoulder tone map.
    /// Light colours arrive premultiplied by intensity. Spot params: x range, y cos(outer half angle),
    /// z cos(inner half angle). Point lights: xyz position, w range.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int spotCount;
        uniform vec3 spotPos[16];
        uniform vec3 spotDir[16];
        uniform vec3 spotColor[16];
        uniform vec3 spotParams[16];
        uniform int pointCount;
        uniform vec4 pointPosRange[16];
        uniform vec3 pointColor[16];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPos;
        uniform float selfLitGain;
        out vec4 finalColor;

        float rangeFalloff(float d, float range)
        {
            float q = (d * d) / max(range * range, 0.0001);
            float w = clamp(1.0 - q, 0.0, 1.0);
            return w * w / (1.0 + 8.0 * q);
        }

        vec3 toneMap(vec3 c)
        {
            // Linear up to the knee, then a soft shoulder towards 1; a slight lift of the darks.
            const float knee = 0.72;
            vec3 over = max(c - knee, 0.0);
            vec3 shoulder = knee + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
            vec3 mapped = mix(c, shoulder, step(knee, c));
            return pow(clamp(mapped, 0.0, 1.0), vec3(0.95));
        }

        void main()
        {
            vec3 albedo = fragColor.rgb * _Color.rgb;
            float litness = fragColor.a;
            vec3 n = normalize(fragNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += lightColor * max(dot(n, -lightDir), 0.0);

            for (int i = 0; i < spotCount; i++)
            {
                vec3 toLight = spotPos[i] - fragWorldPos;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                float cone = smoothstep(spotParams[i].y, spotParams[i].z, dot(-l, spotDir[i]));
                // Grazing road surfaces still catch the beam: a softened cosine.
                float ndl = sqrt(max(dot(n, l), 0.0));
                light += spotColor[i] * (cone * ndl * rangeFalloff(d, spotParams[i].x));
            }
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosRange[i].xyz - fragWorldPos;
                float d = length(toLight);
                float ndl = max(dot(n, toLight / max(d, 0.0001)), 0.0) * 0.75 + 0.25;
                light += pointColor[i] * (ndl * rangeFalloff(d, pointPosRange[i].w));
            }

            vec3 color = mix(albedo * selfLitGain, albedo * light, litness);
            float dist = distance(fragWorldPos, cameraPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(toneMap(color), fogColor, fog);
            finalColor = vec4(color, 1.0);
        }
        """;

    /// <summary>The locked look: a near-black silhouette with a faint cool rim towards the camera's edges, fogged like the rest.</summary>
    public const string LockedFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(cameraPos - fragWorldPos);
            float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), 3.0);
            vec3 color = vec3(0.035, 0.04, 0.055) + vec3(0.22, 0.27, 0.36) * rim;
            float dist = distance(fragWorldPos, cameraPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * 0.8), 1.0);
        }
        """;

    /// <summary>The unlit look: vertex colour × material colour, fogged, no lights.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _Color;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 color = fragColor.rgb * _Color.rgb;
            float dist = distance(fragWorldPos, cameraPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), 1.0);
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
    /// One shader for sprites and distance-field text, so the whole UI stays in one batch. The texture coordinate's
    /// U carries a mode: U = u + 2·code. Code 0 draws the texel × vertex colour. Code 1 + pass + 2·style draws text
    /// from the distance in the texel's alpha: pass 0 the outline of text style <c>style</c>, pass 1 the fill in the
    /// vertex colour. Styles hold the outline colour and (outline width, boldness) in font pixels.
    /// </summary>
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 textOutline[16];
        uniform vec2 textParams[16];
        uniform float fontSpread;
        out vec4 finalColor;
        void main()
        {
            float code = floor(fragTexCoord.x * 0.5);
            vec2 uv = vec2(fragTexCoord.x - code * 2.0, fragTexCoord.y);
            vec4 texel = texture(texture0, uv);
            if (code < 0.5)
            {
                finalColor = texel * fragColor;
                return;
            }
            float k = code - 1.0;
            float pass = mod(k, 2.0);
            int style = int(floor(k * 0.5 + 0.25));
            float d = (128.0 - texel.a * 255.0) / 127.0 * fontSpread;
            float aa = max(fwidth(d), 0.0001);
            float edge = textParams[style].y;
            if (pass < 0.5)
            {
                float cover = clamp((edge + textParams[style].x - d) / aa + 0.5, 0.0, 1.0);
                finalColor = vec4(textOutline[style].rgb, textOutline[style].a * cover * fragColor.a);
            }
            else
            {
                float cover = clamp((edge - d) / aa + 0.5, 0.0, 1.0);
                finalColor = vec4(fragColor.rgb, fragColor.a * cover);
            }
        }
        """;
}
