// The lit shader, compiled once per variant: PLAIN for ordinary surfaces, CHECKER for the
// finish line, MOTIF n for the tube's wall, and BEND with either of the first two for meshes
// wrapped round the tube. VERTEX_LIT lights per vertex (light.glsl runs in lit.vert) and leaves
// only the pattern to each pixel; without it, light.glsl runs per pixel (glossy surfaces).
// Colours arrive linear and are lit in linear space; fog blends toward the camera's background in
// sRGB so the far end of the tube melts exactly into the clear colour. Software GL runs the pixel
// half for every pixel of a full-screen tube, so it avoids branches, sin, cos and spare pows.

#if defined(VERTEX_LIT) && defined(PLAIN)
// Lit, gamma-encoded and fogged per vertex (lit.vert): nothing is left to the pixel.
in vec3 fragColor;
uniform vec4 baseColor;
#include "veil.glsl"
out vec4 finalColor;
void main() { finalColor = vec4(veiled(fragColor), baseColor.a); }
#else

#ifdef VERTEX_LIT
// Lit per vertex (lit.vert): only the pattern is worked out here.
in vec3 fragPerDiffuse;
in vec3 fragAdded;
#else
in vec3 fragPosition;
in vec3 fragNormal;
#endif
in vec2 fragTexCoord;
in float fragFog;

uniform vec4 baseColor;
uniform vec3 emission;
uniform float metallic;
uniform float smoothness;
uniform int theme;
uniform vec3 color2;

uniform vec3 viewPos;
uniform vec3 fogColor;
#include "veil.glsl"

out vec4 finalColor;

#ifndef VERTEX_LIT
#include "light.glsl"
#endif

#ifdef MOTIF
float hash(vec2 p)
{
    vec3 p3 = fract(vec3(p.xyx) * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}

// Coverage of lines of the given width (in cells) at every integer of x, antialiased, and
// fading to their average where the cells get smaller than a pixel.
float lines(float x, float width)
{
    float d = abs(fract(x + 0.5) - 0.5);
    float w = max(fwidth(x), 1e-4);
    float line = 1.0 - smoothstep(width * 0.5 - w, width * 0.5 + w, d);
    return mix(line, width, smoothstep(0.15, 0.5, w));
}

// Soft bands: 0..1 along x with period 1, blurred away in the distance.
float bands(float x)
{
    float t = abs(fract(x) - 0.5) * 2.0;
    float b = t * t * (3.0 - 2.0 * t);
    return mix(b, 0.5, smoothstep(0.1, 0.4, fwidth(x)));
}

// The tube's wall. u runs once around, v along the tube in circumferences. The theme's low
// bits pick the motif (the variant), the next two its scale; the colour is the material's.
vec3 tubeWall(vec2 uv, vec3 albedo)
{
    float scale = 1.0 + 0.25 * float((theme >> 2) & 3);
    vec2 cell = uv * (16.0 * scale);
    float accent = 0.0;
#if MOTIF == 0
    // Panels with soft rings running round the tube.
    float shade = mix(0.62, 1.3, bands(uv.y * 4.0 * scale));
    float groove = max(lines(cell.x, 0.07), lines(cell.y, 0.07));
    accent = lines(uv.x * 4.0, 0.03);
#elif MOTIF == 1
    // Spiral stripes, so the spin reads at a glance.
    float spiral = uv.x * 6.0 + uv.y * 6.0 * scale;
    float shade = mix(0.7, 1.25, bands(spiral));
    float groove = lines(cell.y * 0.5, 0.06);
    accent = lines(spiral, 0.05);
#elif MOTIF == 2
    // A chequer of panels.
    vec2 tile = floor(cell * 0.5);
    float checker = mod(tile.x + tile.y, 2.0);
    float far = smoothstep(0.1, 0.4, max(fwidth(cell.x), fwidth(cell.y)) * 0.5);
    float shade = mix(mix(0.78, 1.18, checker), 0.98, far);
    float groove = max(lines(cell.x * 0.5, 0.05), lines(cell.y * 0.5, 0.05));
#else
    // Round studs on plain panels.
    vec2 f = fract(cell) - 0.5;
    float r = length(f);
    float w = max(fwidth(r), 1e-4);
    float stud = 1.0 - smoothstep(0.22 - w, 0.22 + w, r);
    stud = mix(stud, 0.15, smoothstep(0.15, 0.5, w));
    float shade = mix(0.85, 1.3, stud) * mix(0.9, 1.1, bands(uv.y * 3.0 * scale));
    float groove = max(lines(cell.x * 0.25, 0.03), lines(cell.y * 0.25, 0.03));
#endif
    float jitter = mix(0.94, 1.06, hash(floor(cell)));
    vec3 c = albedo * shade * jitter * (1.0 - 0.5 * groove);
    return mix(c, albedo * 2.4 + vec3(0.02), accent * 0.55);
}
#endif

#ifdef CHECKER
// The finish line: 8 squares across the plate and 4 along it, box-filtered over the pixel's
// footprint so the edges stay sharp up close and melt into grey far off instead of shimmering.
float checkerboard(vec2 uv)
{
    vec2 p = uv * vec2(8.0, 4.0);
    vec2 w = max(fwidth(p), vec2(1e-4));
    // The integral of a square wave of period 2 over the footprint, per axis.
    vec2 i = 2.0 * (abs(fract((p - 0.5 * w) * 0.5) - 0.5) - abs(fract((p + 0.5 * w) * 0.5) - 0.5)) / w;
    return 0.5 - 0.5 * i.x * i.y;
}
#endif

void main()
{
#if defined(MOTIF)
    vec3 albedo = tubeWall(fragTexCoord, baseColor.rgb);
#elif defined(CHECKER)
    vec3 albedo = mix(baseColor.rgb, color2, checkerboard(fragTexCoord));
#else
    vec3 albedo = baseColor.rgb;
#endif
    vec3 diffuse = albedo * (1.0 - metallic);
#ifdef VERTEX_LIT
    vec3 color = diffuse * fragPerDiffuse + fragAdded + emission;
#else
    vec3 f0 = mix(vec3(0.04), albedo, metallic);
#ifdef MOTIF
    float rim = 0.0;
#else
    float rim = smoothness * smoothness;
#endif
    vec3 perDiffuse, added;
    shade(fragPosition, normalize(fragNormal), normalize(viewPos - fragPosition), f0, rim, perDiffuse, added);
    vec3 color = diffuse * perDiffuse + added + emission;
#endif
    // Gamma 2 rather than 2.2: a square root is one instruction, a pow dozens.
    vec3 srgb = sqrt(max(color, vec3(0.0)));
    finalColor = vec4(veiled(mix(srgb, fogColor, fragFog)), baseColor.a);
}
#endif
