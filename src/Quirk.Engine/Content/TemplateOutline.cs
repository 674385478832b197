using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>
/// A template file as it is written, read without making any object: its objects by name, their
/// components' classes and their fields' plain values. For what must be known of many templates
/// before any is built (the level ids the catalogue lists at start). It answers only what the file
/// says plainly; where building the template could read otherwise (an object made from another
/// template, a class it does not know, a value that is not a plain one), it answers null, and the
/// template itself must be read.
/// </summary>
public sealed class TemplateOutline
{
    private const string DefaultObjectName = "SceneObject";

    private TemplateOutline(ObjectOutline root) => Root = root;

    public ObjectOutline Root { get; }

    /// <summary>The outline of the template at <paramref name="path"/>; null when there is no such file.</summary>
    /// <exception cref="ContentException">The file is not a YAML document the content reader takes.</exception>
    public static TemplateOutline? Read(ContentLibrary library, string path)
    {
        path = ContentLibrary.Normalize(path);
        if (YamlText.LoadIfExists(library, path + ".yaml") is not { } node) return null;
        var slash = path.LastIndexOf('/');
        return new TemplateOutline(new ObjectOutline(node, null, slash < 0 ? path : path[(slash + 1)..]));
    }

    /// <summary>One object of the file.</summary>
    public sealed class ObjectOutline
    {
        private readonly YamlMappingNode? map;
        private readonly ObjectOutline? parent;
        private List<ObjectOutline>? children;

        internal ObjectOutline(YamlNode node, ObjectOutline? parent, string defaultName)
        {
            this.parent = parent;
            map = node as YamlMappingNode;
            var name = map is null ? null : YamlText.Get(map, "name");
            Name = name is YamlScalarNode { Value: { } n } ? n : defaultName;
            // Anything but a plain mapping with a plain name, or a copy of another template: only building tells.
            Plain = map is not null && (name is null || name is YamlScalarNode { Value: not null }) && YamlText.Get(map, "template") is null;
        }

        public string Name { get; }

        /// <summary>False when the object is not written plainly (it is made from another template, say): its outline tells nothing.</summary>
        public bool Plain { get; }

        private List<ObjectOutline> Children
        {
            get
            {
                if (children is not null) return children;
                children = new List<ObjectOutline>();
                if (map is not null && YamlText.Get(map, "children") is YamlSequenceNode seq)
                    foreach (var child in seq.Children) children.Add(new ObjectOutline(child, this, DefaultObjectName));
                return children;
            }
        }

        /// <summary>
        /// The object at a child path ("Tears", "Hall/Hint", "..", "."), found the way a built
        /// template finds it (the first child of each name); null when there is none or the way
        /// passes an object that is not plain.
        /// </summary>
        public ObjectOutline? Find(string path)
        {
            if (!Plain) return null;
            var at = this;
            foreach (var part in path.Split('/'))
            {
                if (part.Length == 0 || part == ".") continue;
                var next = part == ".." ? at.parent : at.Children.Find(c => c.Name == part);
                if (next is null || !next.Plain) return null;
                at = next;
            }
            return at;
        }

        /// <summary>
        /// The first component of <paramref name="type"/> (or a class derived from it), as a built
        /// object's GetComponent finds it; null when there is none, or when a component before it has
        /// a class that is not known or not written plainly.
        /// </summary>
        public ComponentOutline? Component(Type type)
        {
            if (!Plain || YamlText.Get(map!, "components") is not { } node) return null;
            if (node is not YamlSequenceNode seq) return null;
            foreach (var entry in seq.Children)
            {
                if (entry is not YamlMappingNode c || YamlText.Get(c, "class") is not YamlScalarNode { Value: { } name }) return null;
                Type? found;
                try
                {
                    found = ComponentRegistry.Find(name);
                }
                catch (InvalidOperationException)
                {
                    return null;
                }
                if (found is null) return null;
                if (type.IsAssignableFrom(found)) return new ComponentOutline(c);
            }
            return null;
        }
    }

    /// <summary>One component of an object, its fields as written.</summary>
    public sealed class ComponentOutline
    {
        private readonly YamlMappingNode map;

        internal ComponentOutline(YamlMappingNode map) => this.map = map;

        /// <summary>
        /// The text a string field is set to: true with the text when the field is written as a single
        /// value (null for a written null), true with <paramref name="absent"/> when it is not written
        /// at all, false when it is written as something else.
        /// </summary>
        public bool Text(string field, string? absent, out string? text)
        {
            text = absent;
            var node = YamlText.Get(map, field);
            if (node is null) return true;
            if (YamlText.IsNull(node))
            {
                text = null;
                return true;
            }
            if (node is not YamlScalarNode s) return false;
            text = s.Value ?? "";
            return true;
        }

        /// <summary>A list field written as single values (each null for a written null); null when it is not written so.</summary>
        public List<string?>? Texts(string field)
        {
            if (YamlText.Get(map, field) is not YamlSequenceNode seq) return null;
            var texts = new List<string?>(seq.Children.Count);
            foreach (var item in seq.Children)
            {
                if (YamlText.IsNull(item)) texts.Add(null);
                else if (item is YamlScalarNode s) texts.Add(s.Value ?? "");
                else return null;
            }
            return texts;
        }
    }
}
