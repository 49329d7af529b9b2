// The shadow colour, faded with the distance from the actor's root when "_ShadowFade" is 1.
in vec3 shadowPosition;
uniform vec4 _ShadowColor;
uniform int _ShadowFade;
uniform vec4 _RootPoint;
uniform float _ShadowFadeScale;
out vec4 color;

void main()
{
    float alpha = _ShadowColor.a;
    if (_ShadowFade == 1)
    {
        alpha *= clamp(1.0 - distance(shadowPosition.xz, _RootPoint.xz) * _ShadowFadeScale, 0.0, 1.0);
    }

    color = vec4(_ShadowColor.rgb, alpha);
}
