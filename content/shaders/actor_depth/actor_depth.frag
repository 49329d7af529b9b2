out vec4 color;

// The actor's depth in red and green (high and low byte), so an 8-bit target keeps 16 bits of it.
void main()
{
    float depth = gl_FragCoord.z;
    float high = floor(depth * 255.0) / 255.0;
    color = vec4(high, fract(depth * 255.0), 0.0, 1.0);
}
