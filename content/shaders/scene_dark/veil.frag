uniform vec4 _Color;
out vec4 color;

void main() { color = _Color; }
