namespace Bublo.Platform.RaylibBackend;

/// <summary>
/// Fragment shaders for the material effects. Inputs follow Raylib's default vertex shader; colours are
/// premultiplied throughout, so every shader returns premultiplied colour.
/// </summary>
internal static class Shaders
{
    public const string ShineUniform = "shineLocation";
    public const string HueUniform = "hueShiftDegrees";

    // A soft white band along the top-left/bottom-right diagonal; 0 and 1 put it just off opposite corners.
    public const string Shine = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float shineLocation;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            const float halfWidth = 0.14;
            float d = (fragTexCoord.x + fragTexCoord.y) * 0.5;
            float center = mix(-halfWidth, 1.0 + halfWidth, clamp(shineLocation, 0.0, 1.0));
            float band = 1.0 - smoothstep(0.0, halfWidth, abs(d - center));
            c.rgb = min(c.rgb + vec3(0.7 * band * c.a), vec3(c.a));
            finalColor = c;
        }
        """;

    public const string HsvShift = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float hueShiftDegrees;
        out vec4 finalColor;
        vec3 rgb2hsv(vec3 c)
        {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }
        vec3 hsv2rgb(vec3 c)
        {
            vec4 K = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
            vec3 p = abs(fract(c.xxx + K.xyz) * 6.0 - K.www);
            return c.z * mix(K.xxx, clamp(p - K.xxx, 0.0, 1.0), c.y);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a > 0.0)
            {
                vec3 hsv = rgb2hsv(c.rgb / c.a);
                hsv.x = fract(hsv.x + hueShiftDegrees / 360.0);
                c.rgb = hsv2rgb(hsv) * c.a;
            }
            finalColor = c;
        }
        """;
}
