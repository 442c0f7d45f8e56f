namespace Whirlbrawl.Desktop.Rendering;

/// <summary>
/// The one lighting shader every mesh is drawn with: a directional sun, hemispheric ambient,
/// per-vertex colour times a per-instance colour, soft round blob shadows under the fighters
/// and a little distance haze into the sky colour.
/// </summary>
/// <remarks>
/// Every mesh goes through the instanced path, even a single floor. The per-instance colour
/// travels in the bottom row of the instance matrix (an affine transform keeps 0,0,0,1 there),
/// so colouring thousands of arm blocks costs no extra buffer.
/// </remarks>
internal static class LitShaderSource
{
    public const int MaxBlobs = 16;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;

        uniform mat4 viewProj;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;

        void main()
        {
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
            fragColor = vertexColor * tint;
            gl_Position = viewProj * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 skyColor;
        uniform vec3 cameraPos;
        uniform vec2 fogRange;
        uniform int blobCount;
        uniform vec4 blobs[16];
        uniform float blobStrength;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = fragColor.rgb * (ambient + lightColor * sun);

            // Blob shadows: a soft disc under each caster, on surfaces that face up and lie below it.
            float shade = 1.0;
            float up = smoothstep(0.3, 0.8, n.y);
            for (int i = 0; i < blobCount; i++)
            {
                vec4 b = blobs[i];
                float height = b.y - fragPosition.y;
                if (height > 0.0)
                {
                    float d = length(fragPosition.xz - b.xz) / b.w;
                    float disc = 1.0 - smoothstep(0.35, 1.0, d);
                    float fade = clamp(1.0 - height / (b.w * 8.0), 0.0, 1.0);
                    shade *= 1.0 - blobStrength * disc * fade * up;
                }
            }
            lit *= shade;

            float dist = length(fragPosition - cameraPos);
            float haze = clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, skyColor, haze * haze), fragColor.a);
        }
        """;
}
