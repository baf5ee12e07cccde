// Fog, shared by every shader that fades into it: none within fogStart of the eye, then
// 1 - e^-(d * fogDensity)^2 beyond. It changes slowly with distance, so it is worked out per
// vertex and interpolated.
uniform float fogStart;
uniform float fogDensity;

float fogAt(vec3 eye, vec3 position)
{
    float fog = max(distance(eye, position) - fogStart, 0.0) * fogDensity;
    return 1.0 - exp(-fog * fog);
}
