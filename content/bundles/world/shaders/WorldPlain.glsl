// One flat colour, placed like every other world shader.
#ifdef VERTEX
void main()
{
    gl_Position = ost_MatrixVP * ost_ObjectMatrix() * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
uniform vec4 _Color = vec4(0.5, 0.5, 0.5, 1.0);
out vec4 finalColor;

void main()
{
    finalColor = _Color;
}
#endif
