// scene-dump CONTENT_DIR SCENE [SCENE...] [-o OUT_DIR]
//
// Builds each scene through the game's own scene reader (prefabs, overrides, references and the
// converters the standard modules add) and writes its object trees as canonical text, one file per
// scene (OUT_DIR/SCENE.txt) or to standard output. Rewriting a scene file (into prefabs, say) is
// safe when the dumps before and after are the same:
//
//   git show HEAD:content/scenes/Level3.yaml > /tmp/old/content/scenes/Level3.yaml  (in a copy of content/)
//   scene-dump /tmp/old/content Level3 -o /tmp/before ; scene-dump content Level3 -o /tmp/after
//   diff /tmp/before/Level3.txt /tmp/after/Level3.txt
using Exclusion.Engine;
using Exclusion.Hosting;

var scenes = new List<string>();
string? content = null, outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "-o" && i + 1 < args.Length) outDir = args[++i];
    else if (content == null) content = args[i];
    else scenes.Add(args[i]);
}
if (content == null || scenes.Count == 0)
{
    Console.Error.WriteLine("usage: scene-dump CONTENT_DIR SCENE [SCENE...] [-o OUT_DIR]");
    return 2;
}

var log = new Log();
var options = new LaunchOptions { Headless = true, ContentDir = Path.GetFullPath(content) };
var runtime = new GameRuntime(options, new MemoryPrefs(), log, rt => new ContentSceneLoader(rt, options.ContentDir), StandardModules.Create());
try
{
    // The smallest scene: starting it installs the modules, whose asset kinds and converters the reader needs.
    if (!runtime.Start("LoadIntro"))
    {
        Console.Error.WriteLine(string.Join("\n", log.Lines));
        return 1;
    }
    var reader = runtime.SceneManager!.Reader;
    if (outDir != null) Directory.CreateDirectory(outDir);
    foreach (var scene in scenes)
    {
        string text;
        try { text = SceneTreeDump.Write(reader.ReadScene(scene).Roots); }
        catch (SceneFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (outDir == null) Console.Write(text);
        else File.WriteAllText(Path.Combine(outDir, scene + ".txt"), text);
    }
    return 0;
}
finally { runtime.Shutdown(); }
