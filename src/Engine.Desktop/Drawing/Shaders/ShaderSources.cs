namespace Engine.Desktop.Drawing.Shaders;

/// <summary>
/// The GLSL of the window's programs. Each source is compiled as "#version 330", then one "#define"
/// per keyword of the variant, then the text. Uniforms are declared with their defaults as initialisers
/// ("uniform float _Alpha = 1.0;"): the program table reads them back from the text, so a value a
/// material does not set draws as the declared default whatever another material set before.
/// Vertices come as the window library gives them (position, texture coordinate, colour, and the
/// "mvp" matrix); the UI passes draw in window pixels, the world pass in world units.
/// </summary>
internal static class ShaderSources
{
    // What the window library feeds every vertex program, and what the fragment programs read.
    private const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;

        """;

    /// <summary>The shared vertex program: passes colour, texture coordinate and the position as given (world units in the world pass).</summary>
    public const string Vertex = VertexInputs + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Vertices scaled about "_Center" (canvas local units, placed on the window by "_CanvasToScreen":
    /// scale in x and y, offset in z and w) by 1 + _Scale × sin(_Time.y × _ScaleSpeed).
    /// </summary>
    public const string ScaleVertex = VertexInputs + """
        uniform vec4 _Center = vec4(0.0);
        uniform float _Scale = 0.0;
        uniform float _ScaleSpeed = 1.0;
        uniform vec4 _Time = vec4(0.0);
        uniform vec4 _CanvasToScreen = vec4(1.0, 1.0, 0.0, 0.0);

        void main()
        {
            vec2 c = _Center.xy * _CanvasToScreen.xy + _CanvasToScreen.zw;
            float k = 1.0 + _Scale * sin(_Time.y * _ScaleSpeed);
            vec3 p = vec3(c + (vertexPosition.xy - c) * k, vertexPosition.z);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = p;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    // What every interface fragment program starts with: the default result, texture × vertex colour
    // × _Color × _TintColor, and the canvas clip (window pixels from the bottom left: x0, y0, x1, y1).
    private const string UiPrelude = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        uniform vec4 _TintColor = vec4(1.0);
        uniform vec4 _CanvasClipRect = vec4(-1.0e9, -1.0e9, 1.0e9, 1.0e9);
        out vec4 finalColor;

        vec4 uiDefault()
        {
            if (gl_FragCoord.x < _CanvasClipRect.x || gl_FragCoord.y < _CanvasClipRect.y
                || gl_FragCoord.x > _CanvasClipRect.z || gl_FragCoord.y > _CanvasClipRect.w) discard;
            return texture(_MainTex, fragTexCoord) * fragColor * _Color * _TintColor;
        }

        """;

    public const string UiDefault = UiPrelude + """
        void main()
        {
            finalColor = uiDefault();
        }
        """;

    public const string UiGray = UiPrelude + """
        void main()
        {
            vec4 c = uiDefault();
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    /// <summary>The effect program: "_AtlasUV" maps the sprite's rectangle of its texture to 0..1 for the effects.</summary>
    public const string UiEx = UiPrelude + """
        uniform vec4 _AtlasUV = vec4(0.0, 0.0, 1.0, 1.0);
        uniform vec4 _Time = vec4(0.0);
        uniform sampler2D _flowTex;
        uniform vec4 _flowTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
        uniform sampler2D _flowMaskTex;
        uniform vec4 _flowColor = vec4(1.0);
        uniform vec4 _flowDir = vec4(1.0, 1.0, 0.0, 0.0);
        uniform float _flowPow = 1.0;
        uniform float _flowBGPow = 1.0;
        uniform float _ColorAdd = 0.0;
        uniform sampler2D _maskTex;
        uniform vec4 _maskTex_ST = vec4(1.0, 1.0, 0.0, 0.0);

        void main()
        {
            vec4 c = uiDefault();
            vec2 span = max(_AtlasUV.zw - _AtlasUV.xy, vec2(1.0e-6));
            vec2 uv = (fragTexCoord - _AtlasUV.xy) / span;
        #ifdef UI_FLOW
            vec4 flow = texture(_flowTex, uv * _flowTex_ST.xy + _flowTex_ST.zw + _Time.y * _flowDir.xy) * _flowColor * _flowPow;
            float flowMask = texture(_flowMaskTex, uv).a;
            c.rgb = c.rgb * _flowBGPow + flow.rgb * flow.a * flowMask;
        #endif
        #ifdef UI_COLOR_ADD
            c.rgb *= 1.0 + _ColorAdd;
        #endif
        #ifdef UI_MASK
            c.a *= texture(_maskTex, uv * _maskTex_ST.xy + _maskTex_ST.zw).a;
        #endif
        #ifdef UI_CIRCLE
            // The inscribed circle of the rectangle, in pixels, with a one-pixel soft edge.
            vec2 size = 1.0 / max(fwidth(uv), vec2(1.0e-6));
            vec2 p = (uv - 0.5) * size;
            float r = 0.5 * min(size.x, size.y);
            c.a *= clamp(r - length(p) + 0.5, 0.0, 1.0);
        #endif
        #ifdef UI_AUTOZEROCLIP
            if (c.a < 0.001) discard;
        #endif
            finalColor = c;
        }
        """;

    /// <summary>Particles: texture × colour, cut to "_ClipRect" (world x and y: min in xy, max in zw) while "_UseClipRect" is 1.</summary>
    public const string UiParticle = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _TintColor = vec4(1.0);
        uniform vec4 _ClipRect = vec4(-1.0e9, -1.0e9, 1.0e9, 1.0e9);
        uniform float _UseClipRect = 0.0;
        out vec4 finalColor;

        void main()
        {
            if (_UseClipRect > 0.5 && (fragPosition.x < _ClipRect.x || fragPosition.y < _ClipRect.y
                || fragPosition.x > _ClipRect.z || fragPosition.y > _ClipRect.w)) discard;
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _TintColor;
        }
        """;

    /// <summary>The world's sprites, quads and meshes: texture × colour × _Color, alpha × _Alpha, rgb × _Brightness.</summary>
    public const string World = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color = vec4(1.0);
        uniform float _Alpha = 1.0;
        uniform float _Brightness = 1.0;
        out vec4 finalColor;

        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            finalColor = vec4(c.rgb * _Brightness, c.a * _Alpha);
        }
        """;

    /// <summary>Writes depth only: the window turns colour writes off around it.</summary>
    public const string DepthOnly = """
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    /// <summary>
    /// Distance-field glyphs: the face in its colour times the vertex colour, grown or shrunk by the
    /// face dilation; the outline straddling the face's edge; with underlayOn a shadow of the outlined
    /// glyph moved, grown and blurred behind everything. Distances are fractions of the atlas's spread.
    /// Its values come from the distance-field text material by that shader's own names.
    /// </summary>
    public const string DistanceField = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 faceColor;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        uniform float faceDilate;
        uniform vec4 underlayColor;
        uniform vec2 underlayOffset;
        uniform float underlayDilate;
        uniform float underlaySoftness;
        uniform float underlayOn;
        uniform float spread;
        out vec4 finalColor;

        // Signed distance in spreads: 0 on the edge, positive inside, 1 at a spread inside.
        float sd(vec2 uv) { return (texture(texture0, uv).a - 0.5) * 2.0; }

        void main()
        {
            float d = sd(fragTexCoord);
            float aa = max(fwidth(d), 0.0001);
            float edge = -faceDilate * 0.5;
            float outer = edge - outlineWidth * 0.5;
            float inner = edge + outlineWidth * 0.5;
            float aOuter = clamp((d - outer) / aa + 0.5, 0.0, 1.0);
            float aInner = clamp((d - inner) / aa + 0.5, 0.0, 1.0);
            vec4 face = faceColor * fragColor;
            vec4 line = vec4(outlineColor.rgb, outlineColor.a * fragColor.a);
            vec4 col = outlineWidth > 0.0 ? mix(line, face, aInner) : face;
            vec4 c = vec4(col.rgb * col.a, col.a) * aOuter;
            if (underlayOn > 0.5)
            {
                vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
                vec2 shift = vec2(underlayOffset.x, -underlayOffset.y) * spread * texel;
                float du = sd(fragTexCoord - shift);
                float ue = outer - underlayDilate * 0.5;
                float soft = underlaySoftness + aa;
                float au = clamp((du - ue) / soft + 0.5, 0.0, 1.0);
                float ua = underlayColor.a * fragColor.a * au;
                c = c + vec4(underlayColor.rgb * ua, ua) * (1.0 - c.a);
            }
            finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0);
        }
        """;
}
