// The canvas's texts: each glyph's quad, and under it one quad for its whole soft shadow (see
// uitext.frag). rlgl's batch has no spare attribute, so a vertex says which glyph it belongs to in
// z (2D needs no depth) and the shadow's offset in the normal, as (offset, 1, 0): rlgl makes
// normals unit length, and the ratio survives that. A glyph's quad has no offset.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform sampler2D texture0;
// One texel per glyph: its padded box in the atlas (u0, v0, u1, v1).
uniform sampler2D glyphBoxes;

out vec2 fragTexCoord;
out vec4 fragColor;
flat out vec4 glyphBox;
flat out vec2 shadowStep;

void main()
{
    glyphBox = texelFetch(glyphBoxes, ivec2(int(vertexPosition.z), 0), 0);
    // The offset in atlas coordinates along x; texels are square, so y follows.
    vec2 size = vec2(textureSize(texture0, 0));
    float du = vertexNormal.x / vertexNormal.y;
    shadowStep = vec2(du, du * size.x / size.y);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    // Mid-depth: inside the 2D projection's range, which z = 0 only touches.
    gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
}
