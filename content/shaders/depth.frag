// Shadow maps and the camera depth texture keep the window depth in red.
out vec4 color;

void main()
{
    color = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
}
