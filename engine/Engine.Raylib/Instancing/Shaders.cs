/*
 * Holds the GLSL sources that InstancedRenderer compiles into a mesh program and a quad program.
 * Both vertex shaders put InstanceInputs after their version line, which GLSL requires to come
 * first. Locations 0 to 3 are GpuMesh's vertex streams and 4 to 7 its instance buffer, so numbers
 * must change on both sides together. In MeshVertex the rounded aRig.w picks the motion: parts 2
 * and 5 swing against 3 and 4 about the pivot in aRig.xyz, 6 wags, 1 gets an extra bob, and 7 or
 * more stays still.
 */
namespace Engine.Raylib.Instancing;

/// <summary>GLSL of the instanced passes: lit meshes with the run cycle, impostor and particle billboards, shadow discs.</summary>
internal static class Shaders
{
    /// <summary>
    /// The w components carry the phase and the run weight. One unit of phase is a full cycle, so
    /// 0.25 gives the widest limb swing, and a run of 0 freezes the pose. The rotate function
    /// expects a unit quaternion: (0, 0.7071, 0, 0.7071), a quarter turn about y, takes (0, 0, 1)
    /// to (1, 0, 0).
    /// </summary>
    private const string InstanceInputs = """
        layout(location = 4) in vec4 iPositionPhase;
        layout(location = 5) in vec4 iRotation;
        layout(location = 6) in vec4 iScaleRun;
        layout(location = 7) in vec4 iColor;
        uniform mat4 mvp;
        vec3 rotate(vec4 q, vec3 v) { return v + 2.0 * cross(q.xyz, cross(q.xyz, v) + q.w * v); }
        """;

    // The pose: limbs swing about their pivot's x axis (front left with back right), the tail wags about y,
    // and everything but still parts bobs twice a stride. pose = (swing radians, bob height, wag radians).
    public const string MeshVertex = "#version 330\n" + InstanceInputs + """

        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec4 aRig;
        uniform vec3 pose;
        out vec3 vNormal;
        out vec4 vColor;
        vec3 aboutX(vec3 v, float a) { float c = cos(a); float s = sin(a); return vec3(v.x, c * v.y - s * v.z, s * v.y + c * v.z); }
        vec3 aboutY(vec3 v, float a) { float c = cos(a); float s = sin(a); return vec3(c * v.x + s * v.z, v.y, -s * v.x + c * v.z); }
        void main()
        {
            float part = floor(aRig.w + 0.5);
            float run = iScaleRun.w;
            float t = iPositionPhase.w * 6.2831853;
            vec3 p = aPosition;
            vec3 n = aNormal;
            if (part >= 1.5 && part <= 5.5)
            {
                float side = (part < 2.5 || part > 4.5) ? 1.0 : -1.0;
                float a = side * sin(t) * pose.x * run;
                p = aRig.xyz + aboutX(p - aRig.xyz, a);
                n = aboutX(n, a);
            }
            else if (part > 5.5 && part < 6.5)
            {
                float a = sin(t * 2.0) * pose.z * run;
                p = aRig.xyz + aboutY(p - aRig.xyz, a);
                n = aboutY(n, a);
            }
            else if (part > 0.5 && part < 1.5)
            {
                p.y += sin(t * 2.0 + 1.2) * 0.012 * run;
            }

            if (part < 6.5)
            {
                float s = sin(t);
                p.y += s * s * pose.y * run;
            }

            vec3 world = rotate(iRotation, p * iScaleRun.xyz) + iPositionPhase.xyz;
            vNormal = normalize(rotate(iRotation, n / iScaleRun.xyz));
            vColor = vec4(aColor.rgb * mix(vec3(1.0), iColor.rgb, aColor.a), mix(1.0, iColor.a, aColor.a));
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// The light direction points away from the light, hence the minus, and is not normalised here,
    /// so it must come in at unit length. The wrap term only lifts surfaces that face upward: an
    /// upward normal under horizontal light has diffuse 0 and wrap 0.25, while under light from
    /// straight above it has diffuse 1 and wrap 0. With unlit at 1 the vertex colour passes through
    /// unchanged.
    /// </summary>
    public const string MeshFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // A soft wrap keeps the shadowed sides readable in a bright, flat look.
            float wrap = 0.25 * (1.0 - diffuse) * max(dot(n, vec3(0.0, 1.0, 0.0)), 0.0);
            vec3 lit = vColor.rgb * (ambientColor + lightColor * (diffuse + wrap));
            finalColor = vec4(mix(lit, vColor.rgb, unlit), vColor.a);
        }
        """;

    // Quads facing the camera (impostors, particles) or lying flat (shadows): corner in aPosition.xy.
    // mode 0: impostor (atlas frame from the phase), 1: particle (round, soft), 2: shadow disc on the ground.
    public const string QuadVertex = "#version 330\n" + InstanceInputs + """

        layout(location = 0) in vec3 aPosition;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec4 sprite; // impostor: width, height, frames, foot offset in the sprite
        uniform int mode;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vec2 c = aPosition.xy;
            vec3 world;
            vUv = c + 0.5;
            if (mode == 2)
            {
                world = iPositionPhase.xyz + vec3(0.0, 0.02, 0.0) + vec3(c.x, 0.0, c.y) * 2.0 * iScaleRun.x;
            }
            else if (mode == 1)
            {
                world = iPositionPhase.xyz + (cameraRight * c.x + cameraUp * c.y) * iScaleRun.x;
            }
            else
            {
                float frames = sprite.z;
                float frame = floor(fract(iPositionPhase.w) * frames) * step(0.5, iScaleRun.w);
                vec2 size = sprite.xy * iScaleRun.y;
                world = iPositionPhase.xyz + cameraRight * c.x * size.x + cameraUp * (c.y + 0.5 - sprite.w) * size.y;
                vUv = vec2((frame + c.x + 0.5) / frames, c.y + 0.5);
            }

            vColor = iColor;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Impostors are either discarded or written fully opaque, so they need no sorting; their
    /// lighting is already in the atlas and only the tint is applied. For the other modes r is 0 at
    /// the centre and 1 where the circle touches the quad's sides, so the corners, at about 1.41,
    /// are dropped. A shadow holds 0.32 up to r 0.35 and then fades, giving 0.16 at 0.675; a
    /// particle is full up to 0.6 and half at 0.8.
    /// </summary>
    public const string QuadFragment = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform int mode;
        out vec4 finalColor;
        void main()
        {
            if (mode == 0)
            {
                vec4 texel = texture(texture0, vUv);
                if (texel.a < 0.5) discard;
                finalColor = vec4(texel.rgb * vColor.rgb, 1.0);
                return;
            }

            float r = length(vUv - 0.5) * 2.0;
            if (r > 1.0) discard;
            float a = mode == 2 ? (1.0 - smoothstep(0.35, 1.0, r)) * 0.32 : 1.0 - smoothstep(0.6, 1.0, r);
            finalColor = vec4(vColor.rgb, vColor.a * a);
        }
        """;
}
