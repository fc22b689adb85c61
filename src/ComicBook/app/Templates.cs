using System.Collections.Frozen;
using Engine;

/// <summary>
/// Object templates by resource path. A template is built in code; <see cref="Instantiate"/> makes a fresh copy
/// in the active scene, wired and active.
/// </summary>
public static class Templates
{
    // Fixed at build time: the same for every frame loop, so nothing here is a loop's state to keep apart.
    static readonly FrozenDictionary<string, Func<GameObject>> Builders =
        new Dictionary<string, Func<GameObject>>(StringComparer.Ordinal)
        {
            [AdsManager.GDPR_POPUP_PATH] = GDPRPopUpLayout.Build,
        }.ToFrozenDictionary(StringComparer.Ordinal);

    public static bool Exists(string path) => Builders.ContainsKey(path);

    /// <summary>Makes the object of the template at <paramref name="path"/>.</summary>
    public static GameObject Instantiate(string path)
    {
        if (!Builders.TryGetValue(path, out var build))
            throw new ArgumentException($"No template at '{path}'.", nameof(path));
        return build();
    }
}
