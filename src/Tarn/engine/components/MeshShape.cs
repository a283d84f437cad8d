namespace Tarn;

/// <summary>The built-in meshes.</summary>
public enum MeshShape
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A 10 × 10 plane in x and z, facing +y.</summary>
    Plane,

    /// <summary>A 1 × 1 square in x and y, facing −z (towards a camera that looks along +z).</summary>
    Quad,

    /// <summary>A cylinder of diameter 1 and height 2 along y.</summary>
    Cylinder,
}
