// The lighting model, shared by the lit shader's per-pixel variants (lit.frag) and its per-vertex
// ones (lit.vert). With the specular colour f0 fixed, the light a surface sends back is affine in
// its diffuse colour: diffuse * perDiffuse + added. Keeping the two apart lets a per-vertex variant
// light once per vertex and still take a diffuse colour patterned per pixel (the tube's motif).
// Colours are linear.
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
// The number of point lights, 0 to 4, is the variant's POINTS: software GL runs both sides of every
// branch, masked, so a light left out by an if would still cost every pixel and vertex.
uniform vec3 pointPos[4];
uniform vec3 pointColor[4];
uniform float pointInvRange2[4];
uniform float specExponent;
uniform float specScale;

float pow5(float x) { float x2 = x * x; return x2 * x2 * x; }

void light(vec3 N, vec3 V, vec3 L, vec3 radiance, vec3 f0, inout vec3 perDiffuse, inout vec3 added)
{
    float ndl = max(dot(N, L), 0.0);
    vec3 H = normalize(L + V);
    float ndh = max(dot(N, H), 0.0);
    // Clamped: a rounding-negative base would turn a light right behind the eye into NaN.
    vec3 fresnel = f0 + (1.0 - f0) * pow5(clamp(1.0 - dot(H, V), 0.0, 1.0));
    // Normalised Blinn-Phong: a smoother surface gives a smaller, brighter highlight.
    // x^n is close to e^(-n(1-x)) where it matters (x near 1) and needs one exp2, not a pow.
    float highlight = exp2(specExponent * (ndh - 1.0)) * specScale;
    vec3 incoming = radiance * ndl;
    perDiffuse += incoming * (1.0 - fresnel);
    added += incoming * fresnel * highlight;
}

// Constant indices: software GL gathers per pixel for a dynamic one.
void point(int i, vec3 P, vec3 N, vec3 V, vec3 f0, inout vec3 perDiffuse, inout vec3 added)
{
    vec3 d = pointPos[i] - P;
    float d2 = dot(d, d);
    float x2 = d2 * pointInvRange2[i];
    float fade = clamp(1.0 - x2 * x2, 0.0, 1.0);
    float attenuation = fade * fade / (1.0 + 25.0 * x2);
    light(N, V, d * inversesqrt(max(d2, 1e-8)), pointColor[i] * attenuation, f0, perDiffuse, added);
}

// Every light on a surface at P with unit normal N, seen along unit V: ambient, the sun, the
// point lights, and for glossy things (rim > 0) a cheap stand-in for the surroundings they mirror
// at grazing angles. Emission is not included.
void shade(vec3 P, vec3 N, vec3 V, vec3 f0, float rim, out vec3 perDiffuse, out vec3 added)
{
    perDiffuse = ambient;
    added = ambient * f0;
    light(N, V, -sunDir, sunColor, f0, perDiffuse, added);
    // A constant count: the compiler unrolls the loop, and every index is a constant again.
    for (int i = 0; i < POINTS; i++) point(i, P, N, V, f0, perDiffuse, added);
    vec3 grazing = f0 + (1.0 - f0) * pow5(clamp(1.0 - dot(N, V), 0.0, 1.0));
    added += grazing * rim * (ambient * 2.5 + sunColor * 0.15);
}
