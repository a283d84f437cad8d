/*
 * Feeds the scene-file reader JSON that breaks its rules and checks the file, line, column and
 * wording of what it reports. Two routes are used: a reader made with SceneFileReader.For an
 * engine, whose Read throws a SceneFileException holding the problems, and a reader built without
 * an engine, whose Validate returns them as a list. Three theories take their cases from Faults,
 * OutOfRange and inline data, so a further case there is usually just a row. Expected line numbers
 * count from the first line of each raw string literal, so the line breaks inside the JSON are
 * part of the test.
 */
namespace Tarn.Tests;

public sealed class SceneFileRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory starts
    /// with a fixture of its own and a file written by one case cannot be read by another.
    /// </summary>
    private readonly SceneFileFixture fixture = new();

    /// <summary>
    /// xUnit calls this after each test case, passed or failed, which makes it the one place where
    /// the fixture is released.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    // Each file has one fault on line 3; the message must name it and say what was expected.
    public static TheoryData<string, string, string> Faults => new()
    {
        { "bad JSON", """
            { "objects": [
              { "name": "A",
                "components" [] }
            ] }
            """, "not valid JSON" },
        { "unknown component type", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "Rotaton" } ] }
            ] }
            """, "unknown component type 'Rotaton' on 'A'; did you mean 'Rotation'? (also near: " },
        { "unknown field", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "Camera", "FieldOfVeiw": 40 } ] }
            ] }
            """, "unknown field 'FieldOfVeiw' for Camera on 'A'; did you mean 'FieldOfView'?" },
        { "unknown object key", """
            { "objects": [
              { "name": "A",
                "postion": [1, 2, 3] }
            ] }
            """, "unknown key 'postion' for object 'A'; did you mean 'position'? (also near: rotation, active; tarn-scene.schema.json lists them all)" },
        { "field of a component without parameters", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "Billboard", "Speed": 1 } ] }
            ] }
            """, "unknown field 'Speed' for Billboard on 'A' (Billboard has no scene parameters)" },
        { "wrong value type", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "Camera", "FieldOfView": "wide" } ] }
            ] }
            """, "expected a number for 'FieldOfView' of Camera on 'A', not the string \"wide\"" },
        { "wrong pose", """
            { "objects": [
              { "name": "A",
                "position": [1, 2] }
            ] }
            """, "expected an array of 3 numbers for 'position' of object 'A'" },
        { "fraction for an integer", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "ParticleSystem", "MaxParticles": 1.5 } ] }
            ] }
            """, "expected an integer (Int32) for 'MaxParticles'" },
        { "misspelt enum value", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "MeshRenderer", "Mesh": "Sphre" } ] }
            ] }
            """, "unknown MeshShape value \"Sphre\" for 'Mesh' of MeshRenderer on 'A'; did you mean 'Sphere'?" },
        { "colour out of range", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "TextLabel", "Color": [255, 128, 0] } ] }
            ] }
            """, "expected a colour: an array of 3 or 4 numbers 0..1" },
        { "dangling object reference", """
            { "objects": [
              { "name": "A", "children": [ { "name": "B" } ], "components": [
                { "type": "SceneFileProbe", "Other": "@A/C" } ] }
            ] }
            """, "the reference \"@A/C\" for 'Other' of SceneFileProbe on 'A' does not resolve: no object at the path 'A/C'; did you mean 'A/B'?" },
        { "reference to a missing component", """
            { "objects": [
              { "name": "A", "components": [ { "type": "TextLabel" },
                { "type": "SceneFileProbe", "Cam": "@A#Camera" } ] }
            ] }
            """, "the object 'A' has no Camera (its components: TextLabel, SceneFileProbe)" },
        { "record with an unknown field", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "SceneFileProbe", "Entries": [ { "Id": "x" }, { "Wieght": 2 } ] } ] }
            ] }
            """, "unknown field 'Wieght' for Entry at 'Entries[1]' of SceneFileProbe on 'A'; did you mean 'Weight'?" },
        { "unknown asset", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "MeshRenderer", "SharedMaterial": "Stone" } ] }
            ] }
            """, "unknown Material 'Stone' (named: Sky, Water) for 'SharedMaterial' of MeshRenderer on 'A'" },
        { "unsafe resource path", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "SpriteRenderer", "Sprite": "../secret" } ] }
            ] }
            """, "resource path '../secret' refused: '..' would leave the resource folder for 'Sprite' of SpriteRenderer on 'A'" },
        { "missing resource file", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "SpriteRenderer", "Sprite": "bgs/sun" } ] }
            ] }
            """, "no Sprite named or at resource path 'bgs/sun'" },
        { "fog with an unknown key", """
            { "objects": [],
              "fog": {
                "color": "#8090a0", "strat": 2 } }
            """, "unknown key 'strat' for 'fog'; did you mean 'start'?" },
        { "fog that ends before it starts", """
            { "objects": [],
              "fog":
                { "start": 50, "end": 10 } }
            """, "the fog's 'end' (10) must lie beyond its 'start' (50)" },
        { "bloom radius out of its range", """
            { "objects": [],
              "bloom": {
                "radius": 1e9 } }
            """, "1e9 is out of range for 'radius' of 'bloom': it takes 0 to 0.5" },
        { "grade with a misspelt key", """
            { "objects": [],
              "grade": {
                "saturaton": 0.5 } }
            """, "unknown key 'saturaton' for 'grade'; did you mean 'saturation'? (also near: contrast, exposure; 5 in all)" },
        { "grade tint that is no colour", """
            { "objects": [],
              "grade": {
                "tint": "warm" } }
            """, "expected a colour: an array of 3 or 4 numbers 0..1, an HTML colour such as \"#ff8800\" or a colour name such as \"red\" for 'tint' of 'grade'" },
        { "parameter of a kind files cannot set", """
            { "objects": [
              { "name": "A", "components": [
                { "type": "SceneFileProbe", "Callback": "x" } ] }
            ] }
            """, "'Callback' of SceneFileProbe on 'A' is a Action, which a scene file cannot set" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_with_its_name_line_and_expectation(string fault, string json, string expected)
    {
        // The engine serves two ends: the reader is made for it, and at the end it is asked for
        // its loaded scenes. The row for the unknown material expects the names Sky and Water,
        // which its JSON does not contain, so they have to come from this setup.
        var engine = fixture.MakeEngine();
        string path = fixture.Write("bad.scene.json", json);
        // The registry is passed in so that the type name SceneFileProbe resolves; several rows
        // use that component for kinds of field the library's own components lack.
        var reader = SceneFileReader.For(engine, SceneFileFixture.Registry);

        var ex = Assert.Throws<SceneFileException>(() => reader.Read(path));

        // Single also rejects follow-on problems: a misspelt key must not lead to a second
        // complaint about the same spot. It returns the one element, which the checks below
        // examine.
        var problem = Assert.Single(ex.Problems);
        // Assert.True is used here instead of Assert.Equal because it takes a message, and the
        // message names the row that failed and prints the whole problem.
        Assert.True(problem.Line == 3, $"{fault}: expected the problem on line 3, got {problem}");
        Assert.True(problem.Column > 0, $"{fault}: expected a column, got {problem}");
        Assert.Equal(path, problem.File);
        // The text stops after "(3," because the column that follows differs from row to row; only
        // its being above zero is checked.
        Assert.StartsWith($"Refused: {path}(3,", ex.Message);
        // A substring is enough, so a row may give just the telling part of the message and leave
        // out lists that grow with the component set, as the 'Rotaton' row does by ending at "also
        // near: ".
        Assert.Contains(expected, ex.Message);
        // A refused file must leave nothing behind: the engine has no scene loaded, not even one
        // with the objects that stood before the fault.
        Assert.Empty(engine.LoadedScenes);
    }

    // Keys of an object 'A' with one number out of range, which stands nowhere else in the file.
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { """ "position": [1e400, 0, 0] """, "1e400", "'position[0]' of object 'A' (Single)" },
        { """ "rotation": [1e39, 0, 0] """, "1e39", "'rotation[0]' of object 'A' (Single)" },
        { """ "components": [ { "type": "Rotation", "RotationSpeed": [0, -1e39, 0] } ] """, "-1e39", "'RotationSpeed[1]' of Rotation on 'A' (Single)" },
        { """ "components": [ { "type": "SceneFileProbe", "Turn": [0, 0, 4e38] } ] """, "4e38", "'Turn[2]' of SceneFileProbe on 'A' (Single)" },
        { """ "components": [ { "type": "TextLabel", "Color": [1e39, 0, 0] } ] """, "1e39", "'Color[0]' of TextLabel on 'A' (Single)" },
        { """ "components": [ { "type": "SceneFileProbe", "Box": { "center": [0, 0, 1e39], "size": [1, 1, 1] } } ] """, "1e39", "'Box.center[2]' of SceneFileProbe on 'A' (Single)" },
        { """ "components": [ { "type": "SceneFileProbe", "Single": { "Weight": 1e39 } } ] """, "1e39", "'Single.Weight' of SceneFileProbe on 'A' (Single)" },
        { """ "components": [ { "type": "SceneFileProbe", "Entries": [ { "Points": [[0, 0], [0, 1e39]] } ] } ] """, "1e39", "'Entries[0].Points[1][1]' of SceneFileProbe on 'A' (Single)" },
        { """ "components": [ { "type": "SceneFileProbe", "Precise": 1e400 } ] """, "1e400", "'Precise' of SceneFileProbe on 'A' (Double)" },
    };

    /// <summary>
    /// Each row gives the keys, the number as it is written and the place the message must name.
    /// The numbers are chosen around the limits of the types: a Single ends near 3.4e38, so 4e38
    /// and 1e39 are already too large, while a Double reaches about 1.8e308, so the Precise row
    /// needs 1e400 to fail. The places show how a path is built, with a dot for a field and an
    /// index in brackets, nested as in 'Entries[0].Points[1][1]'.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_beyond_the_range_of_its_field_is_refused_at_the_number(string keys, string number, string where)
    {
        string json = $$"""
            { "objects": [
              { "name": "A",
                {{keys}} }
            ] }
            """;
        // No engine is needed, since the range of a field follows from its type in the registry.
        var problem = Assert.Single(new SceneFileReader(SceneFileFixture.Registry).Validate(fixture.Write("range.scene.json", json)));

        // The expected position is computed from the text rather than written into the rows.
        // IndexOf finds the first occurrence, which is why the number must not appear earlier; for
        // "-1e39" it is the position of the minus sign.
        int at = json.IndexOf(number, StringComparison.Ordinal);
        // The line is one more than the number of line feeds before the number; two of them
        // precede the inserted keys, which gives 3.
        int line = 1 + json.AsSpan(0, at).Count('\n');
        // The column counts from 1. LastIndexOf finds the line feed before the number, adding 1
        // gives the start of its line, and the final 1 turns the zero-based distance into a
        // column. For "position": [1e400 there are five spaces, eleven characters for the key and
        // its colon, a space and a bracket, so the number starts at column 19.
        int column = at - (json.LastIndexOf('\n', at) + 1) + 1;
        // The message is compared as a whole, so the number must be echoed as the file spells it
        // and not as a parsed or rounded value. Comparing one tuple shows position and text
        // together on failure.
        Assert.Equal((line, column, $"{number} is out of range for {where}"), (problem.Line, problem.Column, problem.Message));
    }

    // A name's refusal fits on a phone: the nearest names, never the whole list, and where the whole list is.
    [Theory]
    [InlineData("""{ "type": "MeshRender" }""", "unknown component type 'MeshRender' on 'A'; did you mean 'MeshRenderer'?", "`tarn docs` lists all")]
    [InlineData("""{ "type": "ZZZZ" }""", "unknown component type 'ZZZZ' on 'A' (the nearest: ", "`tarn docs` lists all")]
    [InlineData("""{ "type": "ParticleSystem", "StartSpeeed": 1 }""", "unknown field 'StartSpeeed' for ParticleSystem on 'A'; did you mean 'StartSpeed'?", "`tarn docs ParticleSystem` lists its 12")]
    public void An_unknown_name_gets_the_nearest_three_and_where_the_rest_are(string component, string start, string listedAt)
    {
        var problem = Assert.Single(new SceneFileReader(SceneFileFixture.Registry).Validate(fixture.Write("names.scene.json",
            $$"""{ "objects": [ { "name": "A", "components": [ {{component}} ] } ] }""")));
        // Start and end of the message are checked separately, so the names suggested in between
        // may change when components are added. 'ZZZZ' resembles nothing, so its row expects a
        // list of the nearest names and no "did you mean".
        Assert.StartsWith(start, problem.Message);
        Assert.Contains(listedAt, problem.Message);
        // The limit applies to the problem as printed by ToString, not to the message alone.
        Assert.True(problem.ToString().Length < 300, $"{problem.ToString().Length} characters: {problem}");
        // Counting commas caps the list of names: a message that recited a whole registry would
        // pass three at once.
        Assert.True(problem.Message.Count(c => c == ',') <= 3, problem.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once_in_file_order()
    {
        var problems = new SceneFileReader(SceneFileFixture.Registry).Validate(fixture.Write("many.scene.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Camera", "FieldOfView": true, "Far": 1 } ] },
              { "name": "B", "scale": "big", "components": [ { "type": "Nope" } ] },
              { "components": [] },
              { "name": "C", "components": [ { "type": "SceneFileProbe", "Follow": "@D", "Words": ["a", 2] } ] }
            ], "skies": 1 }
            """));

        Assert.Equal([2, 2, 3, 3, 4, 5, 5, 6], problems.Select(p => p.Line));
        Assert.Contains(problems, p => p.Message.Contains("expected a number for 'FieldOfView'"));
        Assert.Contains(problems, p => p.Message.Contains("unknown field 'Far'"));
        Assert.Contains(problems, p => p.Message.Contains("'Words[1]'") && p.Message.Contains("expected a string"));
        Assert.Contains(problems, p => p.Message.Contains("every object needs a name"));
        Assert.Contains(problems, p => p.Message.Contains("unknown key 'skies'"));
    }

    [Fact]
    public void A_reference_must_take_the_form_its_field_needs()
    {
        // Each reference is wrong in its own way for the type of its field. Other is a SceneObject
        // and takes no '#' part; Follow is a Transform and lacks the '@'; Target is an interface,
        // and A carries only a SceneFileProbe, which does not implement it.
        var problems = new SceneFileReader(SceneFileFixture.Registry).Validate(fixture.Write("refs.scene.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "SceneFileProbe", "Other": "@A#SceneFileProbe", "Follow": "A", "Target": "@A" } ] }
            ] }
            """));

        // Exactly three: the object A itself exists, so none of the references may also be
        // reported as unresolved.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Message.Contains("takes an object, not a component: write \"@A\" without '#SceneFileProbe'"));
        Assert.Contains(problems, p => p.Message.Contains("expected an object reference such as \"@Path/To/Object\" (its transform) for 'Follow'"));
        Assert.Contains(problems, p => p.Message.Contains("has no ISceneFileTarget"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_names_the_file()
    {
        // The path is only put together and never written, so opening the file has to fail.
        string path = Path.Combine(fixture.Folder, "missing.scene.json");
        // The failure comes back as a problem in the list and not as an I/O exception, so a caller
        // can treat a missing file like a faulty one.
        var problem = Assert.Single(new SceneFileReader().Validate(path));
        Assert.Equal(path, problem.File);
        Assert.Contains("cannot read the file", problem.Message);
    }
}
