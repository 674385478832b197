namespace Quirk.Engine.Content;

/// <summary>Authored content that cannot be loaded; the message names the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string? field, string problem)
        : base(Compose(file, objectPath, field, problem))
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Compose(string file, string objectPath, string? field, string problem)
    {
        var where = string.IsNullOrEmpty(objectPath) ? file : $"{file}: {objectPath}";
        if (!string.IsNullOrEmpty(field)) where += $" field {field}";
        return $"{where}: {problem}";
    }
}
