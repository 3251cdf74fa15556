using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

public enum ShadingVariant
{
    /// <summary>Each triangle one colour (the usual low-poly mesh): lit per vertex, one constant per triangle.</summary>
    FlatColor,
    /// <summary>Vertex colours that vary across a triangle: interpolated, lit per pixel.</summary>
    SmoothColor,
    /// <summary>A textured material: interpolated colour and texture coordinates, lit per pixel.</summary>
    Textured,
}

/// <summary>
/// The one lighting model: base colour (texture × vertex colour × material colour) lit by one directional light
/// plus ambient, with emission added, one normal per face — the flat low-poly look. On a software rasteriser the
/// vertex stage and triangle setup run on the one submitting thread and pixels on the others, and both pay for
/// every value handed from vertex to pixel, so the common case is made nearly free: a mesh with one colour per
/// face (<see cref="ShadingVariant.FlatColor"/>) is lit per vertex from the face normal its triangles' last corners
/// carry (see <see cref="GpuMeshCache"/>) and each pixel just writes a constant. Meshes with varying vertex
/// colours or a texture find the normal per pixel from screen-space derivatives instead, so they need no normals
/// and weld well. Programs exist for one model matrix (a uniform) and for many (a per-instance attribute).
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string FlatVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform int uUnlit;
        flat out vec4 fragShade;
        void main() {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 light = vec3(1.0);
            if (uUnlit == 0) {
                // normals go through the inverse transpose of the model's rotation and scale: r · n / s²
                mat3 r = mat3(model);
                vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
                vec3 n = normalize(r * (vertexNormal / max(s2, vec3(1e-12))));
                light = uAmbient + uLightColor * max(dot(n, -uLightDir), 0.0);
            }
            vec4 base = vertexColor * uColor;
            fragShade = vec4(base.rgb * light + uEmission, base.a);
        }
        """;

    internal const string FlatFragment = """
        flat in vec4 fragShade;
        out vec4 finalColor;
        void main() { finalColor = fragShade; }
        """;

    /// <summary>Geometry already in world space and already lit (see <see cref="SceneRenderer"/>'s processor batches).</summary>
    internal const string BakedVertex = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragShade;
        void main() {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragShade = vertexColor;
        }
        """;

    /// <summary>Vertex colours only, for untextured geometry written through raylib's batch (the default program samples a
    /// texture per pixel): the baked program with the colour blended across each triangle rather than flat.</summary>
    private static readonly string PlainVertex = BakedVertex.Replace("flat out", "out");

    private static readonly string PlainFragment = FlatFragment.Replace("flat in", "in");

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragUv;
        #endif
        void main() {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorld = world.xyz;
            fragColor = vertexColor;
        #ifdef TEXTURED
            fragUv = vertexTexCoord;
        #endif
        }
        """;

    private const string Fragment = """
        in vec3 fragWorld;
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 uTexST;
        #endif
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform int uUnlit;
        uniform vec4 uEye;
        out vec4 finalColor;
        void main() {
            vec4 base = fragColor * uColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragUv * uTexST.xy + uTexST.zw);
        #endif
            vec3 light = vec3(1.0);
            if (uUnlit == 0) {
                // toward the eye: from the camera position (w = 1) or along the view (orthographic, w = 0)
                vec3 toEye = uEye.w > 0.5 ? uEye.xyz - fragWorld : uEye.xyz;
                vec3 n = cross(dFdx(fragWorld), dFdy(fragWorld));
                n = dot(n, n) > 1e-20 ? normalize(n) : normalize(toEye);
                if (dot(n, toEye) < 0.0) n = -n; // drawn faces look at the eye; two-sided ones light their seen side
                light = uAmbient + uLightColor * max(dot(n, -uLightDir), 0.0);
            }
            finalColor = vec4(base.rgb * light + uEmission, base.a);
        }
        """;

    private readonly Program[] programs;

    /// <summary>For vertices transformed and lit on the processor: position in, colour out.</summary>
    public Program Baked { get; }

    /// <summary>For untextured triangles drawn through raylib's batch: the colour as given, nothing sampled.</summary>
    public Rl.Shader Plain { get; }

    public sealed class Program
    {
        public Rl.Shader shader;
        public Rl.Material material;
        public int color, emission, texST, lightDir, lightColor, ambient, unlit, eye;
    }

    public LitShader()
    {
        programs = new Program[6];
        foreach (var variant in Enum.GetValues<ShadingVariant>())
            for (var inst = 0; inst < 2; inst++)
                programs[(int)variant * 2 + inst] = Make(inst == 1, variant);
        Baked = MakeBaked();
        Plain = Raylib.LoadShaderFromMemory("#version 330\n" + PlainVertex, "#version 330\n" + PlainFragment);
    }

    /// <summary>The program for a draw: one model matrix or many, and how much the pixels need.</summary>
    public Program Get(bool instanced, ShadingVariant variant) => programs[(int)variant * 2 + (instanced ? 1 : 0)];

    public bool Valid => programs.All(p => Raylib.IsShaderValid(p.shader)) && Raylib.IsShaderValid(Baked.shader) && Raylib.IsShaderValid(Plain);

    private static Program MakeBaked()
    {
        const string version = "#version 330\n";
        var p = new Program { shader = Raylib.LoadShaderFromMemory(version + BakedVertex, version + FlatFragment) };
        p.color = p.emission = p.texST = p.lightDir = p.lightColor = p.ambient = p.unlit = p.eye = -1;
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = p.shader;
        return p;
    }

    private static unsafe Program Make(bool instanced, ShadingVariant variant)
    {
        var defines = "#version 330\n" + (instanced ? "#define INSTANCED 1\n" : "") + (variant == ShadingVariant.Textured ? "#define TEXTURED 1\n" : "");
        var p = new Program
        {
            shader = variant == ShadingVariant.FlatColor
                ? Raylib.LoadShaderFromMemory(defines + FlatVertex, defines + FlatFragment)
                : Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment),
        };
        p.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? Raylib.GetShaderLocationAttrib(p.shader, "instanceTransform")
            : Raylib.GetShaderLocation(p.shader, "matModel");
        p.color = Raylib.GetShaderLocation(p.shader, "uColor");
        p.emission = Raylib.GetShaderLocation(p.shader, "uEmission");
        p.texST = Raylib.GetShaderLocation(p.shader, "uTexST");
        p.lightDir = Raylib.GetShaderLocation(p.shader, "uLightDir");
        p.lightColor = Raylib.GetShaderLocation(p.shader, "uLightColor");
        p.ambient = Raylib.GetShaderLocation(p.shader, "uAmbient");
        p.unlit = Raylib.GetShaderLocation(p.shader, "uUnlit");
        p.eye = Raylib.GetShaderLocation(p.shader, "uEye");
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = p.shader;
        return p;
    }

    /// <summary>Per camera: the light, and where the eye is (its position, or −forward with w = 0 when orthographic).</summary>
    public void SetLight(Vector3 direction, Color color, Color ambient, Vector4 eye)
    {
        foreach (var p in programs)
        {
            Raylib.SetShaderValue(p.shader, p.eye, eye, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.shader, p.lightDir, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.shader, p.lightColor, new Vector3(color.r, color.g, color.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.shader, p.ambient, new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        }
    }

    public unsafe void SetMaterial(Program p, Material m, Rl.Texture2D texture)
    {
        var c = m.color;
        Raylib.SetShaderValue(p.shader, p.color, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.emission, new Vector3(m.emission.r, m.emission.g, m.emission.b), ShaderUniformDataType.Vec3);
        var s = m.mainTextureScale; var o = m.mainTextureOffset;
        Raylib.SetShaderValue(p.shader, p.texST, new Vector4(s.X, s.Y, o.X, o.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.shader, p.unlit, m.unlit ? 1 : 0, ShaderUniformDataType.Int);
        p.material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        p.material.Maps[(int)MaterialMapIndex.Albedo].Color = Rl.Color.White;
    }

    public unsafe void Dispose()
    {
        Raylib.UnloadShader(Plain);
        foreach (var p in programs.Append(Baked))
        {
            // the material owns its maps array; the shader is unloaded on its own
            p.material.Shader = default;
            Raylib.UnloadShader(p.shader);
            Raylib.MemFree(p.material.Maps);
            p.material.Maps = null;
        }
    }
}
