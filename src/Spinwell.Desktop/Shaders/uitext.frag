// The canvas's texts. A glyph's quad: its colour times the atlas's coverage. A shadow's quad: the
// soft shadow that three faint copies of the glyph would make, shifted by (0, 1.5), (-0.6, 1) and
// (0.6, 1) times the offset, in one pass: each copy's coverage is read from the atlas where that
// copy's glyph would be, and nothing outside the copy's own box (as a quad of its own would clip
// it), then they combine as three blended layers of one colour do: 1 - (1-a1)(1-a2)(1-a3).
// Colours leave premultiplied by their alpha: the canvas blends that way (see Renderer.UI.cs).

in vec2 fragTexCoord;
in vec4 fragColor;
flat in vec4 glyphBox;
flat in vec2 shadowStep;

uniform sampler2D texture0;

out vec4 finalColor;

float coverage(vec2 at)
{
    vec2 inside = step(glyphBox.xy, at) * step(at, glyphBox.zw);
    return texture(texture0, at).a * inside.x * inside.y;
}

void main()
{
    float a = fragColor.a;
    if (shadowStep.x > 0.0)
    {
        float a1 = a * coverage(fragTexCoord - shadowStep * vec2(0.0, 1.5));
        float a2 = a * coverage(fragTexCoord - shadowStep * vec2(-0.6, 1.0));
        float a3 = a * coverage(fragTexCoord - shadowStep * vec2(0.6, 1.0));
        float shadow = 1.0 - (1.0 - a1) * (1.0 - a2) * (1.0 - a3);
        finalColor = vec4(fragColor.rgb * shadow, shadow);
    }
    else
    {
        float glyph = a * texture(texture0, fragTexCoord).a;
        finalColor = vec4(fragColor.rgb * glyph, glyph);
    }
}
