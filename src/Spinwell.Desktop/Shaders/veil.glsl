// The shade a dialog lays over the whole screen (its colour, and its alpha in a), applied as each
// pixel is drawn instead of blended over the finished screen: the same result, without a pass over
// every pixel. a is 0 when no shade is over what is drawn. A variant compiled UNVEILED is drawn only
// then and leaves the colour as it is: the screen's bytes clamp it the same way.
#ifdef UNVEILED
vec3 veiled(vec3 c) { return c; }
#else
uniform vec4 veil;

// Clamped first, as the screen would hold it before the shade went over it.
vec3 veiled(vec3 c) { return mix(clamp(c, 0.0, 1.0), veil.rgb, veil.a); }
#endif
