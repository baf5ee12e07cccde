// The shaders of camera-facing quads. Colours are sRGB as given (no lighting). Sprites fade into
// the fog like the lit surfaces: blended ones towards its colour, added ones towards nothing.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec3 viewPos;
#include "fog.glsl"

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragFog;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragFog = fogAt(viewPos, vertexPosition);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
