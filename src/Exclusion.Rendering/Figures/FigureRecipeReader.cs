/*
 * Turns the YAML tree of one figure into a FigureRecipe. Parse starts from the base recipe's
 * values when one is named, lays the file's own settings, bones and materials over them, and
 * builds the recipe before it reads a single shape, because ReadShape looks up bones, materials
 * and rest poses in it. Bones must come parents first, since FigureRecipe.BindPoses relies on that
 * order. The helpers at the end check the kind of each node and throw an error carrying the file
 * and the node, so a read ends in a complete recipe or an exception.
 */
using System.Globalization;
using System.Numerics;
using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Rendering.Figures;

/// <summary>
/// Reads a figure recipe. Every mistake stops the read with the file, the line and what is wrong.
/// <code>
/// base: person                      # optional: start from another recipe
/// cell: 0.024                       # grid spacing of the near detail level, metres
/// budget: 4000                      # the most triangles the near level may have
/// bones:                            # the prefab's animated parts, as they stand at rest
///   Head: { position: [0, 1.66, 0], rotation: [0, 0, 0] }
/// materials:
///   coat: { pattern: cloth, color: [0.3, 0.28, 0.24], glow: 0, scale: 4 }
/// remove: [cap]                     # drop the base's shapes with these tags
/// shapes:
///   - { capsule: [[0, 1.4, 0], [0, 0.9, 0]], radius: 0.17, radius2: 0.15, bone: Body, material: coat, blend: 0.04 }
///   - { ellipsoid: [0, 1.66, 0.02], size: [0.09, 0.12, 0.1], bone: Head, material: skin }
///   - { box: [0, 1.2, 0.16], size: [0.05, 0.05, 0.02], round: 0.01, bone: Body, material: coat, mirror: true }
///   - { ellipsoid: [0.035, 1.68, 0.1], size: [0.02, 0.015, 0.02], op: carve, bone: Head, material: skin }
/// </code>
/// <c>mirror: true</c> adds the shape's copy across the figure's middle on the other side's bone
/// (L and R, Left and Right swapped); <c>op</c> is add (the default), carve (cut away) or paint
/// (colour what lies inside without changing the shape). <c>local: true</c> gives the points in
/// the bone's own frame at rest (a limb's length along its -Y) instead of the figure's.
/// <c>apart: true</c> meshes the shape as a separate piece with the other such shapes (gear held
/// in a hand, which the clips move on its own bone), never melted into the body.
/// </summary>
public static class FigureRecipeReader
{
    /// <summary>
    /// The base handed back by findBase is a finished recipe with its own base already merged in,
    /// so one level of merging here covers a chain of any length. The file argument serves error
    /// messages only.
    /// </summary>
    public static FigureRecipe Parse(YamlNode? root, string name, string file, Func<string, FigureRecipe?> findBase)
    {
        // A null root fails this pattern too, so an empty document ends in the same error.
        if (root is not YamlMappingNode map) throw YamlFiles.Error(file, root, "", "a figure is a mapping (bones, materials, shapes)");
        FigureRecipe? baseRecipe = null;
        var bones = new List<FigureBone>();
        var materials = new Dictionary<string, FigureMaterial>(StringComparer.Ordinal);
        var shapes = new List<FigureShape>();
        var removed = new HashSet<string>(StringComparer.Ordinal);
        float cell = 0.025f;
        FigureDetail? detail = null;
        int budget = 4000;
        // Read ahead of the loop below, so the file's own values win over the base's wherever the
        // base key stands in the mapping.
        if (Get(map, "base") is { } baseNode)
        {
            var baseName = Scalar(file, baseNode, "base");
            // Catches a figure that names itself directly; other names go to findBase.
            if (baseName == name) throw YamlFiles.Error(file, baseNode, "base", "a figure cannot start from itself");
            baseRecipe = findBase(baseName) ?? throw YamlFiles.Error(file, baseNode, "base", $"no figure named '{baseName}'");
            // Bones and materials are copied into this recipe's own collections, so overriding one
            // here leaves the base recipe as it was for other figures that start from it.
            bones.AddRange(baseRecipe.Bones);
            foreach (var (k, v) in baseRecipe.Materials) materials[k] = v;
            cell = baseRecipe.Cell;
            detail = baseRecipe.Detail;
            budget = baseRecipe.Budget;
        }
        // Keys are taken in file order, except base, which is already done, and shapes, which wait
        // until bones, materials and removals are known. Those two have empty cases only so that
        // they do not count as unknown.
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "base": break;
                case "cell":
                    cell = Float(file, v, key);
                    // Both ends are allowed: 0.002 and 0.2 pass.
                    if (!(cell >= 0.002f && cell <= 0.2f)) throw YamlFiles.Error(file, v, key, "the cell must be between 0.002 and 0.2 metres");
                    break;
                case "budget":
                    // The fraction is cut off before the check, so 150.9 becomes 150 and 99.9
                    // becomes 99, which is refused.
                    budget = (int)Float(file, v, key);
                    if (budget < 100) throw YamlFiles.Error(file, v, key, "a budget under 100 triangles draws nothing recognisable");
                    break;
                case "bones": ReadBones(file, v, bones); break;
                case "detail":
                    // All three parts must be present; a detail box written here replaces the
                    // base's box whole.
                    if (v is not YamlMappingNode d || Get(d, "min") is not { } dmin || Get(d, "max") is not { } dmax || Get(d, "cell") is not { } dcell)
                        throw YamlFiles.Error(file, v, key, "detail is { min: [x, y, z], max: [x, y, z], cell: metres }");
                    detail = new FigureDetail(Vector(file, dmin, "detail.min"), Vector(file, dmax, "detail.max"), Float(file, dcell, "detail.cell"));
                    if (!(detail.Cell >= 0.002f && detail.Cell <= 0.2f)) throw YamlFiles.Error(file, dcell, "detail.cell", "the cell must be between 0.002 and 0.2 metres");
                    break;
                case "materials": ReadMaterials(file, v, materials); break;
                case "remove":
                    // Tags are only collected here. They are applied to the base's shapes after
                    // the loop, so a shape added by this file stays even if it carries a removed
                    // tag.
                    foreach (var t in Sequence(file, v, key)) removed.Add(Scalar(file, t, key));
                    break;
                case "shapes": break;
                default: throw YamlFiles.Error(file, k, key, $"unknown key '{key}' (a figure has base, cell, detail, budget, bones, materials, remove and shapes)");
            }
        }
        // Base shapes go in first and keep their order, because each shape acts on the ones before
        // it: a carve in this file can cut into the base's body. A shape without a tag cannot be
        // removed.
        if (baseRecipe != null)
            foreach (var s in baseRecipe.Shapes)
                if (s.Tag.Length == 0 || !removed.Contains(s.Tag)) shapes.Add(s);
        // The recipe holds the same list that ReadShape appends to below, so shapes read after
        // this point still end up in it. Replacing the list with a copy here would lose them.
        var recipe = new FigureRecipe { Name = name, Bones = bones, Materials = materials, Shapes = shapes, Cell = cell, Budget = budget, Detail = detail };
        if (Get(map, "shapes") is { } shapeList)
            foreach (var node in Sequence(file, shapeList, "shapes"))
                ReadShape(file, node, recipe, shapes);
        // Counted after removals and additions, so a file that removes all the base's added
        // shapes, or only carves and paints, is refused.
        if (shapes.Count(s => s.Op == FigureShapeOp.Add) == 0) throw YamlFiles.Error(file, map, "shapes", "a figure needs at least one shape to add");
        return recipe;
    }

    /// <summary>
    /// Adds to the bones inherited from the base, or replaces them by path. A replaced bone takes
    /// nothing from the old one: a position or rotation left out becomes zero.
    /// </summary>
    private static void ReadBones(string file, YamlNode node, List<FigureBone> bones)
    {
        if (node is not YamlMappingNode map) throw YamlFiles.Error(file, node, "bones", "bones are a mapping of part paths to { position, rotation }");
        foreach (var (k, v) in map.Children)
        {
            var path = Scalar(file, k, "bones");
            var where = $"bones.{path}";
            if (v is not YamlMappingNode b) throw YamlFiles.Error(file, v, where, "a bone is { position: [x, y, z], rotation: [x, y, z] }");
            var position = Get(b, "position") is { } p ? Vector(file, p, where + ".position") : Vector3.Zero;
            var rotation = Get(b, "rotation") is { } r ? Vector(file, r, where + ".rotation") : Vector3.Zero;
            foreach (var (bk, _) in b.Children)
                if ((bk as YamlScalarNode)?.Value is not ("position" or "rotation"))
                    throw YamlFiles.Error(file, bk, where, $"unknown key '{(bk as YamlScalarNode)?.Value}' (a bone has position and rotation)");
            // BindPoses multiplies by the parent's pose as it walks the list, so the parent has to
            // be worked out already. For Body/Head, Body must be in the list, from the base or
            // from higher up in this file.
            var slash = path.LastIndexOf('/');
            if (slash >= 0 && !bones.Any(x => x.Path == path[..slash]))
                throw YamlFiles.Error(file, k, where, $"its parent '{path[..slash]}' must be listed before it");
            var bone = new FigureBone(path, position, rotation);
            // A bone that exists is overwritten in its place, which keeps its index and keeps it
            // ahead of its children. Removing and appending it would break the parents-first
            // order.
            var at = bones.FindIndex(x => x.Path == path);
            if (at >= 0) bones[at] = bone; else bones.Add(bone);
        }
    }

    /// <summary>
    /// A material named again replaces the base's whole, with defaults for what is left out: one
    /// that gives only glow: 1 turns plain and white.
    /// </summary>
    private static void ReadMaterials(string file, YamlNode node, Dictionary<string, FigureMaterial> materials)
    {
        if (node is not YamlMappingNode map) throw YamlFiles.Error(file, node, "materials", "materials are a mapping of names to { pattern, color }");
        foreach (var (k, v) in map.Children)
        {
            var name = Scalar(file, k, "materials");
            var where = $"materials.{name}";
            if (v is not YamlMappingNode m) throw YamlFiles.Error(file, v, where, "a material is { pattern, color, glow, scale }");
            var pattern = FigurePattern.Plain;
            var color = Color.White;
            float glow = 0, scale = 4;
            foreach (var (mk, mv) in m.Children)
            {
                var key = (mk as YamlScalarNode)?.Value ?? "";
                switch (key)
                {
                    case "pattern":
                        var text = Scalar(file, mv, where + ".pattern");
                        // Enum.TryParse also accepts numbers, so the int check turns away text
                        // such as 3 and leaves names only.
                        if (!Enum.TryParse(text, ignoreCase: true, out pattern) || int.TryParse(text, out _))
                            throw YamlFiles.Error(file, mv, where + ".pattern", $"unknown pattern '{text}' (known: {string.Join(", ", Enum.GetNames<FigurePattern>().Select(n => n.ToLowerInvariant()))})");
                        break;
                    case "color":
                        var c = Floats(file, mv, where + ".color");
                        // A fourth number is accepted, but only the first three are used.
                        if (c.Length is not (3 or 4)) throw YamlFiles.Error(file, mv, where + ".color", "a colour is [r, g, b]");
                        color = new Color(c[0], c[1], c[2]);
                        break;
                    case "glow": glow = Math.Clamp(Float(file, mv, where + ".glow"), 0f, 1f); break;
                    case "scale": scale = Float(file, mv, where + ".scale"); break;
                    default: throw YamlFiles.Error(file, mk, where, $"unknown key '{key}' (a material has pattern, color, glow and scale)");
                }
            }
            materials[name] = new FigureMaterial(pattern, color, glow, scale);
        }
    }

    /// <summary>
    /// Gathers the keys in any order, checks them together, then appends one shape, or two when
    /// mirrored.
    /// </summary>
    private static void ReadShape(string file, YamlNode node, FigureRecipe recipe, List<FigureShape> shapes)
    {
        const string where = "shapes";
        if (node is not YamlMappingNode m) throw YamlFiles.Error(file, node, where, "a shape is a mapping ({ capsule: [[..], [..]], radius: .. } and so on)");
        FigureShapeKind? kind = null;
        Vector3 a = default, b = default, size = default, rotation = default;
        // A radius2 of -1 stands for not given, which is settled after the loop.
        float radius = 0, radius2 = -1, round = 0, blend = 0.02f;
        string bone = "", material = "", tag = "";
        bool mirror = false, local = false, apart = false;
        var op = FigureShapeOp.Add;
        foreach (var (k, v) in m.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            switch (key)
            {
                case "capsule":
                    kind = FigureShapeKind.Capsule;
                    var ends = Sequence(file, v, key).ToList();
                    if (ends.Count != 2) throw YamlFiles.Error(file, v, key, "a capsule runs between two points: [[x, y, z], [x, y, z]]");
                    a = Vector(file, ends[0], key);
                    b = Vector(file, ends[1], key);
                    break;
                case "ellipsoid": kind = FigureShapeKind.Ellipsoid; a = Vector(file, v, key); break;
                case "box": kind = FigureShapeKind.Box; a = Vector(file, v, key); break;
                case "radius": radius = Float(file, v, key); break;
                case "radius2": radius2 = Float(file, v, key); break;
                case "size": size = Vector(file, v, key); break;
                case "rotation": rotation = Vector(file, v, key); break;
                case "round": round = Float(file, v, key); break;
                case "blend": blend = MathF.Max(0, Float(file, v, key)); break;
                case "bone": bone = Scalar(file, v, key); break;
                case "material": material = Scalar(file, v, key); break;
                case "tag": tag = Scalar(file, v, key); break;
                case "mirror": mirror = Scalar(file, v, key) == "true"; break;
                case "local": local = Scalar(file, v, key) == "true"; break;
                case "apart": apart = Scalar(file, v, key) == "true"; break;
                case "op":
                    var text = Scalar(file, v, key);
                    if (!Enum.TryParse(text, ignoreCase: true, out op) || int.TryParse(text, out _))
                        throw YamlFiles.Error(file, v, key, $"unknown op '{text}' (add, carve or paint)");
                    break;
                default: throw YamlFiles.Error(file, k, key, $"unknown key '{key}' in a shape");
            }
        }
        if (kind == null) throw YamlFiles.Error(file, node, where, "a shape needs one of capsule, ellipsoid or box");
        if (kind == FigureShapeKind.Capsule && !(radius > 0)) throw YamlFiles.Error(file, node, where, "a capsule needs a radius above zero");
        // The size starts at zero, so leaving it out fails here as well.
        if (kind != FigureShapeKind.Capsule && !(size.X > 0 && size.Y > 0 && size.Z > 0)) throw YamlFiles.Error(file, node, where, $"a {kind.ToString()!.ToLowerInvariant()} needs a size above zero on every axis");
        // Without radius2 a capsule keeps one width, so radius 0.17 gives 0.17 at both ends. A
        // written 0 is kept and tapers the capsule to a point.
        if (radius2 < 0) radius2 = radius;
        // An empty bone name means the root, so a shape that gives no bone is attached there.
        if (recipe.BoneIndex(bone) < 0) throw YamlFiles.Error(file, node, "bone", $"no bone '{bone}' (bones: {string.Join(", ", recipe.Bones.Select(x => x.Path))}, or . for the root)");
        if (!recipe.Materials.ContainsKey(material)) throw YamlFiles.Error(file, node, "material", $"no material '{material}' (materials: {string.Join(", ", recipe.Materials.Keys)})");
        if (local)
        {
            // Written in the bone's own frame (along a limb that hangs down -Y, say): placed where the bone stands at rest.
            var pose = recipe.BindPoses()[recipe.BoneIndex(bone)];
            // With an unturned bone standing at (0, 1.4, 0), the local point (0, -0.3, 0) lands at
            // (0, 1.1, 0). This has to come before mirroring, which flips points across the
            // figure's middle and not the bone's.
            a = Vector3.Transform(a, pose);
            b = Vector3.Transform(b, pose);
        }
        var shape = new FigureShape(kind.Value, op, bone, material, a, b, radius, radius2, size, rotation, round, blend, tag, apart);
        shapes.Add(shape);
        if (!mirror) return;
        // ArmL/HandL becomes ArmR/HandR. A name with no side in it, such as Body, comes back
        // unchanged, and both copies then move with that bone.
        var other = MirrorBone(bone);
        if (recipe.BoneIndex(other) < 0) throw YamlFiles.Error(file, node, "mirror", $"the mirrored bone '{other}' is not listed");
        var flip = new Vector3(-1, 1, 1);
        // Reflecting across X = 0 takes (0.2, 1.4, 0) to (-0.2, 1.4, 0). It reverses turns about Y
        // and Z but not about X, hence the two changed signs. The rest is copied, tag included, so
        // removing that tag in a derived figure drops both sides.
        shapes.Add(shape with { Bone = other, A = a * flip, B = b * flip, Rotation = new Vector3(rotation.X, -rotation.Y, -rotation.Z) });
    }

    /// <summary>The other side's bone: L and R, Left and Right swapped in each part of the path.</summary>
    public static string MirrorBone(string path) => string.Join('/', path.Split('/').Select(part =>
        part.EndsWith("Left", StringComparison.Ordinal) ? part[..^4] + "Right" :
        part.EndsWith("Right", StringComparison.Ordinal) ? part[..^5] + "Left" :
        part.EndsWith('L') ? part[..^1] + "R" :
        part.EndsWith('R') ? part[..^1] + "L" :
        part.Length >= 2 && part[^2] is 'L' or 'R' && char.IsDigit(part[^1]) ? part[..^2] + (part[^2] == 'L' ? 'R' : 'L') + part[^1] :
        part));

    /// <summary>
    /// Null means the key is absent; a key with nothing after it still returns a node.
    /// </summary>
    private static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children) if ((k as YamlScalarNode)?.Value == key) return v;
        return null;
    }

    /// <summary>
    /// Not an iterator, so a wrong node throws at the call and not later, when the result is
    /// walked.
    /// </summary>
    private static IEnumerable<YamlNode> Sequence(string file, YamlNode node, string where) =>
        node is YamlSequenceNode s ? s.Children : throw YamlFiles.Error(file, node, where, $"expected a list, found {YamlFiles.Describe(node)}");

    private static string Scalar(string file, YamlNode node, string where) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw YamlFiles.Error(file, node, where, $"expected a value, found {YamlFiles.Describe(node)}");

    /// <summary>
    /// The invariant culture makes 0.5 read the same on a machine that writes decimals with a
    /// comma. NaN and infinities are refused here, so the range checks in the callers only meet
    /// finite numbers.
    /// </summary>
    private static float Float(string file, YamlNode node, string where)
    {
        var text = Scalar(file, node, where);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw YamlFiles.Error(file, node, where, $"expected a number, found '{text}'");
        return f;
    }

    /// <summary>
    /// Leaves the length to the caller: Vector wants exactly three, a colour three or four. Each
    /// number is read with its own node, so an error points at the bad entry and not at the list.
    /// </summary>
    private static float[] Floats(string file, YamlNode node, string where) => Sequence(file, node, where).Select(n => Float(file, n, where)).ToArray();

    private static Vector3 Vector(string file, YamlNode node, string where)
    {
        var f = Floats(file, node, where);
        if (f.Length != 3) throw YamlFiles.Error(file, node, where, $"expected [x, y, z], found {f.Length} numbers");
        return new Vector3(f[0], f[1], f[2]);
    }
}
