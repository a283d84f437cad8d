namespace Tarn;

/// <summary>How a scene parameter's value is written in a scene file.</summary>
public enum SceneValueKind
{
    /// <summary>A type a scene file cannot set.</summary>
    Unsupported,
    Bool,
    Integer,
    Float,
    String,
    /// <summary>An enumeration value by its exact name.</summary>
    Enum,
    Vec2,
    Vec3,
    /// <summary>A rotation written as Euler angles in degrees.</summary>
    Quat,
    Color,
    Color32,
    Bounds,
    /// <summary>A List&lt;T&gt; written as an array.</summary>
    List,
    /// <summary>A T[] written as an array.</summary>
    Array,
    /// <summary>A reference to a scene object: "@Path/To/Object".</summary>
    Object,
    /// <summary>A reference to an object's transform: "@Path/To/Object".</summary>
    Transform,
    /// <summary>A reference to a component (or an interface a component implements): "@Path/To/Object#Type".</summary>
    Component,
    /// <summary>A material, sprite, texture or sound by name (sprites, textures and sounds also by resource path).</summary>
    Asset,
    /// <summary>A plain class or struct with scene parameters, written as a JSON object.</summary>
    Record,
    /// <summary>
    /// The values of a scene parameter by option (<see cref="OptionValues"/>): a JSON object whose keys are the options'
    /// value texts, each value written as the parameter named beside it takes it.
    /// </summary>
    OptionValues,
}
