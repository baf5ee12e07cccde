// The canvas's flat shapes (see uishape.vert): colours arrive as the canvas blends them.

in vec4 fragColor;

out vec4 finalColor;

void main()
{
    finalColor = fragColor;
}
