namespace ComicBook.Tests;

/// <summary>
/// A test that opens the real window and writes screenshots: it runs only when <c>variable</c> names where to put
/// them, and on its own (xvfb-run dotnet test --filter …), since the window leaves process-wide state behind.
/// </summary>
public sealed class OnRequestFactAttribute : FactAttribute
{
    public OnRequestFactAttribute(string variable, string what)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
            Skip = $"set {variable} and run under a display to take {what}";
    }
}
