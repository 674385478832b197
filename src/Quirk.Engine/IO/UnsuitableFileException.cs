namespace Quirk.Engine.IO;

/// <summary>A file the game reads is not a regular file, or is larger than the reader takes.</summary>
public sealed class UnsuitableFileException(string path, string problem) : IOException($"{path} {problem}")
{
    public string FilePath { get; } = path;

    /// <summary>"is a pipe, not a regular file", "is larger than 4 MB", ...</summary>
    public string Problem { get; } = problem;
}
