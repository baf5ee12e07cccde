// Text on camera-facing quads: the glyph over an outline grown from the same coverage, so one quad
// per glyph carries both and a fading text never shows the outline through its fill.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 outlineColor;
uniform vec2 outlineReach;
#include "veil.glsl"

out vec4 finalColor;

void main()
{
    float fill = texture(texture0, fragTexCoord).a;
    // The outline: the most coverage within reach, in eight directions.
    vec2 r = outlineReach, d = outlineReach * 0.7071;
    float edge = fill;
    edge = max(edge, texture(texture0, fragTexCoord + vec2(r.x, 0.0)).a);
    edge = max(edge, texture(texture0, fragTexCoord - vec2(r.x, 0.0)).a);
    edge = max(edge, texture(texture0, fragTexCoord + vec2(0.0, r.y)).a);
    edge = max(edge, texture(texture0, fragTexCoord - vec2(0.0, r.y)).a);
    edge = max(edge, texture(texture0, fragTexCoord + d).a);
    edge = max(edge, texture(texture0, fragTexCoord - d).a);
    edge = max(edge, texture(texture0, fragTexCoord + vec2(d.x, -d.y)).a);
    edge = max(edge, texture(texture0, fragTexCoord + vec2(-d.x, d.y)).a);
    float a = fill * fragColor.a;
    float b = edge * outlineColor.a * (1.0 - a);
    float total = a + b;
    vec3 rgb = (fragColor.rgb * a + outlineColor.rgb * b) / max(total, 1e-4);
    finalColor = vec4(veiled(rgb), total);
}
