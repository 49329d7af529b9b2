uniform vec4 _MaskColor;
out vec4 color;

void main() { color = _MaskColor; }
