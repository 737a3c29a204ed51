namespace Topple.Desktop.Rendering;

/// <summary>GLSL of the 3D view: one lit path for instanced batches, one for meshes with vertex colours.</summary>
internal static class Shaders
{
    /// <summary>
    /// Instanced: raylib binds the per-instance matrix to <c>instanceTransform</c> (we point the model-matrix
    /// location at it) and sets <c>mvp</c> to view times projection. The spare row holds colour, alpha and the
    /// shading code (see <see cref="Shading"/>). The instance matrix has a fixed slot in every instanced shader:
    /// instancing leaves its slots switched on in a mesh's vertex array, so a mesh drawn by two shaders (the view
    /// and the shadow pass) must find it in the same place.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        out vec3 fragWorld;
        out vec3 fragBox;
        out vec3 fragLocalNormal;
        flat out vec3 fragSize;
        flat out float fragMode;
        flat out float fragVariant;
        void main() {
            mat4 m = instanceTransform;
            vec4 col = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragVariant = floor(col.a / 8.0);
            col.a -= 8.0 * fragVariant;
            fragMode = floor(col.a * 0.5);
            col.a -= 2.0 * fragMode;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(m) * vertexNormal;
            fragSize = vec3(length(m[0].xyz), length(m[1].xyz), length(m[2].xyz));
            fragBox = vertexPosition * fragSize;
            fragLocalNormal = vertexNormal;
            fragColor = col;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The shadow pass, instanced: only depth. Glowing instances (clouds, flashes) cast no shadow, so they
    /// are moved out of the sun's view.</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 3) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() {
            mat4 m = instanceTransform;
            float mode = floor(mod(m[3][3], 8.0) * 0.5);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = (mode > 0.5 && mode < 1.5) ? vec4(2.0, 2.0, 2.0, 1.0) : mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>The shadow pass for meshes drawn one by one; raylib folds the model matrix into mvp.</summary>
    public const string DepthColouredVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Depth is all the shadow pass keeps; the colour it writes goes nowhere.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Per-vertex colours times the material colour; raylib sets mvp, matModel and colDiffuse.</summary>
    public const string ColouredVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        out vec3 fragBox;
        out vec3 fragLocalNormal;
        flat out vec3 fragSize;
        flat out float fragMode;
        flat out float fragVariant;
        void main() {
            fragVariant = 0.0;
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragBox = vertexPosition;
            fragLocalNormal = vertexNormal;
            fragSize = vec3(1.0);
            fragColor = vertexColor * colDiffuse;
            fragMode = unlit;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary><see cref="LitFragment"/> with only the surface code of <paramref name="look"/> (see
    /// <see cref="BatchLook"/>; <see cref="BatchLook.Any"/> keeps all of it), the rest left to the compiler to drop;
    /// <paramref name="depthCompare"/> when the sun's depth picture compares as it is read (see
    /// <see cref="SystemGl.MakeDepthCompare"/>); <paramref name="vertexColours"/> for <see cref="ColouredVertex"/>,
    /// whose colour changes across a mesh; without <paramref name="shadows"/> the shadow's code is left out, since a
    /// software rasteriser runs it for every pixel even while the shadows are switched off.</summary>
    public static string LitFragmentFor(BatchLook look, bool depthCompare, bool vertexColours = false, bool shadows = true)
    {
        string define = look switch
        {
            BatchLook.Plain => "#define PLAIN 1\n",
            BatchLook.Facade => "#define FACADE_KIND 0.0\n",
            BatchLook.BrickFacade => "#define FACADE_KIND 1.0\n",
            BatchLook.GlassFacade => "#define FACADE_KIND 2.0\n",
            BatchLook.TimberFacade => "#define FACADE_KIND 3.0\n",
            BatchLook.Concrete => "#define RUBBLE_KIND 0.0\n",
            BatchLook.Brick => "#define RUBBLE_KIND 1.0\n",
            BatchLook.Glass => "#define RUBBLE_KIND 2.0\n",
            BatchLook.Timber => "#define RUBBLE_KIND 3.0\n",
            _ => "",
        };
        if (depthCompare)
            define += "#define DEPTH_COMPARE 1\n";
        if (vertexColours)
            define += "#define VERTEX_COLOURS 1\n";
        if (!shadows)
            define += "#define NO_SHADOWS 1\n";
        return LitFragment.Replace("#version 330\n", "#version 330\n" + define, StringComparison.Ordinal);
    }

    /// <summary>
    /// A warm sun with a sky/ground ambient, a soft rim so silhouettes read, and distance fog into the sky colour.
    /// Walls get window rows, trims and a roof cap painted in; broken pieces get grain and worn edges. Everything
    /// is measured in world units on the instance's own box, so a taller floor gets more rows, not taller windows.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        // An instance's colour is the same over all of it: flat spares the rasteriser its interpolation.
        #ifdef VERTEX_COLOURS
        in vec4 fragColor;
        #else
        flat in vec4 fragColor;
        #endif
        in vec3 fragWorld;
        in vec3 fragBox;
        in vec3 fragLocalNormal;
        flat in vec3 fragSize;
        flat in float fragMode;
        flat in float fragVariant;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform float fogDensity;
        // The sun's depth picture (raylib binds material map 1 to texture1), its matrix, and whether to use it.
        #ifdef DEPTH_COMPARE
        uniform sampler2DShadow texture1;
        #else
        uniform sampler2D texture1;
        #endif
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform float shadowTexel;
        out vec4 finalColor;

        float hash(vec3 p) {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x) {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        // 1 inside a centred box of half extents h, 0 outside, with an edge about a pixel wide.
        float box2(vec2 p, vec2 h) {
            vec2 d = abs(p) - h;
            vec2 w = fwidth(p) + 1e-4;
            vec2 s = 1.0 - smoothstep(-w, w, d);
            return s.x * s.y;
        }

        // Brick courses in half-bond on a face (uv in world units): x is 1 on mortar, y the shade of the brick.
        vec2 bricks(vec2 uv, float seed) {
            const float courseHeight = 0.2;
            const float brickLength = 0.42;
            float y = uv.y + seed * 3.0;
            float row = floor(y / courseHeight);
            float x = uv.x / brickLength + 0.5 * mod(row, 2.0) + seed * 5.0;
            vec2 c = vec2(fract(x), fract(y / courseHeight));
            float m = min(min(c.x, 1.0 - c.x) * brickLength, min(c.y, 1.0 - c.y) * courseHeight);
            float aa = fwidth(m) + 1e-4;
            float mortar = 1.0 - smoothstep(0.012 - aa, 0.022 + aa, m);
            return vec2(mortar, 0.86 + 0.24 * hash(vec3(floor(x), row, seed * 31.0 + 1.0)));
        }

        // Timber boards across a face (uv in world units, y up from the bottom): each board its own shade, a fine
        // grain along it and a dark gap under it.
        vec3 boards(vec3 base, vec2 uv, float seed) {
            float y = uv.y / 0.24 + seed * 7.0;
            float board = floor(y);
            float gap = 1.0 - smoothstep(0.0, 0.1 + fwidth(y), fract(y));
            float grain = noise(vec3(uv.x * 0.9, y * 6.0, board + seed * 13.0));
            return base * (0.86 + 0.2 * hash(vec3(board, seed * 17.0, 5.0))) * (0.9 + 0.16 * grain) * mix(1.0, 0.65, gap);
        }

        // Window rows on the sides, a light trim under the roof line, a dark seam at the base, a roof cap on top;
        // the kind (0 concrete, 1 brick, 2 glass, 3 timber) gives the wall and its windows. glass is 1 where the
        // pixel is window pane.
        vec3 facade(vec3 base, vec3 q, vec3 ln, vec3 size, float kind, out float glass) {
            glass = 0.0;
            vec3 an = abs(ln);
            float grain = 0.96 + 0.08 * noise(q * 3.1);
            if (an.y > 0.5) {
                vec2 edge = size.xz * 0.5 - abs(q.xz);
                float cap = 1.0 - smoothstep(0.16, 0.2, min(edge.x, edge.y));
                return base * mix(0.78 * grain, 1.15, cap);
            }
            float u = an.x > 0.5 ? q.z : q.x;
            float width = an.x > 0.5 ? size.z : size.x;
            float h = size.y;
            float fromTop = h * 0.5 - q.y;
            float fromBottom = q.y + h * 0.5;
            vec3 wall = base * grain;
            if (kind > 0.5 && kind < 1.5) {
                // Brick walls show their courses between the windows, as their broken pieces do.
                vec2 b = bricks(vec2(u, q.y), 0.0);
                wall = mix(base * mix(1.0, b.y, 0.6), base * 1.3 + 0.08, b.x * 0.7);
            } else if (kind > 2.5) {
                wall = boards(base, vec2(u, fromBottom), 0.0);
            }
            float trim = 1.0 - smoothstep(0.12, 0.15, fromTop);
            float seam = 1.0 - smoothstep(0.03, 0.05, fromBottom);
            if (width < 0.9 || h < 1.0)
                return mix(mix(wall, base * 1.18, trim), base * 0.6, seam);
            float rows = max(1.0, floor(h / 1.7 + 0.5));
            float cols = max(1.0, floor(width / (kind > 2.5 ? 1.9 : 1.35) + 0.5));
            vec2 cell = vec2((u + width * 0.5) * cols / width, (q.y + h * 0.5) * rows / h);
            vec2 c = fract(cell) - vec2(0.5, 0.48);
            vec2 cellSize = vec2(width / cols, h / rows);
            vec2 pane = vec2(0.5 * min(0.62, cellSize.x * 0.55), 0.5 * min(0.95, cellSize.y * 0.52)) / cellSize;
            vec3 frameColor = base * 1.22 + 0.05;
            if (kind > 1.5 && kind < 2.5) {
                // A curtain wall: panes from a spandrel up to the ceiling, between thin mullions.
                pane = vec2(0.5 - 0.05 / cellSize.x, 0.5 - 0.17 / cellSize.y);
            } else if (kind > 2.5) {
                // Small sashes in white frames.
                pane = vec2(0.5 * min(0.5, cellSize.x * 0.4), 0.5 * min(0.62, cellSize.y * 0.4)) / cellSize;
                frameColor = vec3(0.9, 0.88, 0.82);
            }
            vec2 frame = pane + vec2(0.06) / cellSize;
            float inFrame = box2(c, frame);
            glass = box2(c, pane);
            // Glazing bars split a timber sash in four.
            if (kind > 2.5)
                glass *= 1.0 - max(box2(c, vec2(0.025 / cellSize.x, pane.y)), box2(c, vec2(pane.x, 0.025 / cellSize.y)));
            float sill = box2(c - vec2(0.0, -pane.y - 0.05 / cellSize.y), vec2(frame.x + 0.03 / cellSize.x, 0.04 / cellSize.y));
            vec3 col = mix(wall, frameColor, max(inFrame, sill));
            col = mix(col, base * 1.18, trim);
            return mix(col, base * 0.6, seam);
        }

        // A broken piece, painted by what its floor is made of (the variant's kind: 0 concrete, 1 brick, 2 glass, 3 timber)
        // with a per-piece seed below it, so no two pieces look alike. Every kind gets a dark crease at its edges
        // and a thin lit chamfer just inside, which reads as a bevel without extra geometry.
        vec3 rubble(vec3 base, vec3 q, vec3 ln, vec3 size, float variant, out float glass) {
            glass = 0.0;
        #ifdef RUBBLE_KIND
            float kind = RUBBLE_KIND;
        #else
            float kind = floor(variant / 64.0);
        #endif
            float seed = mod(variant, 64.0) / 64.0;
            vec3 an = abs(ln);
            vec3 e = size * 0.5 - abs(q);
            float edge = an.x > 0.5 ? min(e.y, e.z) : an.y > 0.5 ? min(e.x, e.z) : min(e.x, e.y);
            float extent = max(0.05, an.x > 0.5 ? min(size.y, size.z) : an.y > 0.5 ? min(size.x, size.z) : min(size.x, size.y));
            bool side = an.y < 0.5;
            // Face coordinates in world units: along the wall and up it on the sides.
            vec2 uv = an.x > 0.5 ? q.zy : an.y > 0.5 ? q.xz : q.xy;
            vec3 p = q + seed * 17.0;
            vec3 col;
            if (kind > 2.5) {
                // Timber: boards on the sides, the boards' ends on top and below.
                col = side ? boards(base, uv, seed) : base * (0.8 + 0.2 * noise(vec3(uv * 14.0, seed * 5.0)));
            } else if (kind > 1.5) {
                // Glass: panes in thin frames, both in the floor's own colour, so a blue floor breaks into blue
                // pieces; the pane's sheen is added by the caller.
                vec2 cell = vec2(0.62, 0.8);
                vec2 f = abs(fract(uv / cell + seed) - 0.5) * cell;
                float d = min(cell.x * 0.5 - f.x, cell.y * 0.5 - f.y);
                float aa = fwidth(d) + 1e-4;
                glass = side ? smoothstep(0.035 - aa, 0.035 + aa, d) * step(0.05, edge) : 0.0;
                col = base * mix(0.8, 1.0, glass) * (0.92 + 0.12 * noise(p * 11.0));
            } else if (kind > 0.5) {
                // Brick: courses in half-bond with light mortar; each brick its own shade.
                vec2 b = bricks(uv, seed);
                float mortar = side ? b.x : 0.0;
                vec3 brick = base * b.y * (0.9 + 0.14 * noise(p * 9.0));
                col = mix(brick, vec3(0.76, 0.73, 0.68) * (0.88 + 0.12 * noise(p * 23.0)), mortar);
            } else {
                // Concrete: broad blotches, fine speckle and the odd dark pit of aggregate.
                col = base * (0.88 + 0.14 * noise(p * 2.3)) * (0.93 + 0.1 * noise(p * 31.0));
                col *= 1.0 - 0.22 * smoothstep(0.78, 0.86, noise(p * 47.0));
            }

            float crease = 1.0 - smoothstep(0.0, 0.035, edge);
            float chamfer = smoothstep(0.02, 0.045, edge) * (1.0 - smoothstep(0.045, 0.085, edge));
            float core = smoothstep(0.15, 0.5, edge / extent);
            vec3 tint = vec3(1.0) + (vec3(seed, fract(seed * 7.31), fract(seed * 3.17)) - 0.5) * 0.08;
            return col * tint * mix(1.0, 0.55, crease) * (1.0 + 0.14 * chamfer) * mix(1.0, 0.9, core);
        }

        // One comparison against the depth picture, interpolated between the four nearest texels.
        float shadowTap(vec2 uv, float z) {
        #ifdef DEPTH_COMPARE
            return texture(texture1, vec3(uv, z));
        #else
            vec2 st = uv / shadowTexel - 0.5;
            vec2 f = fract(st);
            vec2 b = (floor(st) + 0.5) * shadowTexel;
            float a = step(z, texture(texture1, b).r);
            float c = step(z, texture(texture1, b + vec2(shadowTexel, 0.0)).r);
            float d = step(z, texture(texture1, b + vec2(0.0, shadowTexel)).r);
            float e = step(z, texture(texture1, b + vec2(shadowTexel)).r);
            return mix(mix(a, c, f.x), mix(d, e, f.x), f.y);
        #endif
        }

        // 1 in sunlight, 0 in shadow, soft in between: four filtered taps on a rotated square. The point is
        // pushed out along its normal first, so a surface does not shadow itself.
        float sunlight(vec3 world, vec3 n) {
        #ifdef NO_SHADOWS
            return 1.0;
        #else
            if (shadowOn < 0.5) return 1.0;
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
            vec4 lp = lightVP * vec4(world + n * (0.04 + 0.08 * slope), 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float z = c.z - 0.0004;
            vec2 o1 = vec2(0.6, 1.4) * shadowTexel;
            vec2 o2 = vec2(1.4, -0.6) * shadowTexel;
            float lit = shadowTap(c.xy + o1, z) + shadowTap(c.xy - o1, z) + shadowTap(c.xy + o2, z) + shadowTap(c.xy - o2, z);
            return lit * 0.25;
        #endif
        }

        void main() {
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(eye - fragWorld);
            // Culling is off for meshes drawn one by one and for see-through ones, so light the side that faces the viewer.
            if (dot(n, toEye) < 0.0) n = -n;
            vec3 base = fragColor.rgb;
            float glass = 0.0;
            vec3 q = fragBox;
        #if defined(FACADE_KIND)
            base = facade(base, q, fragLocalNormal, fragSize, FACADE_KIND, glass);
        #elif defined(RUBBLE_KIND)
            base = rubble(base, q, fragLocalNormal, fragSize, fragVariant, glass);
        #elif !defined(PLAIN)
            if (fragMode > 1.5 && fragMode < 2.5)
                base = facade(base, q, fragLocalNormal, fragSize, floor(fragVariant / 64.0), glass);
            else if (fragMode > 2.5)
                base = rubble(base, q, fragLocalNormal, fragSize, fragVariant, glass);
        #endif
            float sun = max(dot(n, -lightDir), 0.0);
            if (sun > 0.0) sun *= sunlight(fragWorld, n);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            float facing = max(dot(n, toEye), 0.0);
            float rim = pow(1.0 - facing, 3.0) * 0.1;
            vec3 lit = base * (ambient + lightColor * sun) + rim;
            if (glass > 0.0) {
                // Panes: dark blue, a sky reflection that grows at grazing angles, a glint of the sun.
                vec3 r = reflect(-toEye, n);
                float fresnel = 0.25 + 0.75 * pow(1.0 - facing, 4.0);
                vec3 sky = mix(skyAmbient, fogColor, 0.5) * (0.55 + 0.45 * clamp(r.y * 2.0, 0.0, 1.0));
                float glint = pow(max(dot(r, -lightDir), 0.0), 40.0) * 0.8;
                if (fragMode > 2.5) {
                    // A broken pane keeps its floor's colour under a faint sheen.
                    lit = mix(lit, mix(lit, sky, fresnel * 0.3) + lightColor * glint * 0.5, glass);
                } else {
                    vec3 pane = mix(vec3(0.09, 0.13, 0.21), sky, fresnel) + lightColor * glint;
                    lit = mix(lit, pane, glass);
                }
            }
            bool unlit = fragMode > 0.5 && fragMode < 1.5;
            vec3 c = unlit ? fragColor.rgb : lit;
            float d = length(fragWorld - eye) * fogDensity;
            float fog = unlit ? 0.0 : clamp(1.0 - exp(-d * d), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog), fragColor.a);
        }
        """;
}
