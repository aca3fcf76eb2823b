using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Exclusion.Engine;

namespace Exclusion.Animation;

/// <summary>Writes an animated value (up to four components) into a component.</summary>
public delegate void AnimatedSetter(Component target, Vector4 value);

/// <summary>
/// How clip channels reach properties of components that live in other layers (renderers, lights,
/// UI elements). Two ways, tried in order:
/// <list type="number">
/// <item>a registered property: <c>Register("material.color", "MeshRenderer", setter)</c> from the layer
/// that owns the component;</item>
/// <item>a member path on a component found by its class name: "Light.intensity",
/// "MeshRenderer.material.color". Short names in <see cref="Aliases"/> ("light.intensity") map onto such paths.</item>
/// </list>
/// A binding is made once when a clip is first played on a player; sampling then calls a cached delegate.
/// </summary>
public static class AnimatedProperties
{
    private sealed record Registration(string ComponentType, AnimatedSetter Setter);

    private static readonly Dictionary<string, Registration> Registered = new();
    private static readonly Dictionary<(Type, string), AnimatedSetter?> Compiled = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Short channel names and the member paths they stand for. The layer that owns the component
    /// may replace an entry (or register a setter, which wins).
    /// </summary>
    public static readonly Dictionary<string, string> Aliases = new()
    {
        ["material.color"] = "MeshRenderer.material.color",
        ["material.offset"] = "MeshRenderer.material.offset",
        ["light.intensity"] = "Light.intensity",
        ["light.color"] = "Light.color",
        ["ui.position"] = "UiRect.offset",
        ["ui.opacity"] = "UiRect.alpha",
    };

    public static void Register(string property, string componentType, AnimatedSetter setter)
    {
        lock (Gate) Registered[property] = new Registration(componentType, setter);
    }

    /// <summary>
    /// Finds the component and setter for <paramref name="property"/> on <paramref name="obj"/>.
    /// <paramref name="width"/> is how many components the channel animates (a colour given as
    /// r, g, b keeps alpha 1). On failure <paramref name="error"/> says why.
    /// </summary>
    public static bool TryBind(SceneObject obj, string property, int width, out Component? component, out AnimatedSetter? setter, out string error)
    {
        component = null; setter = null; error = "";
        Registration? reg;
        lock (Gate) Registered.TryGetValue(property, out reg);
        if (reg != null)
        {
            component = FindByTypeName(obj, reg.ComponentType);
            if (component == null) { error = $"no {reg.ComponentType} component on '{obj.Path}'"; return false; }
            setter = reg.Setter;
            return true;
        }

        var path = property;
        lock (Gate) if (Aliases.TryGetValue(property, out var aliased)) path = aliased;
        var dot = path.IndexOf('.');
        if (dot <= 0 || dot == path.Length - 1)
        {
            error = $"unknown property '{property}' (use position, rotation, scale, active, a registered property or Component.member)";
            return false;
        }
        var typeName = path[..dot];
        var member = path[(dot + 1)..];
        component = FindByTypeName(obj, typeName);
        if (component == null) { error = $"no {typeName} component on '{obj.Path}'"; return false; }
        setter = CompileSetter(component.GetType(), member, width, out error);
        return setter != null;
    }

    private static Component? FindByTypeName(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && Operations.TypeMatches(c.GetType(), typeName)) return c;
        return null;
    }

    private static AnimatedSetter? CompileSetter(Type type, string memberPath, int width, out string error)
    {
        error = "";
        lock (Gate)
        {
            if (Compiled.TryGetValue((type, memberPath + "#" + width), out var cached))
            {
                if (cached == null) error = $"'{type.Name}.{memberPath}' cannot be animated";
                return cached;
            }
        }
        AnimatedSetter? result = null;
        try { result = BuildSetter(type, memberPath, width); }
        catch (Exception e) { error = $"'{type.Name}.{memberPath}' cannot be animated: {e.Message}"; }
        if (result == null && error.Length == 0) error = $"'{type.Name}.{memberPath}' cannot be animated";
        lock (Gate) Compiled[(type, memberPath + "#" + width)] = result;
        return result;
    }

    private static AnimatedSetter? BuildSetter(Type type, string memberPath, int width)
    {
        if (!Operations.IsProjectType(type)) throw new InvalidOperationException("only the game's own components can be animated");
        var target = Expression.Parameter(typeof(Component), "target");
        var value = Expression.Parameter(typeof(Vector4), "value");
        Expression current = Expression.Convert(target, type);
        var parts = memberPath.Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            var t = current.Type;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
            var field = t.GetField(parts[i], flags);
            var prop = field == null ? t.GetProperty(parts[i], flags) : null;
            if (field == null && prop == null) throw new InvalidOperationException($"{t.Name} has no public member '{parts[i]}'");
            // A value-type property in the middle of the path would be a copy: writing into it changes nothing.
            if (prop != null && i < parts.Length - 1 && prop.PropertyType.IsValueType)
                throw new InvalidOperationException($"'{parts[i]}' is a value-type property; animate the whole value instead");
            if (prop != null && i == parts.Length - 1 && !prop.CanWrite) throw new InvalidOperationException($"'{parts[i]}' is read-only");
            current = field != null ? Expression.Field(current, field) : Expression.Property(current, prop!);
        }
        var converted = Convert(value, current.Type, width);
        var body = Expression.Assign(current, converted);
        return Expression.Lambda<AnimatedSetter>(body, target, value).Compile();
    }

    private static Expression Convert(ParameterExpression v, Type to, int width)
    {
        Expression X() => Expression.Field(v, nameof(Vector4.X));
        Expression Y() => Expression.Field(v, nameof(Vector4.Y));
        Expression Z() => Expression.Field(v, nameof(Vector4.Z));
        Expression W() => Expression.Field(v, nameof(Vector4.W));
        if (to == typeof(float)) return X();
        if (to == typeof(double)) return Expression.Convert(X(), typeof(double));
        if (to == typeof(int)) return Expression.Call(typeof(AnimatedProperties).GetMethod(nameof(RoundToInt), BindingFlags.NonPublic | BindingFlags.Static)!, X());
        if (to == typeof(bool)) return Expression.GreaterThan(X(), Expression.Constant(0.5f));
        if (to == typeof(Vector2)) return Expression.New(typeof(Vector2).GetConstructor(new[] { typeof(float), typeof(float) })!, X(), Y());
        if (to == typeof(Vector3)) return Expression.New(typeof(Vector3).GetConstructor(new[] { typeof(float), typeof(float), typeof(float) })!, X(), Y(), Z());
        if (to == typeof(Vector4)) return v;
        if (to == typeof(Color))
            return Expression.New(typeof(Color).GetConstructor(new[] { typeof(float), typeof(float), typeof(float), typeof(float) })!,
                X(), Y(), Z(), width >= 4 ? W() : Expression.Constant(1f));
        if (to == typeof(Quaternion))
            return Expression.Call(typeof(EulerMath).GetMethod(nameof(EulerMath.FromEuler), new[] { typeof(Vector3) })!,
                Expression.New(typeof(Vector3).GetConstructor(new[] { typeof(float), typeof(float), typeof(float) })!, X(), Y(), Z()));
        throw new InvalidOperationException($"values of type {to.Name} cannot be animated");
    }

    private static int RoundToInt(float f) => (int)MathF.Round(f);
}
