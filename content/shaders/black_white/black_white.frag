in vec2 uv;
uniform sampler2D _MainTex;
uniform float _Lerp;
uniform float _ActorBlack;
uniform float _Flip;
uniform float _Power;
uniform float _SpeedLineLight;
uniform vec4 _SpeedMaskTile;
uniform vec4 _Center;
uniform vec4 _SpeedMaskThreshold;
uniform vec4 _SpeedMaskSpeed;
uniform vec4 _SpaceCenter;
uniform vec4 _BlackColor;
uniform vec4 _WhiteColor;
uniform sampler2D _LineNoiseTex;
uniform sampler2D _ActorDepthTexture;
uniform vec4 _Time;
out vec4 color;

float hash(float p) { return fract(sin(p * 127.1) * 43758.5453); }

// Two colours from the brightness (pushed towards pure black and white as the power rises, flipped on request);
// with actor-black on, the actors are black: the actor depth texture is cleared to 1 in red and the actors write
// their depth there, below 1. Then speed lines: rays out of the centre where a noise per angle (times the line noise texture) falls within
// the density band, kept out of the hollow around the centre; they move with the game time.
void main()
{
    vec4 source = texture(_MainTex, uv);
#ifdef _RGB_SPLIT_
    vec2 split = (uv - _Center.xy) * 0.01;
    source.r = texture(_MainTex, uv - split).r;
    source.b = texture(_MainTex, uv + split).b;
#endif
    float grey = dot(source.rgb, vec3(0.299, 0.587, 0.114));
    float edge = 0.5 * (1.0 - clamp(_Power, 0.0, 1.0));
    float level = smoothstep(0.5 - edge - 0.0001, 0.5 + edge + 0.0001, grey);
    level = mix(level, 1.0 - level, _Flip);
    float actor = step(texture(_ActorDepthTexture, uv).r, 1.0 - 0.5 / 255.0);
    level *= 1.0 - _ActorBlack * actor;

    vec2 fromCentre = uv - _Center.xy;
    float angle = atan(fromCentre.y, fromCentre.x) / 6.2831853 + 0.5;
    // The rays are drawn anew as often as the speed asks, and the line noise streams outward along them.
    float redraw = floor(_Time.y * _SpeedMaskSpeed.x * 12.0);
    float ray = hash(floor(angle * _SpeedMaskTile.y * 10.0) + floor(_SpeedMaskTile.x) + redraw * 17.0);
    ray *= texture(_LineNoiseTex, vec2(angle * _SpeedMaskTile.y, length(fromCentre) * _SpeedMaskTile.x - _Time.y * _SpeedMaskSpeed.x)).r;
    float inBand = smoothstep(_SpeedMaskThreshold.x, _SpeedMaskThreshold.y, ray);
    float hollow = smoothstep(_SpaceCenter.x, max(_SpaceCenter.y, _SpaceCenter.x + 0.0001), length(fromCentre));
    level = clamp(level + inBand * hollow * _SpeedLineLight, 0.0, 1.0);

    vec3 twoColour = mix(_BlackColor.rgb, _WhiteColor.rgb, level);
    color = vec4(mix(source.rgb, twoColour, _Lerp), source.a);
}
