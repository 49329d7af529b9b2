in vec2 uv;
uniform sampler2D _MainTex;
out vec4 color;

void main() { color = texture(_MainTex, uv); }
