// The simulated device's room (surfaces, furniture, people): _Color × _MainTex × a pattern of the
// surface's kind, lit like the CPU ray caster: ambient 0.72 plus 0.28 of a fixed key light.
// Texture coordinates run 0..1 across a surface; _Size is that surface's size in metres, so the
// patterns keep their real scale. _Pattern: 0 plain, 1 floor planks, 2 wall, 3 ceiling tiles,
// 4 table wood, 5 framed panel (doors and the like). Surfaces are two-sided: the normal turns to
// the viewer.
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragToViewer;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = transpose(inverse(mat3(matModel))) * vertexNormal;
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragToViewer = inverse(matView)[3].xyz - world;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragToViewer;
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform float _Pattern = 0.0;
uniform vec4 _Size = vec4(1.0, 1.0, 0.0, 0.0);
uniform vec4 _LightDirection = vec4(0.35, 0.85, -0.4, 0.0);
uniform float _Ambient = 0.72;
out vec4 finalColor;

float hash(vec2 p)
{
    p = fract(p * vec2(0.1031, 0.1030));
    p += dot(p, p.yx + 33.33);
    return fract((p.x + p.y) * p.x);
}

float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
}

// Coverage of lines of width w every period along x, filtered over the pixel: far away the lines
// fade to their average instead of flickering.
float lines(float x, float period, float w)
{
    float aa = fwidth(x);
    float d = abs(fract(x / period + 0.5) - 0.5) * period;
    float sharp = 1.0 - smoothstep(0.5 * w - 0.5 * aa, 0.5 * w + 0.5 * aa, d);
    return mix(sharp, w / period, smoothstep(0.3 * period, period, aa));
}

// Fades detail that changes faster than the pixels can show.
float detail(vec2 p) { return 1.0 - smoothstep(0.4, 1.0, max(fwidth(p.x), fwidth(p.y))); }

// A dark line along the rim of the surface, d metres wide.
float rim(vec2 p, vec2 size, float d)
{
    vec2 e = min(p, size - p);
    float m = min(e.x, e.y);
    float aa = max(fwidth(p.x), fwidth(p.y));
    return 1.0 - smoothstep(d - 0.5 * aa, d + 0.5 * aa, m);
}

float pattern(vec2 uv)
{
    vec2 size = _Size.xy;
    vec2 p = uv * size;
    if (_Pattern < 0.5) return 1.0;
    if (_Pattern < 1.5)
    {
        // Planks 0.2 m wide, 1.2 m long, rows staggered; each plank its own tone, a faint grain.
        float row = floor(p.y / 0.2);
        float along = p.x + hash(vec2(row, 7.0)) * 1.2;
        float plank = floor(along / 1.2);
        float tone = 0.93 + 0.14 * hash(vec2(plank, row + 19.0));
        vec2 g = vec2(along * 2.0, p.y * 35.0 + plank * 3.1);
        float grain = 1.0 + 0.05 * (noise(g) - 0.5) * detail(g);
        float gaps = max(lines(p.y, 0.2, 0.004), lines(along, 1.2, 0.004));
        return tone * grain * (1.0 - 0.45 * gaps);
    }
    if (_Pattern < 2.5)
    {
        // Plaster: broad, faint mottling; a skirting board along the floor.
        vec2 m = p * 2.5;
        float mottle = 1.0 + 0.035 * (noise(m) - 0.5) + 0.02 * (noise(m * 4.0 + 5.0) - 0.5) * detail(m * 4.0);
        float aa = fwidth(p.y);
        float board = 1.0 - smoothstep(0.09 - 0.5 * aa, 0.09 + 0.5 * aa, p.y);
        float edge = lines(p.y - 0.09, 10.0, 0.006);
        return mix(mottle, 0.86, board) * (1.0 - 0.3 * edge);
    }
    if (_Pattern < 3.5)
    {
        // Tiles 0.6 m square with shallow grooves.
        float tone = 0.985 + 0.03 * hash(floor(p / 0.6) + 3.0);
        float grooves = max(lines(p.x, 0.6, 0.008), lines(p.y, 0.6, 0.008));
        return tone * (1.0 - 0.22 * grooves);
    }
    if (_Pattern < 4.5)
    {
        // Wood grain running along the top, a darker edge.
        vec2 g = vec2(p.x * 1.5, p.y * 28.0 + noise(p * vec2(1.5, 6.0)) * 5.0);
        float grain = 1.0 + 0.08 * (sin(g.y) * 0.5) * detail(g) + 0.04 * (noise(g * vec2(1.0, 0.3)) - 0.5);
        return grain * (1.0 - 0.25 * rim(p, size, 0.015));
    }
    // A panel: dark rim and an inset outline.
    float inset = rim(p - 0.08, size - 0.16, 0.008) * step(0.08, min(p.x, p.y)) * step(0.08, min(size.x - p.x, size.y - p.y));
    return 1.0 - 0.3 * rim(p, size, 0.02) - 0.2 * inset;
}

void main()
{
    vec3 n = normalize(fragNormal);
    if (dot(n, fragToViewer) < 0.0) n = -n;
    float k = _Ambient + (1.0 - _Ambient) * max(0.0, dot(n, normalize(_LightDirection.xyz)));
    vec3 albedo = texture(_MainTex, fragTexCoord).rgb * _Color.rgb * pattern(fragTexCoord);
    finalColor = vec4(albedo * k, 1.0);
}
#endif
