using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>
/// The one lighting model: base colour (texture × vertex colour × material colour) lit by one directional light
/// plus ambient, with emission added. Normals come from the screen-space slope of the surface, so every triangle
/// is evenly lit whatever normals the mesh carries — the flat low-poly look. Two programs share the fragment
/// stage: one reads the model matrix from a uniform, the other from a per-instance attribute.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSingle = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform vec4 uTexST;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform int uUnlit;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUv * uTexST.xy + uTexST.zw) * fragColor * uColor;
            vec3 n = normalize(fragNormal);
            vec3 face = cross(dFdx(fragWorld), dFdy(fragWorld));
            if (dot(face, face) > 1e-14) {
                face = normalize(face);
                // the slope's sign depends on the screen's handedness: keep the side the mesh normal is on
                n = dot(face, n) < 0.0 ? -face : face;
            }
            vec3 light = uUnlit == 1 ? vec3(1.0) : uAmbient + uLightColor * max(dot(n, -uLightDir), 0.0);
            finalColor = vec4(base.rgb * light + uEmission, base.a);
        }
        """;

    public readonly Program single, instanced;

    public sealed class Program
    {
        public Rl.Shader shader;
        public Rl.Material material;
        public int color, emission, texST, lightDir, lightColor, ambient, unlit;
    }

    public LitShader()
    {
        single = Make(VertexSingle, false);
        instanced = Make(VertexInstanced, true);
    }

    public bool Valid => Raylib.IsShaderValid(single.shader) && Raylib.IsShaderValid(instanced.shader);

    private static unsafe Program Make(string vs, bool isInstanced)
    {
        var p = new Program { shader = Raylib.LoadShaderFromMemory(vs, Fragment) };
        if (isInstanced)
            p.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(p.shader, "instanceTransform");
        else
            p.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(p.shader, "matModel");
        p.color = Raylib.GetShaderLocation(p.shader, "uColor");
        p.emission = Raylib.GetShaderLocation(p.shader, "uEmission");
        p.texST = Raylib.GetShaderLocation(p.shader, "uTexST");
        p.lightDir = Raylib.GetShaderLocation(p.shader, "uLightDir");
        p.lightColor = Raylib.GetShaderLocation(p.shader, "uLightColor");
        p.ambient = Raylib.GetShaderLocation(p.shader, "uAmbient");
        p.unlit = Raylib.GetShaderLocation(p.shader, "uUnlit");
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = p.shader;
        return p;
    }

    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        foreach (var p in new[] { single, instanced })
        {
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
        foreach (var p in new[] { single, instanced })
        {
            // the material owns its maps array; the shader is unloaded on its own
            p.material.Shader = default;
            Raylib.UnloadShader(p.shader);
            Raylib.MemFree(p.material.Maps);
            p.material.Maps = null;
        }
    }
}
