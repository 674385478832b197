using System.Collections;

namespace Quirk.Engine.Content;

/// <summary>A field that holds templates read only when they are asked for.</summary>
internal interface ITemplateList;

/// <summary>
/// Templates by resource path, in their authored order, each read the first time it is asked for
/// (and kept by the content library from then on). Content writes it as a list of paths, like any
/// list of templates; a path without a file is an error when the list is loaded.
/// </summary>
public sealed class TemplateList<T> : IReadOnlyList<T?>, ITemplateList where T : class
{
    private readonly ContentLibrary? library;
    private readonly string[] paths;

    public TemplateList()
    {
        paths = [];
    }

    internal TemplateList(ContentLibrary library, string[] paths)
    {
        this.library = library;
        this.paths = paths;
    }

    public int Count => paths.Length;

    /// <summary>The template at <paramref name="index"/>, read now if it was not yet.</summary>
    public T? this[int index] => library?.Load<T>(paths[index]);

    /// <summary>The resource path of the template at <paramref name="index"/>.</summary>
    public string PathAt(int index) => paths[index];

    /// <summary>The template file at <paramref name="index"/>, for whatever is known about it without reading it.</summary>
    public string FileAt(int index) => Path.Combine(library?.Root ?? "", paths[index] + ".yaml");

    public IEnumerator<T?> GetEnumerator()
    {
        for (var i = 0; i < paths.Length; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
