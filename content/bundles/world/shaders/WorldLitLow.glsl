// The terrain's cheaper level: the sun and the ambient light only.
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
    vec3 c = _Color.rgb * (ost_Ambient.rgb + ost_SunColor.rgb * max(dot(normalize(vNormal), ost_SunDirection.xyz), 0.0));
#ifdef WORLD_FOG
    c = mix(c, _FogColor.rgb, clamp(length(vWorld - ost_CameraPosition.xyz) / _FogDistance, 0.0, 1.0));
#endif
    finalColor = vec4(c, _Color.a);
}
#endif
