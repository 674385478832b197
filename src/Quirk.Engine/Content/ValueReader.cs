/*
 * Converts a YAML node and a wanted type into a boxed value, and stores such values in the fields
 * of an object. BindFields looks up the keys of a mapping as authored fields, gets each value from
 * Read and finally checks the required ones. Read picks a method by the kind of the type, and
 * lists, dictionaries and records come back to Read or BindFields for their parts, so nesting
 * follows the content. The objectPath and field arguments passed along serve only the messages
 * that Fail builds. TreeRoot and SceneRoots must be set before references are read, since Resolve
 * searches them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>
/// Turns YAML values into field values of one content file: numbers, texts, enums, vectors,
/// colours, lists, plain records, references into the file's tree, templates and assets by path.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Keeps the point as the decimal sign whatever the machine's language; under a culture that
    /// writes decimals with a comma, "1.5" could be misread or refused.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly ContentLibrary library;
    private readonly string file;

    /// <param name="file">The file's path below the content folder, for messages.</param>
    public ValueReader(ContentLibrary library, string file)
    {
        this.library = library;
        this.file = file;
    }

    /// <summary>
    /// The tree that child paths start from. Without one (data assets), a reference field takes
    /// the resource path of a template.
    /// </summary>
    public SceneObject? TreeRoot { get; set; }

    /// <summary>The roots of a scene: a path not found in its own tree may start with one of their names.</summary>
    public IReadOnlyList<SceneObject>? SceneRoots { get; set; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...) inside
    /// expressions. The line number is added only when a node is given.
    /// </summary>
    public ContentException Fail(string objectPath, string? field, YamlNode? node, string problem)
        => new(file, objectPath, field, node is null ? problem : $"{problem} (line {node.Start.Line})");

    /// <summary>Sets the authored fields named in the mapping, then checks the required ones.</summary>
    /// <param name="prefix">Put before field names in messages ("LogoScenes.", "questions[2].").</param>
    public void BindFields(object target, YamlMappingNode node, string objectPath, string prefix, string[] skipKeys)
    {
        var type = target.GetType();
        foreach (var (keyNode, valueNode) in node.Children)
        {
            var key = Scalar(keyNode, objectPath, prefix.TrimEnd('.'), "a field name");
            // Skipped keys are ones the caller has already dealt with, like class and enabled of a
            // component.
            if (Array.IndexOf(skipKeys, key) >= 0) continue;
            var field = AuthoredFields.Find(type, key)
                        ?? throw Fail(objectPath, prefix + key, keyNode, $"{type.Name} has no authored field {key}");
            var value = Read(valueNode, field.Type, objectPath, prefix + key);
            try
            {
                // SetValue throws ArgumentException when the value does not fit the field's type;
                // it is turned into a content error that tells where the value stands.
                field.Field.SetValue(target, value);
            }
            catch (ArgumentException e)
            {
                throw Fail(objectPath, prefix + key, valueNode, e.Message);
            }
        }
        // Comes after the loop because it looks at the finished object, not at the keys of the
        // mapping.
        CheckRequired(target, node, objectPath, prefix);
    }

    /// <summary>
    /// Judges the current value, so a default from the constructor or a value copied from a
    /// template satisfies the requirement without being written again. Null and empty text count as
    /// not set; zero, false and an empty list pass.
    /// </summary>
    public void CheckRequired(object target, YamlNode node, string objectPath, string prefix)
    {
        foreach (var f in AuthoredFields.Of(target.GetType()))
        {
            if (!f.IsRequired) continue;
            var value = f.Field.GetValue(target);
            if (value is null || value is string { Length: 0 })
                throw Fail(objectPath, prefix + f.Name, node, $"required field {f.Name} is not set");
        }
    }

    /// <summary>
    /// The central conversion, which calls itself indirectly for the parts of lists, dictionaries
    /// and records. It returns null only for a null node, which is why callers asking for a bool or
    /// a vector can cast the result directly.
    /// </summary>
    public object? Read(YamlNode node, Type type, string objectPath, string field)
    {
        if (YamlText.IsNull(node))
        {
            // An int or a Vector3 cannot hold null and is refused here; int? and classes take it,
            // replacing any default the field had.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Fail(objectPath, field, node, $"needs a {type.Name}, not null");
            return null;
        }
        // An int? is read as an int from here on. A boxed int can be stored in an int? field, so
        // nothing has to be wrapped again.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Tested before the kind is asked for, so that the paths are kept as they are instead of
        // being loaded one by one.
        if (typeof(ITemplateList).IsAssignableFrom(type)) return ReadTemplateList(node, type, objectPath, field);
        return AuthoredFields.KindOf(type) switch
        {
            FieldKind.Value => ReadValue(node, type, objectPath, field),
            FieldKind.Reference => ReadReference(node, type, objectPath, field),
            FieldKind.Shared => ReadAsset(node, type, objectPath, field),
            FieldKind.List => ReadList(node, type, objectPath, field),
            _ => ReadRecord(node, type, objectPath, field),
        };
    }

    /// <summary>
    /// Gives the text as written, with no check for null: only values that go through Read get
    /// that. A scalar without a value becomes empty text.
    /// </summary>
    public string Scalar(YamlNode node, string objectPath, string? field, string what)
        => node is YamlScalarNode s ? s.Value ?? "" : throw Fail(objectPath, field, node, $"expects {what}, not a {YamlText.Shape(node)}");

    /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    public float[] ReadFloats(YamlNode node, int min, int max, string objectPath, string field)
    {
        // The wording for messages: "4" for a fixed length, "3 to 4" for a range. The result is as
        // long as the list in the content, so callers test its length to see whether the optional
        // last number was given.
        var count = min == max ? $"{min}" : $"{min} to {max}";
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Fail(objectPath, field, node, $"expects a list of {count} numbers");
        var result = new float[seq.Children.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var s = Scalar(seq.Children[i], objectPath, field, "a number");
            // Accepts a sign, a decimal point and an exponent, but no thousands separators. The
            // error points at the item's own line, which helps in lists spread over several lines.
            if (!float.TryParse(s, NumberStyles.Float, Invariant, out result[i]))
                throw Fail(objectPath, field, seq.Children[i], $"expects a list of {count} numbers; {s} is not a number");
        }
        return result;
    }

    /// <summary>
    /// Handles single values and the small structs written as number lists. A value type without a
    /// case here falls through to ReadRecord and is written as a mapping of its fields.
    /// </summary>
    private object ReadValue(YamlNode node, Type type, string objectPath, string field)
    {
        if (type == typeof(string)) return Scalar(node, objectPath, field, "a text");
        if (type.IsEnum) return ReadEnum(node, type, objectPath, field);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(node, type, objectPath, field);
        if (type == typeof(Vector2))
        {
            var v = ReadFloats(node, 2, 2, objectPath, field);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = ReadFloats(node, 2, 3, objectPath, field);
            // A missing z is 0, so [1, 2] gives (1, 2, 0).
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }
        if (type == typeof(Vector4))
        {
            var v = ReadFloats(node, 4, 4, objectPath, field);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            // A single number is an angle about the Z axis; otherwise three Euler angles are
            // expected. The four components of a quaternion are refused by the length check.
            if (node is YamlScalarNode)
                return EulerMath.FromZ((float)ReadNumber(node, typeof(float), objectPath, field));
            var v = ReadFloats(node, 3, 3, objectPath, field);
            return EulerMath.FromEuler(new Vector3(v[0], v[1], v[2]));
        }
        if (type == typeof(Color)) return ReadColor(node, objectPath, field);
        if (type == typeof(Color32))
        {
            // Hex text is shared with Color, but a list differs in scale: here [255, 128, 0] is
            // meant in whole steps up to 255, and a missing alpha becomes 255.
            if (node is YamlScalarNode) return ReadColor(node, objectPath, field).ToColor32();
            var v = ReadFloats(node, 3, 4, objectPath, field);
            // Checked before the byte casts, which would silently drop a fraction or mangle a
            // number out of range. NaN fails too, as it never equals its own floor.
            if (v.Any(c => c < 0 || c > 255 || c != MathF.Floor(c)))
                throw Fail(objectPath, field, node, "expects whole numbers from 0 to 255");
            return new Color32((byte)v[0], (byte)v[1], (byte)v[2], v.Length > 3 ? (byte)v[3] : (byte)255);
        }
        if (type == typeof(Rect))
        {
            var v = ReadFloats(node, 4, 4, objectPath, field);
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(RectInt))
        {
            var v = ReadFloats(node, 4, 4, objectPath, field);
            // The numbers are parsed as floats, so 3.0 passes as 3, while 3.5 is refused instead
            // of being cut down by the cast.
            if (v.Any(c => c != MathF.Floor(c))) throw Fail(objectPath, field, node, "expects whole numbers");
            return new RectInt((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        return ReadRecord(node, type, objectPath, field);
    }

    private object ReadEnum(YamlNode node, Type type, string objectPath, string field)
    {
        var s = Scalar(node, objectPath, field, $"a {type.Name} name");
        // TryParse also takes digits, and IsDefined then rejects a number that no member has.
        // Flags enums are exempt, because a combination such as "A, B" is valid without being a
        // member itself. Upper and lower case must match.
        if (Enum.TryParse(type, s, ignoreCase: false, out var value)
            && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute))))
            return value!;
        throw Fail(objectPath, field, node, $"{s} is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// Every branch that cannot parse gives null, so there is one error message at the end. Smaller
    /// integer types are parsed as long and then narrowed; ulong has its own branch because its
    /// upper half does not fit a long. For a byte, "300" parses as 300, Narrow gives null, and the
    /// message is "300 is not a whole number (Byte)".
    /// </summary>
    private object ReadNumber(YamlNode node, Type type, string objectPath, string field)
    {
        var what = Describe(type);
        var s = Scalar(node, objectPath, field, what);
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => s switch
            {
                "true" or "True" or "TRUE" => true,
                "false" or "False" or "FALSE" => false,
                _ => null,
            },
            TypeCode.Single => float.TryParse(s, NumberStyles.Float, Invariant, out var f) ? f : null,
            TypeCode.Double => double.TryParse(s, NumberStyles.Float, Invariant, out var d) ? d : null,
            TypeCode.Decimal => decimal.TryParse(s, NumberStyles.Float, Invariant, out var m) ? m : null,
            TypeCode.Char => s.Length == 1 ? s[0] : null,
            TypeCode.UInt64 => ulong.TryParse(s, NumberStyles.Integer, Invariant, out var u) ? u : null,
            TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64
                => long.TryParse(s, NumberStyles.Integer, Invariant, out var l) ? Narrow(l, type) : null,
            _ => throw Fail(objectPath, field, node, $"a {type.Name} cannot be set from content"),
        };
        return value ?? throw Fail(objectPath, field, node, $"{s} is not {what}");
    }

    /// <summary>
    /// ChangeType checks the range where a plain cast could wrap around: -1 for a uint overflows
    /// and comes back as null, which ReadNumber reports.
    /// </summary>
    private static object? Narrow(long value, Type type)
    {
        try
        {
            return Convert.ChangeType(value, type, Invariant);
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// The phrase has to read well after both "expects" and "is not", since it is used in both
    /// messages.
    /// </summary>
    private static string Describe(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Boolean => "true or false",
        TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "a number",
        TypeCode.Char => "a single character",
        _ => $"a whole number ({type.Name})",
    };

    private Color ReadColor(YamlNode node, string objectPath, string field)
    {
        if (node is YamlScalarNode s)
        {
            if (Color.TryParseHex(s.Value, out var c)) return c;
            throw Fail(objectPath, field, node, $"{s.Value} is not a colour (\"#RGB\", \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
        }
        var v = ReadFloats(node, 3, 4, objectPath, field);
        // The numbers go in as written, without scaling or clamping, and a missing alpha is 1.
        // They are therefore on another scale than a Color32 list.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// Finds an object first, then fits it to the field: a field of an object type gets the object
    /// itself, one of a component type gets that component of it. With a Camera field and the path
    /// "Rig/Main", the object Main is found and then asked for its Camera.
    /// </summary>
    private object ReadReference(YamlNode node, Type type, string objectPath, string field)
    {
        SceneObject target;
        string path;
        if (node is YamlMappingNode map)
        {
            path = TemplatePath(map, objectPath, field);
            target = LoadTemplate(path, node, objectPath, field);
        }
        else
        {
            path = Scalar(node, objectPath, field, "a child path or { template: path }");
            // Inside a tree, plain text is only ever a child path; a template has to be written as
            // a mapping with template:. The two meanings cannot be confused even when a child and
            // a template share a path.
            target = TreeRoot is null
                ? LoadTemplate(ContentLibrary.Normalize(path), node, objectPath, field)
                : Resolve(path) ?? throw Fail(objectPath, field, node, $"no object at {path} below {TreeRoot.Name}");
        }
        if (type.IsInstanceOfType(target)) return target;
        return target.GetComponent(type) ?? throw Fail(objectPath, field, node, $"{path} has no {type.Name}");
    }

    private string TemplatePath(YamlMappingNode map, string objectPath, string field)
    {
        var t = YamlText.Get(map, "template");
        // The mapping must hold template: and nothing else, so a stray key is reported instead of
        // being ignored.
        if (t is null || map.Children.Count != 1) throw Fail(objectPath, field, map, "expects a child path or { template: path }");
        return ContentLibrary.Normalize(Scalar(t, objectPath, field, "a template path"));
    }

    /// <summary>
    /// The field gets the loaded object as it comes from the library. Unlike the template: key of
    /// an object in a tree, this makes no copy.
    /// </summary>
    private SceneObject LoadTemplate(string path, YamlNode node, string objectPath, string field)
        => library.Load<SceneObject>(path) ?? throw Fail(objectPath, field, node, $"template {path} not found");

    /// <summary>
    /// The component's own tree is searched first, so a scene root cannot hide a child of the same
    /// name. After that the first segment must equal a root's name and the rest is searched below
    /// that root: "Menu/Panel/Ok" looks for "Panel/Ok" under Menu, and "Menu" alone is the root
    /// itself.
    /// </summary>
    private SceneObject? Resolve(string path)
    {
        var own = TreeRoot!.Transform.Find(path);
        if (own is not null) return own.SceneObject;
        if (SceneRoots is null) return null;
        // Without this, "/Menu" would have an empty first segment, which would not match a root
        // called Menu.
        var trimmed = path.Trim('/');
        var slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in SceneRoots)
        {
            // The search goes on after a root that has the right name but lacks the rest of the
            // path, so roots with equal names are tried in order.
            if (root.Name != first) continue;
            var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    private object ReadAsset(YamlNode node, Type type, string objectPath, string field)
    {
        if (!typeof(Asset).IsAssignableFrom(type)) throw Fail(objectPath, field, node, $"a {type.Name} cannot be set from content");
        var path = ContentLibrary.Normalize(Scalar(node, objectPath, field, "a resource path"));
        // Only wording for the message below; the type alone decides what is loaded.
        var what = type == typeof(Sprite) || type == typeof(Texture2D) ? "picture" : type == typeof(TextAsset) ? "text" : "data asset";
        var asset = library.Load(path, type) ?? throw Fail(objectPath, field, node, $"{what} {path} not found");
        // A texture named by a field (not a sprite to show) is one a rule will read: drawn ahead, it is found ready.
        if (library.ReadingAhead && asset is Texture2D { IsPristine: true } texture) texture.Source!.Prepare(1f);
        return asset;
    }

    /// <summary>Template paths, checked but not read.</summary>
    private object ReadTemplateList(YamlNode node, Type type, string objectPath, string field)
    {
        if (node is not YamlSequenceNode seq) throw Fail(objectPath, field, node, $"expects a list of template paths, not a {YamlText.Shape(node)}");
        var paths = new string[seq.Children.Count];
        for (var i = 0; i < paths.Length; i++)
        {
            var item = seq.Children[i];
            var path = ContentLibrary.Normalize(Scalar(item, objectPath, $"{field}[{i}]", "a template path"));
            if (!File.Exists(Path.Combine(library.Root, path + ".yaml"))) throw Fail(objectPath, $"{field}[{i}]", item, $"template {path} not found");
            paths[i] = path;
        }
        // Made by reflection because the element type is known only at run time. The constructor
        // is internal, hence the NonPublic flag, and the arguments must keep to its parameter
        // order.
        return Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.NonPublic, null, [library, paths], null)!;
    }

    /// <summary>
    /// Items go through Read one by one, so lists may hold records, references or further lists,
    /// and messages name the item, as in "questions[2]". A null item is stored as null if the
    /// element type allows it. An empty list gives an empty collection, whereas a null node never
    /// gets this far.
    /// </summary>
    private object ReadList(YamlNode node, Type type, string objectPath, string field)
    {
        if (node is not YamlSequenceNode seq) throw Fail(objectPath, field, node, $"expects a list, not a {YamlText.Shape(node)}");
        var elementType = AuthoredFields.ElementTypeOf(type);
        var n = seq.Children.Count;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Fail(objectPath, field, node, "arrays of more than one dimension cannot be set from content");
            var array = Array.CreateInstance(elementType, n);
            for (var i = 0; i < n; i++) array.SetValue(Read(seq.Children[i], elementType, objectPath, $"{field}[{i}]"), i);
            return array;
        }
        // A type that is not an array must have a public constructor without arguments and
        // implement IList.
        var list = (IList)Activator.CreateInstance(type)!;
        for (var i = 0; i < n; i++) list.Add(Read(seq.Children[i], elementType, objectPath, $"{field}[{i}]"));
        return list;
    }

    private object ReadRecord(YamlNode node, Type type, string objectPath, string field)
    {
        // Events and dictionaries must be picked out before the checks below: Dictionary belongs
        // to the same assembly as object and would be refused there.
        if (typeof(UIEventBase).IsAssignableFrom(type)) return ReadEvent(node, type, objectPath, field);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return ReadDictionary(node, type, objectPath, field);
        // An abstract type or an interface cannot be created, and types of the runtime's own
        // assemblies, such as DateTime, are refused instead of being filled field by field.
        if (type.IsAbstract || type.IsInterface || type.Assembly == typeof(object).Assembly || type.Assembly == typeof(Vector2).Assembly)
            throw Fail(objectPath, field, node, $"a {type.Name} cannot be set from content");
        if (node is not YamlMappingNode map) throw Fail(objectPath, field, node, $"expects a mapping of {type.Name} fields, not a {YamlText.Shape(node)}");
        // Kept as object so that a struct stays in one box: BindFields writes into that box, while
        // a typed variable would be boxed again for the call and lose the changes.
        object record;
        try
        {
            record = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw Fail(objectPath, field, node, $"{type.Name} needs a constructor without arguments");
        }
        catch (TargetInvocationException e)
        {
            throw Fail(objectPath, field, node, $"{type.Name} could not be made: {e.InnerException?.Message}");
        }
        // The field name becomes the prefix, so nested messages read like "questions[2].text".
        // Fields that are not mentioned keep what the constructor gave them.
        BindFields(record, map, objectPath, field + ".", []);
        return record;
    }

    /// <summary>
    /// The order counts. ReadEvent treats entries from index 3 on as arguments and parses their
    /// names as PersistentArgument members, so a new argument goes at the end, needs a member of
    /// that name and needs a case in the switch.
    /// </summary>
    private static readonly string[] CallKeys = ["target", "component", "method", "int", "float", "string", "bool", "object"];

    /// <summary>An event of a control: a list of calls, each a target, a component class, a method and at most one argument.</summary>
    private object ReadEvent(YamlNode node, Type type, string objectPath, string field)
    {
        if (node is not YamlSequenceNode seq)
            throw Fail(objectPath, field, node, "expects a list of calls ({ target: path, component: Class, method: Name })");
        var e = (UIEventBase)Activator.CreateInstance(type)!;
        for (var i = 0; i < seq.Children.Count; i++)
        {
            var where = $"{field}[{i}]";
            if (seq.Children[i] is not YamlMappingNode map)
                throw Fail(objectPath, where, seq.Children[i], "a call is a mapping of target, component, method and at most one of int, float, string, bool, object");
            var call = new PersistentCall();
            foreach (var (k, v) in map.Children)
            {
                var key = Scalar(k, objectPath, where, "a key");
                if (Array.IndexOf(CallKeys, key) < 0) throw Fail(objectPath, where, k, $"unknown key {key} (a call has {string.Join(", ", CallKeys)})");
                if (Array.IndexOf(CallKeys, key) >= 3)
                {
                    // The kind is recorded as soon as an argument key is met, so a second one
                    // fails even if the first had a null value. For "int", at index 3, the kind
                    // becomes Int because case is ignored.
                    if (call.argument != PersistentArgument.None) throw Fail(objectPath, where, k, "a call takes at most one argument");
                    call.argument = Enum.Parse<PersistentArgument>(key, ignoreCase: true);
                }
                var at = where + "." + key;
                switch (key)
                {
                    case "target": call.target = (SceneObject?)Read(v, typeof(SceneObject), objectPath, at); break;
                    case "component": call.component = Scalar(v, objectPath, at, "a class name"); break;
                    case "method": call.method = Scalar(v, objectPath, at, "a method name"); break;
                    case "int": call.intArgument = (int)Read(v, typeof(int), objectPath, at)!; break;
                    case "float": call.floatArgument = (float)Read(v, typeof(float), objectPath, at)!; break;
                    case "string": call.stringArgument = Scalar(v, objectPath, at, "a text"); break;
                    case "bool": call.boolArgument = (bool)Read(v, typeof(bool), objectPath, at)!; break;
                    case "object": call.objectArgument = (SceneObject?)Read(v, typeof(SceneObject), objectPath, at); break;
                }
            }
            // Asked only after all keys are in, so their order does not matter. The event's own
            // argument type is passed along for the check, and a problem is reported with the
            // place of the call.
            if (call.Problem(e.ArgumentType) is { } problem) throw Fail(objectPath, where, map, problem);
            e.AddPersistentCall(call);
        }
        return e;
    }

    private object ReadDictionary(YamlNode node, Type type, string objectPath, string field)
    {
        if (node is not YamlMappingNode map) throw Fail(objectPath, field, node, $"expects a mapping, not a {YamlText.Shape(node)}");
        var args = type.GetGenericArguments();
        if (AuthoredFields.KindOf(args[0]) != FieldKind.Value) throw Fail(objectPath, field, node, $"keys of {args[0].Name} cannot be set from content");
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var (k, v) in map.Children)
        {
            // Uses ReadValue rather than Read, so a key is never null, which a dictionary would
            // not accept.
            var key = ReadValue(k, args[0], objectPath, field);
            // Compares the converted keys, not their text: with int keys, "1" and "01" are the
            // same key and the second is refused instead of replacing the first.
            if (dictionary.Contains(key)) throw Fail(objectPath, field, k, $"key {key} is given twice");
            dictionary[key] = Read(v, args[1], objectPath, $"{field}.{key}");
        }
        return dictionary;
    }
}
