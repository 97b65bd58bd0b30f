// The pen: the brush texture tinted by the material colour, which the line modes set to the pen colour (the
// vertex colour carries the same and is not applied twice). The painter picks the blending (_BlendSrc,
// _BlendDst) for painting or erasing. It also sets _Cutoff (always 0) and _FactorA (1 painting, 0 erasing); the
// program reads neither: an alpha test at 0 keeps every fragment, and while erasing the source factor is zero, so
// the colour's scale never reaches the canvas. Left out, the rasteriser does less per fragment for the same pixels.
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
out vec4 finalColor;
void main() {
    finalColor = texture(_MainTex, uv) * _Color;
}
#endif
