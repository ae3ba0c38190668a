// Lit by the sun, the ambient light and up to four point lights; fogged towards _FogColor with WORLD_FOG.
#ifdef VERTEX
out vec3 vNormal;
out vec3 vWorld;

void main()
{
    mat4 m = ost_ObjectMatrix();
    vec4 world = m * vec4(vertexPosition, 1.0);
    vWorld = world.xyz;
    vNormal = mat3(m) * vertexNormal;
    gl_Position = ost_MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec3 vNormal;
in vec3 vWorld;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _FogColor = vec4(0.72, 0.8, 0.9, 1.0);
uniform float _FogDistance = 160.0;
out vec4 finalColor;

void main()
{
    vec3 n = normalize(vNormal);
    vec3 light = ost_Ambient.rgb + ost_SunColor.rgb * max(dot(n, ost_SunDirection.xyz), 0.0);
    for (int i = 0; i < ost_PointLightCount; i++)
    {
        vec3 d = ost_PointLightPosition[i].xyz - vWorld;
        float reach = clamp(1.0 - length(d) / max(ost_PointLightPosition[i].w, 0.001), 0.0, 1.0);
        light += ost_PointLightColor[i].rgb * reach * reach * max(dot(n, normalize(d)), 0.0);
    }
    vec3 c = _Color.rgb * light;
#ifdef WORLD_FOG
    float f = clamp(length(vWorld - ost_CameraPosition.xyz) / _FogDistance, 0.0, 1.0);
    c = mix(c, _FogColor.rgb, f * f);
#endif
    finalColor = vec4(c, _Color.a);
}
#endif
