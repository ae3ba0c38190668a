// Vertices come in clip space (a triangle covering the screen) and are put on the far plane; the
// colour follows the height of the view direction through each pixel.
#ifdef VERTEX
out vec3 vDirection;

void main()
{
    vec4 clip = vec4(vertexPosition.xy, 1.0, 1.0);
    vec4 view = ost_MatrixInvP * clip;
    vDirection = (ost_MatrixInvV * vec4(view.xyz / view.w, 0.0)).xyz;
    gl_Position = clip;
}
#endif

#ifdef FRAGMENT
in vec3 vDirection;
uniform vec4 _SkyTop = vec4(0.25, 0.45, 0.85, 1.0);
uniform vec4 _SkyHorizon = vec4(0.75, 0.85, 0.95, 1.0);
uniform vec4 _SkyBottom = vec4(0.45, 0.45, 0.5, 1.0);
out vec4 finalColor;

void main()
{
    float h = normalize(vDirection).y;
    vec3 c = h >= 0.0 ? mix(_SkyHorizon.rgb, _SkyTop.rgb, pow(h, 0.6)) : mix(_SkyHorizon.rgb, _SkyBottom.rgb, pow(-h, 0.4));
    finalColor = vec4(c, 1.0);
}
#endif
