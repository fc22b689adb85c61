using Engine;

/// <summary>
/// Object templates by resource path. A template is built in code; <see cref="Instantiate"/> makes a fresh copy
/// in the active scene, wired and active.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Func<GameObject>> Builders = new(StringComparer.Ordinal)
    {
        [AdsManager.GDPR_POPUP_PATH] = GDPRPopUpLayout.Build,
    };

    /// <summary>Adds or replaces the template at <paramref name="path"/>.</summary>
    public static void Register(string path, Func<GameObject> build) => Builders[path] = build;

    public static bool Exists(string path) => Builders.ContainsKey(path);

    /// <summary>Makes the object of the template at <paramref name="path"/>.</summary>
    public static GameObject Instantiate(string path)
    {
        if (!Builders.TryGetValue(path, out var build))
            throw new ArgumentException($"No template at '{path}'.", nameof(path));
        return build();
    }
}
