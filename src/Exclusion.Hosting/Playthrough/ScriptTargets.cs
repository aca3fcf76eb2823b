using System.Globalization;
using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>
/// How a script names objects and component classes: "@Type" is the object carrying the first
/// active component of that class, "#Tag" the first active object with that tag, anything else an
/// object name or path (/Root/Child, Parent/Child).
/// </summary>
public static class ScriptTargets
{
    public static SceneObject? Find(World world, string target, bool includeInactive, out string? why)
    {
        why = null;
        if (target.Length > 1 && target[0] == '@')
        {
            var c = FindComponent(world, target[1..], out why);
            return c?.SceneObject;
        }
        if (target.Length > 1 && target[0] == '#')
        {
            var tagged = world.FindWithTag(target[1..]);
            if (tagged == null) why = $"no active object is tagged '{target[1..]}'";
            return tagged;
        }
        var found = world.Find(target, includeInactive);
        if (found == null) why = includeInactive ? $"there is no object '{target}'" : $"there is no active object '{target}'";
        return found;
    }

    /// <summary>The first component of the named class on an active object (as scene files name it), or null with why.</summary>
    public static Component? FindComponent(World world, string typeName, out string? why)
    {
        if (!ComponentTypes.TryResolve(typeName, out var type, out why)) return null;
        var c = world.FindObjectOfType(type!);
        if (c != null) return c;
        why = $"no active {typeName} in the scene";
        return null;
    }

    /// <summary>Whether a scene file could name this class at all (so a misspelt @Type fails rather than reads as "none active").</summary>
    public static bool IsComponentClass(string typeName) => ComponentTypes.TryResolve(typeName, out _, out _);

    /// <summary>A script argument as the value it reads as: true/false, an integer, a number, or text.</summary>
    public static object ParseValue(string text)
    {
        if (text == "true") return true;
        if (text == "false") return false;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        return text;
    }
}
