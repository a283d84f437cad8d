using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarn.Tests;

/// <summary>
/// Every static field of the runtime that is not a constant, with why it may be one. Nothing of a wallpaper may live in
/// a static field: a second engine in the process would see it, and a new engine would not start as a new process
/// does. What belongs to a wallpaper lives on its engine. A new static field fails here until it is listed with its
/// reason, or moved to the engine.
/// </summary>
public sealed class StaticFieldsTests
{
    private enum Kind
    {
        /// <summary>Found once per type by reflection and the same for every engine of the process (a concurrent map).</summary>
        PerTypeCache,

        /// <summary>The engine whose code runs on the thread: thread-static, written only by Engine.Enter and its scope.</summary>
        CurrentEngine,

        /// <summary>A value or table fixed when the type is first used and never written after.</summary>
        Table,

        /// <summary>A fact about the machine the process runs on, learnt once, the same for every engine.</summary>
        MachineFact,

        /// <summary>Extra data of single components, kept out of line and weakly keyed by the component it belongs to.</summary>
        PerComponent,
    }

    private static readonly Dictionary<string, (Kind Kind, string Why)> Explained = new(StringComparer.Ordinal)
    {
        ["Tarn.Engine.current"] = (Kind.CurrentEngine, "how class-level code (the hubs' forwards, the outbound send, the spawn strategies) reaches its engine"),
        ["Tarn.Engine.StepOverrides"] = (Kind.PerTypeCache, "which lifecycle steps a component type overrides"),
        ["Tarn.SceneParameterInfo.Cache"] = (Kind.PerTypeCache, "a component type's scene parameters"),
        ["Tarn.ParameterCopier.Cache"] = (Kind.PerTypeCache, "a component type's compiled cloning plan"),
        ["Tarn.ParameterCopier.PlainTypes"] = (Kind.PerTypeCache, "whether a type's values are copied as they are"),
        ["Tarn.ParameterCopier.PlainListCopies"] = (Kind.PerTypeCache, "the compiled copy of a list of plain values"),
        ["Tarn.ParameterCopier.CopyValueMethod"] = (Kind.Table, "the generic copy method the plans are compiled from"),
        ["Tarn.ParameterCopier.CopyPlainListMethod"] = (Kind.Table, "the generic list copy the plans are compiled from"),
        ["Tarn.AssetReferences.Plans"] = (Kind.PerTypeCache, "the members of a component type that may hold assets"),
        ["Tarn.AssetReferences.MayHold"] = (Kind.PerTypeCache, "whether a type can hold an asset at all"),
        ["Tarn.HostBridge.Callables"] = (Kind.PerTypeCache, "a component type's host-callable methods, compiled to delegates"),
        ["Tarn.ComponentRegistry.DefaultRegistry"] = (Kind.Table, "the built-in component types by name, made once from this assembly"),
        ["Tarn.ComponentDocs.DefaultDocs"] = (Kind.Table, "the documentation of the built-in components, read once from the file beside this assembly"),
        ["Tarn.ComponentReference.Rooms"] = (Kind.Table, "the rooms of the component reference, in its order"),
        ["Tarn.FileKind.statxMissing"] = (Kind.MachineFact, "whether the C library or the kernel lacks statx(2)"),
        ["Tarn.FolderFile+Posix.<Available>k__BackingField"] = (Kind.MachineFact, "whether openat(2) and statx(2) can be called here"),
        ["Tarn.FolderFile+Posix.ArmFlags"] = (Kind.MachineFact, "whether this processor numbers open(2)'s flags as Arm does"),
        ["Tarn.FolderFile+Posix.ODirectory"] = (Kind.MachineFact, "open(2)'s O_DIRECTORY on this processor"),
        ["Tarn.FolderFile+Posix.ONofollow"] = (Kind.MachineFact, "open(2)'s O_NOFOLLOW on this processor"),
        ["Tarn.FolderFile+Posix.Empty"] = (Kind.Table, "the empty path statx(2) is given with a descriptor; never written"),
        ["Tarn.DestroyOnOutOfPlane.callbacks"] = (Kind.PerComponent, "the callback form of a component's plane test, which hardly any component has"),
        ["Tarn.CameraController.Centre"] = (Kind.Table, "the centre of the scrolling vector"),
        ["Tarn.Color.white"] = (Kind.Table, "a named colour"),
        ["Tarn.Color.black"] = (Kind.Table, "a named colour"),
        ["Tarn.Color.clear"] = (Kind.Table, "a named colour"),
        ["Tarn.Color.red"] = (Kind.Table, "a named colour"),
        ["Tarn.Color.green"] = (Kind.Table, "a named colour"),
        ["Tarn.Color.blue"] = (Kind.Table, "a named colour"),
        ["Tarn.HtmlColor.Names"] = (Kind.Table, "the HTML colour names"),
        ["Tarn.HtmlColor.<ColourNames>k__BackingField"] = (Kind.Table, "the HTML colour names, in order"),
        ["Tarn.NormilizedIntensityUtils.algorythms"] = (Kind.Table, "the intensity curves; nothing in the runtime adds one"),
        ["Tarn.StringArrayConverter.StrictUtf8"] = (Kind.Table, "an encoding without state that refuses invalid bytes"),
        ["Tarn.AssetFiles.StrictUtf8"] = (Kind.Table, "an encoding without state that refuses invalid bytes"),
        ["Tarn.WireText.DataTypes"] = (Kind.Table, "the wire's data types"),
        ["Tarn.WireText.DataTypeNames"] = (Kind.Table, "the wire's data type names"),
        ["Tarn.LogFold+KeyComparer.Instance"] = (Kind.Table, "a comparer without state"),
        ["Tarn.FragmentShader.Extensions"] = (Kind.Table, "the file endings of a shader"),
        ["Tarn.ModelFiles.Extensions"] = (Kind.Table, "the file endings of a model"),
        ["Tarn.Resources.ImageExtensions"] = (Kind.Table, "the file endings of a picture"),
        ["Tarn.Resources.SoundExtensions"] = (Kind.Table, "the file endings of a sound"),
        ["Tarn.SceneValueTypes.IntegerTypes"] = (Kind.Table, "the integer types a scene value may have"),
        ["Tarn.PositionedJson.NoItems"] = (Kind.Table, "the empty item list every value that is not an array shares; never added to"),
        ["Tarn.PositionedJson.NoProperties"] = (Kind.Table, "the empty property list every value that is not an object shares; never added to"),
        ["Tarn.SceneFileReader.RootKeys"] = (Kind.Table, "the keys a scene file may have"),
        ["Tarn.SceneFileReader.ObjectKeys"] = (Kind.Table, "the keys an object of a scene file may have"),
        ["Tarn.SceneLookEntry.Entries"] = (Kind.Table, "the entries for the whole picture a scene file may have"),
        ["Tarn.ParameterTarget.ObjectParameters"] = (Kind.Table, "the parameters of an object a setting may set"),
        ["Tarn.WallpaperReader.ManifestKeys"] = (Kind.Table, "the keys wallpaper.json may have"),
        ["Tarn.WallpaperReader.MaterialKeys"] = (Kind.Table, "the keys of a material of wallpaper.json"),
        ["Tarn.WallpaperReader.SpriteKeys"] = (Kind.Table, "the keys of a sprite of wallpaper.json"),
        ["Tarn.WallpaperReader.ScreenKeys"] = (Kind.Table, "the keys of wallpaper.json's screen"),
    };

    [Fact]
    public void Every_static_field_of_the_runtime_is_explained_and_none_holds_a_wallpaper_s_state()
    {
        var unexplained = new List<string>();
        var wrongKind = new List<string>();
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in typeof(Engine).Assembly.GetTypes())
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || IsCompilerCache(type, field)) continue;
                string name = $"{type.FullName}.{field.Name}";
                found.Add(name);
                if (!Explained.TryGetValue(name, out var reason))
                {
                    unexplained.Add(name);
                    continue;
                }
                bool threadStatic = field.IsDefined(typeof(ThreadStaticAttribute));
                if ((reason.Kind == Kind.CurrentEngine) != threadStatic)
                    wrongKind.Add($"{name} is {(threadStatic ? "" : "not ")}thread-static but explained as {reason.Kind}");
                else if ((reason.Kind is Kind.Table or Kind.PerTypeCache or Kind.PerComponent) && !field.IsInitOnly)
                    wrongKind.Add($"{name} is explained as {reason.Kind} but can be assigned again: make it readonly");
            }
        }

        Assert.True(unexplained.Count == 0,
            "Static fields that may hold a wallpaper's state, which belongs on its engine; list each here with its reason, or move it to the engine:\n  "
            + string.Join("\n  ", unexplained));
        Assert.True(wrongKind.Count == 0, string.Join("\n", wrongKind));
        var gone = Explained.Keys.Where(k => !found.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "Explained fields that are no longer there; take them out of the list:\n  " + string.Join("\n  ", gone));
    }

    // Whether a field is one of the compiler's caches; any other field the compiler makes has to be explained like one
    // written by hand (a static auto-property's backing field, say). A lambda that captures nothing, a method group used
    // as a delegate and an array or span of constants are the only things the compiler gives static fields of their
    // own, and none of them holds anything of a scene.
    private static bool IsCompilerCache(Type type, FieldInfo field)
    {
        // The bytes of constant arrays and spans.
        if (type.Name == "<PrivateImplementationDetails>") return field.IsInitOnly;
        if (!type.IsDefined(typeof(CompilerGeneratedAttribute))) return false;
        bool delegateType = typeof(Delegate).IsAssignableFrom(field.FieldType);
        return type.Name switch
        {
            // The one instance of the class that holds a type's lambdas that capture nothing, and each such lambda's
            // delegate, made on first use and reused.
            "<>c" => (field.Name == "<>9" && field.FieldType == type && field.IsInitOnly) || (field.Name.StartsWith("<>9__", StringComparison.Ordinal) && delegateType),
            // A static method used as a delegate, made on first use and reused.
            "<>O" => delegateType,
            _ => false,
        };
    }
}
