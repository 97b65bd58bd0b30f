// The painted texture as it is (line modes, plain painting and the eraser's cover).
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
uniform sampler2D _MainTex;
out vec4 finalColor;
void main() {
    finalColor = texture(_MainTex, uv) * tint;
}
#endif
