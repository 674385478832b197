namespace Quirk.Desktop;

/// <summary>A mistake in how the program was started (options, settings, input script): exit code 2.</summary>
public class UsageException(string message) : Exception(message);
