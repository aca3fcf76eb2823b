using System.Collections.Concurrent;
using System.Reflection;

namespace Exclusion.Engine;

/// <summary>
/// The fields a scene file may set on a class, by the names scene files use: public instance
/// fields and [Authored] members (the same set spawns copy), each under its C# name and, when it
/// has one, its <see cref="SceneNameAttribute"/> name. Auto-properties marked [Authored] appear
/// under the property's name.
/// </summary>
public sealed class AuthoredMembers
{
    private static readonly ConcurrentDictionary<Type, AuthoredMembers> Cache = new();

    private readonly Dictionary<string, FieldInfo> _byName = new(StringComparer.Ordinal);

    private AuthoredMembers(Type type)
    {
        var fields = ObjectCloner.AuthoredFields(type);
        // Declaration order, for the [a, b, c] shorthand of small records.
        Ordered = fields.OrderBy(f => f.MetadataToken).ToArray();
        foreach (var f in Ordered)
        {
            var member = (MemberInfo)f;
            var name = f.Name;
            if (name.StartsWith('<') && name.EndsWith(">k__BackingField"))
            {
                name = name[1..name.IndexOf('>')];
                member = f.DeclaringType!.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) ?? member;
            }
            _byName.TryAdd(name, f);
            var sceneName = member.GetCustomAttribute<SceneNameAttribute>()?.Name;
            if (sceneName != null) _byName[sceneName] = f;
        }
    }

    public static AuthoredMembers For(Type type) => Cache.GetOrAdd(type, t => new AuthoredMembers(t));

    public IReadOnlyList<FieldInfo> Ordered { get; }

    public FieldInfo? Find(string name) => _byName.TryGetValue(name, out var f) ? f : null;

    /// <summary>A field whose name differs only in case or by a slip of one or two letters, for "did you mean" hints.</summary>
    public string? NearMatch(string name) =>
        _byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
        ?? _byName.Keys.Where(k => Distance(k, name) <= Math.Min(2, name.Length / 3)).OrderBy(k => Distance(k, name)).FirstOrDefault();

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
