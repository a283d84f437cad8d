/*
 * Parses a two-object scene from text, with no engine involved, and asks the parsed components for
 * constants by parameter name. Only the number written in the file may come back; an omitted
 * parameter and an "@" reference must both give false.
 */
namespace Tarn.Tests;

/// <summary>Tools read what a file sets without building it: constants are given, anything else is not.</summary>
public sealed class SceneConstantTests
{
    [Fact]
    public void A_parsed_component_gives_its_constant_parameters_and_nothing_else()
    {
        var scene = new SceneFileReader().Parse("""
            { "objects": [
              { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "FieldOfView": 40 } ] },
              { "name": "Watcher", "components": [ { "type": "Parallax3DScroller", "lookAt": "@Camera" } ] } ] }
            """, "constants.scene.json");
        var camera = scene.Objects[0].Components[0];
        Assert.True(camera.TryGetConstant("FieldOfView", out var fov), "the field of view the file sets was not found");
        // Converting first keeps the test independent of the numeric type in which the parsed
        // constant is held.
        Assert.Equal(40f, Convert.ToSingle(fov));
        Assert.False(camera.TryGetConstant("Orthographic", out _), "a parameter the file leaves out was reported as set");
        Assert.False(scene.Objects[1].Components[0].TryGetConstant("lookAt", out _), "a reference was reported as a constant");
    }
}
