using Exclusion.Content.Tests;

// scene-dump CONTENT SCENE                 the scene's built objects as text, on stdout
// scene-dump --compare BEFORE AFTER SCENE… each scene built from two content folders, compared
//
// A level rewritten through prefabs is compared with the content as it was, e.g.
//   git archive HEAD content | tar -x -C /tmp/before
//   dotnet run --project tools/scene-dump -- --compare /tmp/before/content content Level7
const string Usage = "usage: scene-dump CONTENT SCENE | scene-dump --compare BEFORE AFTER SCENE...";

if (args.Length == 2 && args[0] != "--compare")
{
    Console.Write(SceneDump.OfScene(args[0], args[1]));
    return 0;
}
if (args.Length < 4 || args[0] != "--compare")
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var differ = false;
foreach (var scene in args[3..])
{
    var before = SceneDump.OfScene(args[1], scene).Split('\n');
    var after = SceneDump.OfScene(args[2], scene).Split('\n');
    var first = Enumerable.Range(0, Math.Min(before.Length, after.Length)).FirstOrDefault(i => before[i] != after[i], -1);
    if (first < 0 && before.Length == after.Length)
    {
        Console.WriteLine($"{scene}: the same ({after.Length} lines)");
        continue;
    }
    differ = true;
    if (first < 0) first = Math.Min(before.Length, after.Length);
    Console.WriteLine($"{scene}: differs from dump line {first + 1} ({before.Length} lines before, {after.Length} after)");
    // The object the difference is in, then the lines from there.
    var owner = Array.FindLastIndex(before, Math.Min(first, before.Length - 1), l => l.StartsWith('/'));
    if (owner >= 0) Console.WriteLine($"  in {before[owner][..before[owner].IndexOf(" name=", StringComparison.Ordinal)]}");
    for (int i = first; i < first + 12; i++)
    {
        var b = i < before.Length ? before[i] : null;
        var a = i < after.Length ? after[i] : null;
        if (b == a) continue;
        if (b != null) Console.WriteLine($"  - {b}");
        if (a != null) Console.WriteLine($"  + {a}");
    }
}
return differ ? 1 : 0;
