using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The GPU meshes of the built-in shapes, made once per GL context, and the raylib material they are drawn with.
/// Sizes follow <see cref="MeshShape"/>: unit cube, sphere of diameter 1, 10 × 10 plane facing +y, cylinder of
/// diameter 1 and height 2 centred on the origin, 1 × 1 quad facing −z (drawn as a mesh only for a shader of its
/// material's own; the renderer draws plain quads as flat pictures). Spheres and cylinders have smooth normals, so
/// light rounds them.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh cube;
    private readonly Mesh sphere;
    private readonly Mesh plane;
    private readonly Mesh cylinder;
    private readonly Mesh quad;
    private Raylib_cs.Material material;

    public MeshLibrary()
    {
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 24, 36);
        plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 32);
        quad = MakeQuad();
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>The bounds of a shape in its own frame.</summary>
    public static (Vec3 Min, Vec3 Max) Bounds(MeshShape shape) => shape switch
    {
        MeshShape.Plane => (new Vec3(-5f, 0f, -5f), new Vec3(5f, 0f, 5f)),
        MeshShape.Cylinder => (new Vec3(-0.5f, -1f, -0.5f), new Vec3(0.5f, 1f, 0.5f)),
        MeshShape.Quad => (new Vec3(-0.5f, -0.5f, 0f), new Vec3(0.5f, 0.5f, 0f)),
        _ => (new Vec3(-0.5f), new Vec3(0.5f)),
    };

    /// <summary>
    /// Draws a shape with a world matrix (row-vector, scene frame), a premultiplied colour and a GPU texture through
    /// a program, with the frame's reflection and shadow map for a program that reads them (none when their id is 0).
    /// </summary>
    public void Draw(MeshShape shape, in Matrix4x4 world, Raylib_cs.Color color, Texture2D texture, ShaderProgram program, Texture2D reflection, Texture2D shadowMap)
    {
        material.Shader = program.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        // raylib binds map i to texture unit i and names it to the program's location for it: the reflection sampler.
        material.Maps[ShaderProgram.ReflectionMap].Texture = program.ReadsReflection ? reflection : default;
        material.Maps[ShaderProgram.ShadowMap].Texture = program.ReadsShadow ? shadowMap : default;
        switch (shape)
        {
            case MeshShape.Cube: Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(world)); break;
            case MeshShape.Sphere: Raylib.DrawMesh(sphere, material, Matrix4x4.Transpose(world)); break;
            case MeshShape.Plane: Raylib.DrawMesh(plane, material, Matrix4x4.Transpose(world)); break;
            case MeshShape.Quad: Raylib.DrawMesh(quad, material, Matrix4x4.Transpose(world)); break;
            case MeshShape.Cylinder:
                // raylib's cylinder stands on y = 0; ours is centred.
                Raylib.DrawMesh(cylinder, material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -1f, 0f) * world));
                break;
        }
    }

    // A 1 × 1 square in x and y facing −z, the picture upright (v runs down), as the renderer draws quads itself.
    private static Mesh MakeQuad()
    {
        ReadOnlySpan<float> corners = [-0.5f, 0.5f, 0f, -0.5f, -0.5f, 0f, 0.5f, -0.5f, 0f, 0.5f, 0.5f, 0f];
        ReadOnlySpan<float> uvs = [0f, 0f, 0f, 1f, 1f, 1f, 1f, 0f];
        ReadOnlySpan<ushort> triangles = [0, 1, 2, 0, 2, 3];
        var mesh = new Mesh { VertexCount = 4, TriangleCount = 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(corners.Length * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(uvs.Length * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(corners.Length * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
        corners.CopyTo(new Span<float>(mesh.Vertices, corners.Length));
        uvs.CopyTo(new Span<float>(mesh.TexCoords, uvs.Length));
        for (int i = 0; i < 4; i++)
        {
            mesh.Normals[i * 3] = 0f;
            mesh.Normals[i * 3 + 1] = 0f;
            mesh.Normals[i * 3 + 2] = -1f;
        }
        triangles.CopyTo(new Span<ushort>(mesh.Indices, triangles.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(quad);
        // The material's maps were allocated by LoadMaterialDefault; its shader and textures are not its own.
        Raylib.MemFree(material.Maps);
    }
}
