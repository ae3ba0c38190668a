// An instanced tree: tinted per instance, bent along x by the wind, more at its top.
#ifdef VERTEX
uniform vec4 _Tints[500];
uniform float _WorldWind = 0.0;
out vec3 vNormal;
out vec3 vWorld;
out vec4 vTint;

void main()
{
    mat4 m = ost_ObjectMatrix();
    vec4 world = m * vec4(vertexPosition, 1.0);
    world.x += sin(_Time.y * 2.0 + world.x * 0.3 + world.z * 0.2) * _WorldWind * max(vertexPosition.y, 0.0);
    vWorld = world.xyz;
    vNormal = mat3(m) * vertexNormal;
#ifdef OST_INSTANCED
    vTint = _Tints[gl_InstanceID];
#else
    vTint = vec4(1.0);
#endif
    gl_Position = ost_MatrixVP * world;
}
#endif

#ifdef FRAGMENT
in vec3 vNormal;
in vec3 vWorld;
in vec4 vTint;
uniform vec4 _Color = vec4(0.25, 0.55, 0.2, 1.0);
uniform vec4 _FogColor = vec4(0.72, 0.8, 0.9, 1.0);
uniform float _FogDistance = 160.0;
out vec4 finalColor;

void main()
{
    vec3 c = _Color.rgb * vTint.rgb * (ost_Ambient.rgb + ost_SunColor.rgb * max(dot(normalize(vNormal), ost_SunDirection.xyz), 0.0));
#ifdef WORLD_FOG
    c = mix(c, _FogColor.rgb, clamp(length(vWorld - ost_CameraPosition.xyz) / _FogDistance, 0.0, 1.0));
#endif
    finalColor = vec4(c, 1.0);
}
#endif
