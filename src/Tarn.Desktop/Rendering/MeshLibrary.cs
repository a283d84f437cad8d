using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The GPU meshes of the built-in shapes, made once per GL context, and the raylib material they are drawn with.
/// Sizes follow <see cref="MeshShape"/>: unit cube, sphere of diameter 1, 10 × 10 plane facing +y, cylinder of
/// diameter 1 and height 2 centred on the origin. Quads are drawn as flat pictures by the renderer. Spheres and
/// cylinders have smooth normals, so light rounds them.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh cube;
    private readonly Mesh sphere;
    private readonly Mesh plane;
    private readonly Mesh cylinder;
    private Raylib_cs.Material material;

    public MeshLibrary()
    {
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 24, 36);
        plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 32);
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>
    /// Draws a shape with a world matrix (row-vector, scene frame), a premultiplied colour and a GPU texture through
    /// a program.
    /// </summary>
    public void Draw(MeshShape shape, in Matrix4x4 world, Raylib_cs.Color color, Texture2D texture, ShaderProgram program)
    {
        material.Shader = program.Shader;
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
        // The material's maps were allocated by LoadMaterialDefault; its shader and textures are not its own.
        Raylib.MemFree(material.Maps);
    }
}
