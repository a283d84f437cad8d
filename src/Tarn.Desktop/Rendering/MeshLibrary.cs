using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The GPU meshes of the built-in shapes and the lit material they are drawn with. Made once per GL context;
/// sizes follow <see cref="MeshShape"/>: unit cube, sphere of diameter 1, 10 × 10 plane facing +y, cylinder of
/// diameter 1 and height 2 centred on the origin. Quads are drawn as flat textured squares by the renderer.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One soft directional light from above, in front and to the left (scene frame), plus ambient, so shapes
    // read as solids without a lighting setup in the scene.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, normalize(vec3(-0.35, 0.8, -0.5))), 0.0);
            finalColor = vec4(texel.rgb * (0.6 + 0.4 * diffuse), texel.a); // premultiplied: texture and colour are
        }
        """;

    private readonly Mesh cube;
    private readonly Mesh sphere;
    private readonly Mesh plane;
    private readonly Mesh cylinder;
    private Raylib_cs.Material material;
    private readonly Shader shader;
    private readonly bool ownShader;

    public MeshLibrary()
    {
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
        plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 24);
        material = Raylib.LoadMaterialDefault();
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        ownShader = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        // A GL without GLSL 3.30 falls back to raylib's unlit default shader.
        if (ownShader) material.Shader = shader;
    }

    /// <summary>Draws a shape with a world matrix (row-vector, scene frame), a colour and a GPU texture.</summary>
    public void Draw(MeshShape shape, in Matrix4x4 world, Raylib_cs.Color color, Texture2D texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        switch (shape)
        {
            case MeshShape.Cube: Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(world)); break;
            case MeshShape.Sphere: Raylib.DrawMesh(sphere, material, Matrix4x4.Transpose(world)); break;
            case MeshShape.Plane: Raylib.DrawMesh(plane, material, Matrix4x4.Transpose(world)); break;
            case MeshShape.Cylinder:
                // raylib's cylinder stands on y = 0; ours is centred.
                Raylib.DrawMesh(cylinder, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -1f, 0f) * world));
                break;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadMesh(cylinder);
        if (ownShader) Raylib.UnloadShader(shader);
        // The material's maps were allocated by LoadMaterialDefault; its shader and textures are not its own.
        Raylib.MemFree(material.Maps);
    }
}
