// The lit shader, compiled once per variant: PLAIN for ordinary surfaces, CHECKER for the
// finish line, MOTIF n for the tube's wall, and BEND with either of the first two for meshes
// wrapped round the tube (a BEND variant draws flat meshes too, with bendRadius 0). VERTEX_LIT
// lights per vertex (light.glsl runs in lit.vert) and leaves only the pattern to each pixel;
// without it, light.glsl runs per pixel (glossy surfaces).
// Colours arrive linear and are lit in linear space; fog blends toward the camera's background in
// sRGB so the far end of the tube melts exactly into the clear colour. Software GL runs the pixel
// half for every pixel of a full-screen tube, so it avoids branches, sin, cos and spare pows.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPos;
#include "fog.glsl"

#ifdef BEND
// The mesh is flat in its frame's space; matModel is the frame's own transform.
uniform mat4 bendMatrix;
uniform mat4 bendNormal;
uniform float bendRadius;
#endif

#if defined(VERTEX_LIT) && defined(PLAIN)
// One colour all over: the finished pixel, fog included, and the pixel shader only writes it.
#define VERTEX_FINISHED
#endif

#ifdef VERTEX_LIT
#include "light.glsl"
uniform vec4 baseColor;
uniform vec3 emission;
uniform float metallic;
uniform float smoothness;
uniform vec3 fogColor;
#ifdef VERTEX_FINISHED
out vec3 fragColor;
#else
out vec3 fragPerDiffuse;
out vec3 fragAdded;
#endif
#else
out vec3 fragPosition;
out vec3 fragNormal;
#endif
#ifndef VERTEX_FINISHED
out vec2 fragTexCoord;
out float fragFog;
#endif

void main()
{
    vec3 position = vertexPosition;
    vec3 normal = vertexNormal;
#ifdef BEND
    // A flat mesh drawn with this variant has bendRadius 0 and stays as it is.
    if (bendRadius > 0.0)
    {
        // x along the wall becomes an angle round the circle centred bendRadius above the
        // frame's origin; y, the height off the wall, brings the point nearer that centre.
        vec3 onWall = vec3(bendMatrix * vec4(vertexPosition, 1.0));
        vec3 n = mat3(bendNormal) * vertexNormal;
        float angle = onWall.x / bendRadius;
        float s = sin(angle), c = cos(angle);
        float r = bendRadius - onWall.y;
        position = vec3(r * s, bendRadius - r * c, onWall.z);
        normal = vec3(n.x * c - n.y * s, n.x * s + n.y * c, n.z);
    }
#endif
    vec3 world = vec3(matModel * vec4(position, 1.0));
    vec3 worldNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
#ifdef VERTEX_LIT
    // The specular colour from the material's own colour: exact unless a metallic surface is
    // patterned (the patterned ones, the wall and the finish line, are not metallic).
    vec3 f0 = mix(vec3(0.04), baseColor.rgb, metallic);
#ifdef MOTIF
    float rim = 0.0;
#else
    float rim = smoothness * smoothness;
#endif
    vec3 perDiffuse, added;
    shade(world, worldNormal, normalize(viewPos - world), f0, rim, perDiffuse, added);
#ifdef VERTEX_FINISHED
    vec3 color = baseColor.rgb * (1.0 - metallic) * perDiffuse + added + emission;
    fragColor = mix(sqrt(max(color, vec3(0.0))), fogColor, fogAt(viewPos, world));
#else
    fragPerDiffuse = perDiffuse;
    fragAdded = added;
#endif
#else
    fragPosition = world;
    fragNormal = worldNormal;
#endif
#ifndef VERTEX_FINISHED
    fragTexCoord = vertexTexCoord;
    fragFog = fogAt(viewPos, world);
#endif
    gl_Position = mvp * vec4(position, 1.0);
}
