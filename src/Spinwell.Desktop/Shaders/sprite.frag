// The shaders of camera-facing quads. Colours are sRGB as given (no lighting). Sprites fade into
// the fog like the lit surfaces: blended ones towards its colour, added ones towards nothing.

in vec2 fragTexCoord;
in vec4 fragColor;
in float fragFog;

uniform sampler2D texture0;
uniform vec3 fogColor;
uniform float additive;
#include "veil.glsl"

out vec4 finalColor;

void main()
{
    vec4 c = fragColor * vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a);
    c.rgb = mix(c.rgb, fogColor, fragFog * (1.0 - additive));
    c.a *= 1.0 - fragFog * additive;
    // Added light is dimmed by the shade over it; blended colour is shaded like what it covers.
    c.rgb = additive > 0.5 ? c.rgb * (1.0 - veil.a) : veiled(c.rgb);
    finalColor = c;
}
