/*
 * Exercises the stores for integer and string preferences and the rule that picks the file's
 * location. One set of tests runs against both MemoryPrefs and FilePrefs. The file tests change
 * values through one FilePrefs, call Commit, and open a second one on the same path, because
 * values reach the disk only on a commit and are read when a store is constructed. The rest cover
 * broken files, a folder that cannot be written and a writer that dies partway. Each test case
 * gets its own TempFolder, removed when xUnit disposes the test class.
 */
using Exclusion.Engine;

namespace Exclusion.Engine.Tests.Prefs;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Created when the object is constructed, under a unique name, so tests running side by side
    /// do not share files.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("exclusion-prefs-").FullName;
    /// <summary>
    /// Path means the property in this class, so the framework's class needs its full name.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A folder that cannot be removed because of an I/O error must not fail a test that has
    /// passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

/// <summary>What every store must do, whatever keeps its values.</summary>
public class PrefsSemanticsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// Anything but "memory" opens a file store. Its log is thrown away, since these tests check
    /// values only.
    /// </summary>
    private IPrefs Open(string kind) => kind == "memory" ? new MemoryPrefs() : new FilePrefs(_dir.File("prefs.json"), new Log());

    [Theory, MemberData(nameof(Stores))]
    public void AbsentKeysReadAsZeroAndEmpty(string kind)
    {
        var p = Open(kind);
        Assert.Equal(0, p.GetInt("seting"));
        Assert.Equal("", p.GetString("Language"));
        Assert.Equal(7, p.GetInt("seting", 7));
        Assert.Equal("English", p.GetString("Language", "English"));
        // Reading with a default returns it without storing it, so the key is still absent.
        Assert.False(p.HasKey("seting"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void KeysAreCaseSensitive(string kind)
    {
        var p = Open(kind);
        p.SetInt("Level", 4);
        Assert.Equal(0, p.GetInt("level"));
        Assert.False(p.HasKey("LEVEL"));
        // With both spellings written, each must keep its own value; the checks before this only
        // show that the other spelling is not found.
        p.SetInt("level", 2);
        Assert.Equal(4, p.GetInt("Level"));
        Assert.Equal(2, p.GetInt("level"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void DeleteKeyRemovesOneKeyAndDeleteAllEverything(string kind)
    {
        var p = Open(kind);
        p.SetString("Inventory", "{\"Bottle\":2}");
        p.SetInt("CON", 1);
        p.SetInt("GameLoad", 1);

        p.DeleteKey("Inventory");
        Assert.False(p.HasKey("Inventory"));
        Assert.Equal("", p.GetString("Inventory"));
        Assert.Equal(1, p.GetInt("CON"));
        p.DeleteKey("never-written"); // deleting an absent key is harmless

        p.DeleteAll();
        Assert.False(p.HasKey("CON"));
        Assert.False(p.HasKey("GameLoad"));
        // Presence and value are checked apart, since a stored 0 would read the same as an absent
        // key.
        Assert.Equal(0, p.GetInt("CON"));
    }

    [Theory, MemberData(nameof(Stores))]
    public void AKeyHoldsOneKindAndTheLastWriteDecidesIt(string kind)
    {
        var p = Open(kind);
        // The key goes from 5 to "five" to 6, and each write drops the value of the other kind.
        // The file format needs this too, as loading refuses a file with the same key twice.
        p.SetInt("x", 5);
        Assert.Equal("", p.GetString("x"));   // an integer key read as a string is absent as a string
        p.SetString("x", "five");
        Assert.True(p.HasKey("x"));
        Assert.Equal(0, p.GetInt("x"));       // the string replaced the integer
        Assert.Equal("five", p.GetString("x"));
        p.SetInt("x", 6);
        Assert.Equal("", p.GetString("x"));
        Assert.Equal(6, p.GetInt("x"));
    }
}

public class FilePrefsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();
    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("prefs.json");

    [Fact]
    public void ValuesSurviveARestartWithTheirKinds()
    {
        var p = new FilePrefs(PrefsPath, _log);
        p.SetInt("seting", 2);
        p.SetInt("min", int.MinValue);
        p.SetInt("max", int.MaxValue);
        // Text that looks like a number must come back as text. The file keeps the kinds apart by
        // quoting: 2 is an integer and "5" a string.
        p.SetString("five", "5");
        p.SetString("empty", "");
        p.SetString("Language", "ru");
        p.SetString("Inventory", "{\"Бутылка\": 3, \"quote\": \"\\\"\"}");
        // The newline, tab, quotes and backslash must all be escaped in the file and restored on
        // reading.
        p.SetString("line", "a\nb\t\"c\"\\");
        p.Commit();

        var text = File.ReadAllText(PrefsPath);
        Assert.Contains("\"seting\": 2", text);
        Assert.Contains("\"five\": \"5\"", text);
        Assert.Contains("Бутылка", text); // readable, not escaped

        var q = new FilePrefs(PrefsPath, _log);
        Assert.Equal(2, q.GetInt("seting"));
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal(int.MaxValue, q.GetInt("max"));
        Assert.Equal("5", q.GetString("five"));
        Assert.Equal(0, q.GetInt("five"));
        // GetString gives "" for an absent key as well, so only HasKey can show that the empty
        // string was saved.
        Assert.True(q.HasKey("empty"));
        Assert.Equal("ru", q.GetString("Language"));
        Assert.Equal("{\"Бутылка\": 3, \"quote\": \"\\\"\"}", q.GetString("Inventory"));
        Assert.Equal("a\nb\t\"c\"\\", q.GetString("line"));
        // Three integers and five strings were written; a different sum would mean a key was lost
        // or added.
        Assert.Equal(8, q.IntValues.Count + q.StringValues.Count);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void CommitWritesOnlyAfterAChangeAndDeletionsPersist()
    {
        var p = new FilePrefs(PrefsPath, _log);
        p.Commit();
        Assert.False(File.Exists(PrefsPath)); // nothing changed, nothing written

        p.SetInt("CON", 1);
        p.SetInt("Level", 1);
        p.Commit();
        // Deleting the file behind the store's back makes a write visible: if the next commit
        // wrote anything, the file would be there again.
        File.Delete(PrefsPath);
        p.Commit();
        Assert.False(File.Exists(PrefsPath)); // clean after the last write
        p.SetInt("CON", 1);
        p.Commit();
        Assert.False(File.Exists(PrefsPath)); // writing the same value is no change

        // Removing a key counts as a change, so this commit writes. CON comes back with it
        // although the file was gone, because the whole set of values is written and not just the
        // difference.
        p.DeleteKey("Level");
        p.Commit();
        var q = new FilePrefs(PrefsPath, _log);
        Assert.Equal(1, q.GetInt("CON"));
        Assert.False(q.HasKey("Level"));

        q.DeleteAll();
        q.Commit();
        Assert.Empty(new FilePrefs(PrefsPath, _log).IntValues);
    }

    [Fact]
    public void TheFrameLoopCommitsAtTheEndOfTheFrame()
    {
        var prefs = new FilePrefs(PrefsPath, _log);
        var world = new World(prefs, _log);
        var loop = new GameLoop(world);
        world.Prefs.SetInt("FPS", 1);
        Assert.False(File.Exists(PrefsPath));
        // There is no direct call to Commit here; the frame itself has to save what was set.
        loop.Frame(0.02);
        Assert.Equal(1, new FilePrefs(PrefsPath, _log).GetInt("FPS"));
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{\"seting\": 2", "does not parse at line 1" },
        { "", "does not parse" },
        { "{\"a\": 1}\n{\"b\": 2}", "does not parse at line 2" },
        { "[1, 2]", "holds an array at the top" },
        { "{\"Sen\": 1.5}", "\"Sen\" holds 1.5, which is not a whole number" },
        { "{\"Sen\": 3000000000}", "\"Sen\" holds 3000000000" },
        { "{\"anti\": true}", "\"anti\" holds a true/false value" },
        { "{\"anti\": null}", "\"anti\" holds null" },
        { "{\"Inventory\": {\"Bottle\": 2}}", "\"Inventory\" holds an object" },
        { "{\"CON\": 1, \"CON\": 0}", "has the key \"CON\" twice" },
        { "{\"Language\": \"\\ud800\"}", "does not parse" },
        { "\u0000\u0001garbage\uFFFF", "does not parse" },
        { new string('[', 1000), "does not parse" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsMovedAsideWithOneLineAndTheGameStartsFromDefaults(string content, string problem)
    {
        File.WriteAllText(PrefsPath, content);

        var p = new FilePrefs(PrefsPath, _log);

        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(problem, line);
        Assert.Empty(p.IntValues);
        Assert.Empty(p.StringValues);
        // The file is moved and not copied, so the next start does not meet the same broken
        // content again.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"));
        // The log line names the file set aside, so that a player's old data can be found.
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(content, File.ReadAllText(aside)); // kept as it was, nothing lost

        // The game goes on and saves normally.
        p.SetInt("seting", 3);
        p.Commit();
        Assert.Equal(3, new FilePrefs(PrefsPath, _log).GetInt("seting"));
        // Still the one line from before: neither the save nor the reload reported anything.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void ASecondBrokenFileDoesNotOverwriteTheFirstOneSetAside()
    {
        File.WriteAllText(PrefsPath, "first");
        // Constructing the store is enough to read the file and set it aside; the object itself is
        // not needed.
        _ = new FilePrefs(PrefsPath, _log);
        File.WriteAllText(PrefsPath, "second");
        _ = new FilePrefs(PrefsPath, _log);
        // Sorted by content, because the order in which the folder lists its files is not
        // guaranteed.
        var asides = Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        // This encoding puts the three bytes EF BB BF before the opening brace, and they must not
        // be taken for a parse error.
        File.WriteAllText(PrefsPath, "{\"NewLeng\": 2}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(2, new FilePrefs(PrefsPath, _log).GetInt("NewLeng"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AnUnwritableFolderLogsOneErrorAndKeepsValuesInMemory()
    {
        // A file where the folder should be cannot be written through, even by root.
        File.WriteAllText(_dir.File("blocker"), "");
        var path = Path.Combine(_dir.File("blocker"), "exclusion", "prefs.json");
        var p = new FilePrefs(path, _log);

        // Five rounds of set and commit, as a game would do frame after frame, must not fill the
        // log with the same error.
        for (int frame = 0; frame < 5; frame++)
        {
            p.SetInt("CountB", frame);
            p.Commit();
        }

        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("Error: Could not save prefs to '" + path + "'", line);
        Assert.True(p.LastWriteFailed);
        Assert.Equal(4, p.GetInt("CountB"));

        // Once the folder can be written, the next change saves everything.
        File.Delete(_dir.File("blocker"));
        // Only Language is set here, yet CountB must be saved as well: values from the failed
        // commits stay in memory and go out with the next write.
        p.SetString("Language", "en");
        p.Commit();
        Assert.False(p.LastWriteFailed);
        var q = new FilePrefs(path, new Log());
        Assert.Equal(4, q.GetInt("CountB"));
        Assert.Equal("en", q.GetString("Language"));
    }

    /// <summary>
    /// A type of its own, so the test can tell it from a real I/O failure. Commit must let it
    /// through to the caller and not log it as a failed save.
    /// </summary>
    private sealed class WriterKilled : Exception { }

    /// <summary>Passes the first <paramref name="budget"/> bytes through, then "the process dies".</summary>
    private sealed class DyingStream(Stream inner, int budget) : Stream
    {
        /// <summary>
        /// Bytes that may still pass, counted over all writes together and not for each write.
        /// </summary>
        private int _left = budget;
        /// <summary>
        /// Forwards to the span overload so that the budget is counted in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a budget of 10 and two writes of 8 bytes, the first passes whole and leaves 2;
            // the second passes 2 bytes and throws. A write that uses up the budget exactly does
            // not throw.
            var n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            _left -= n;
            // Flushed before throwing, so that the bytes let through reach the file as they would
            // have before a real crash.
            if (n < buffer.Length) { inner.Flush(); throw new WriterKilled(); }
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        /// <summary>
        /// Only forward writing is supported; code that tried to seek or ask for the length would
        /// fail the test with this exception.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void AWriterKilledAtAnyPointLeavesAFileThatParses()
    {
        var first = new FilePrefs(PrefsPath, _log);
        first.SetInt("Level", 1);
        first.SetString("savedgame", "old save");
        first.Commit();
        // The last good content, against which the file is compared after each killed write.
        var oldBytes = File.ReadAllBytes(PrefsPath);

        // Shared by the measurement and the killed writers, so that both write the same content.
        void Change(FilePrefs p)
        {
            p.SetInt("Level", 4);
            p.SetString("savedgame", new string('x', 300));
        }
        var length = MeasureWrite(Change);
        Assert.True(length > 300);

        // Kill the writer after each byte of the temporary file (budget < length), and once
        // more between the complete temporary file and the rename (budget == length).
        for (int budget = 0; budget <= length; budget++)
        {
            var p = new FilePrefs(PrefsPath, _log);
            Change(p);
            // The lambda captures the loop variable, which is fine because Commit runs it within
            // the same pass. At budget == length the stream would let everything through, so the
            // last pass has to stop at BeforeReplace instead.
            if (budget < length) p.WrapTempStream = s => new DyingStream(s, budget);
            else p.BeforeReplace = () => throw new WriterKilled();

            Assert.Throws<WriterKilled>(p.Commit);

            // Byte for byte the old file: new content goes to the temporary file, and the real one
            // is touched only by the final replace.
            Assert.Equal(oldBytes, File.ReadAllBytes(PrefsPath));
            var next = new FilePrefs(PrefsPath, _log); // the next run, over whatever was left behind
            Assert.Equal(1, next.GetInt("Level"));
            Assert.Equal("old save", next.GetString("savedgame"));
        }
        Assert.Empty(_log.Lines);
        Assert.True(File.Exists(PrefsPath + ".tmp")); // the dead writer's leftovers...

        var last = new FilePrefs(PrefsPath, _log);  // ...do not stop the next write
        last.SetInt("Level", 5);
        last.Commit();
        Assert.Equal(5, new FilePrefs(PrefsPath, _log).GetInt("Level"));
        // A finished commit turns the temporary file into the real one, so the leftover disappears
        // too.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>How many bytes a commit writes after <paramref name="change"/>, found on a scratch path.</summary>
    private int MeasureWrite(Action<FilePrefs> change)
    {
        // Starts empty on its own path and leaves prefs.json alone. The change sets the same two
        // keys that prefs.json holds, so the size equals what the killed commits would write.
        var scratch = new FilePrefs(_dir.File("scratch.json"), _log);
        change(scratch);
        scratch.Commit();
        return (int)new FileInfo(scratch.FilePath).Length;
    }
}

public class PrefsLocationTests
{
    /// <summary>
    /// The first argument is used only when it is an absolute path; null, empty and relative values
    /// fall back to .config under the home folder. Both are passed in, so the result does not
    /// depend on the environment of the machine running the test.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.cfg", "/home/ann/.cfg/exclusion/prefs.json")]
    [InlineData(null, "/home/ann/.config/exclusion/prefs.json")]
    [InlineData("", "/home/ann/.config/exclusion/prefs.json")]
    [InlineData("relative/cfg", "/home/ann/.config/exclusion/prefs.json")] // relative config homes are ignored
    public void PrefsLiveUnderTheConfigHome(string? xdg, string expected) =>
        Assert.Equal(expected, PrefsLocation.For(xdg, "/home/ann"));
}
