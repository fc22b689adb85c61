using Engine;

/// <summary>
/// Object templates by resource path. A template is built in code; <see cref="Instantiate"/> makes a fresh copy
/// in the active scene, wired and active.
/// </summary>
public static class Templates
{
    // Each subsystem registers its own templates, so this names none of them.
    static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the template at <paramref name="path"/>.</summary>
    // Frame loops on several threads (tests side by side) may register at once.
    public static void Register(string path, Func<GameObject> build)
    {
        lock (Builders) Builders[path] = build;
    }

    public static bool Exists(string path)
    {
        lock (Builders) return Builders.ContainsKey(path);
    }

    /// <summary>Makes the object of the template at <paramref name="path"/>.</summary>
    public static GameObject Instantiate(string path)
    {
        Func<GameObject>? build;
        lock (Builders) Builders.TryGetValue(path, out build);
        if (build is null)
            throw new ArgumentException($"No template at '{path}'.", nameof(path));
        return build();
    }
}
