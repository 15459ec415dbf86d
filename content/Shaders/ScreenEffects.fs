#version 330
// The whole frame, drawn once more through the screen effects: a wormhole's distortion of where each
// pixel is read from, then the colour inversion in proportion to "amount".

in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform float amount;   // 0 normal picture, 1 fully inverted
uniform int mode;       // 0 none, 1 waves, 2 wiggle, 3 ripple, 4 lens, 5 circular blur
uniform float setting;  // the distortion's animated setting (ripple distortion, lens distortion, blur strength)
uniform float time;     // seconds since the distortion began
uniform vec2 size;      // the frame in pixels

const float TAU = 6.2831853;

vec4 sampleFrame(vec2 uv)
{
    // beyond the frame's edge the picture is black, not smeared
    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) return vec4(0.0, 0.0, 0.0, 1.0);
    return texture(texture0, uv);
}

void main()
{
    vec2 uv = fragTexCoord;
    float aspect = size.x / max(size.y, 1.0);
    vec2 c = uv - 0.5;
    vec2 p = vec2(c.x * aspect, c.y);
    vec4 colour;

    if (mode == 1)
    {
        // waves rolling down the screen, bending the picture sideways
        uv.x += 0.018 * sin(uv.y * 14.0 + time * 3.0);
        uv.y += 0.010 * sin(uv.x * 9.0 + time * 2.0);
    }
    else if (mode == 2)
    {
        // a quick, uneven wobble of the whole picture
        uv += vec2(0.012 * sin(time * 9.0 + uv.y * 7.0), 0.010 * cos(time * 7.0 + uv.x * 8.0));
    }
    else if (mode == 3)
    {
        // one ring spreading from the middle, pushing the picture in and out by the distortion
        float r = length(p);
        vec2 dir = r > 0.0001 ? p / r : vec2(0.0);
        float push = 0.02 * setting * sin(r * TAU * 2.0 - time * 4.0);
        uv += vec2(dir.x / aspect, dir.y) * push;
    }
    else if (mode == 4)
    {
        // barrel (negative) to pincushion (positive) lens distortion about the middle
        float r2 = dot(p, p);
        uv = 0.5 + c * (1.0 + 0.6 * setting * r2);
    }

    if (mode == 5)
    {
        // a blur along circles about the middle, stronger further out
        float angle = 0.03 * setting;
        colour = vec4(0.0);
        for (int i = -2; i <= 2; i++)
        {
            float a = angle * float(i) * 0.5;
            vec2 q = vec2(p.x * cos(a) - p.y * sin(a), p.x * sin(a) + p.y * cos(a));
            colour += sampleFrame(vec2(q.x / aspect, q.y) + 0.5);
        }
        colour /= 5.0;
    }
    else colour = sampleFrame(uv);

    colour.rgb = mix(colour.rgb, vec3(1.0) - colour.rgb, clamp(amount, 0.0, 1.0));
    finalColor = colour * colDiffuse * fragColor;
}
