// The pen: the brush texture tinted by the material colour, which the line modes set to the pen colour (the
// vertex colour carries the same and is not applied twice). The painter picks the blending (_BlendSrc,
// _BlendDst) for painting or erasing; _FactorA scales the colour written by the line modes (0 while erasing).
#pragma blend SrcAlpha OneMinusSrcAlpha
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
void main() {
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
uniform float _FactorA;
out vec4 finalColor;
void main() {
    vec4 c = texture(_MainTex, uv) * _Color;
    if (c.a < _Cutoff) discard;
    finalColor = vec4(c.rgb * _FactorA, c.a);
}
#endif
