namespace Engine.Desktop;

/// <summary>The file a debugging log switch (an environment variable naming a path) writes to.</summary>
internal static class DebugLogFile
{
    /// <summary>
    /// A writer on the file <paramref name="variable"/> names, or null when it names none or the file cannot be made
    /// (said once in the log). Buffered: the logs write out when the loop rests, never in a frame in movement.
    /// </summary>
    public static StreamWriter? FromEnvironment(string variable, string what)
    {
        var path = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return new StreamWriter(path, append: false) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No {what} at {path}: {e.Message}");
            return null;
        }
    }
}
