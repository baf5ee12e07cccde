// The canvas's flat shapes drawn as triangles (panels, bars, buttons before they become pictures):
// the vertex colour as it is. rlgl's own shader would read its one white texel at every pixel and
// multiply by it, which software GL pays for across a whole dialog's panel.

in vec3 vertexPosition;
in vec4 vertexColor;

uniform mat4 mvp;

out vec4 fragColor;

void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
