// A scratch card: the hidden picture (_SourceTex) where the painted mask (_RenderTex, its alpha) is, the cover
// picture (_CoverTex) elsewhere.
#pragma blend SrcAlpha OneMinusSrcAlpha
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main() {
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
uniform sampler2D _SourceTex;
uniform sampler2D _CoverTex;
uniform sampler2D _RenderTex;
out vec4 finalColor;
void main() {
    float mask = clamp(texture(_RenderTex, uv).a, 0.0, 1.0);
    finalColor = mix(texture(_CoverTex, uv), texture(_SourceTex, uv), mask) * tint;
}
#endif
