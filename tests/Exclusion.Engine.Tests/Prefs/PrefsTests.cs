/*
 * Runs preference stores through real use: one class puts the same checks to an in-memory store
 * and a file store, another covers what concerns the file alone, and a last one checks where the
 * file lives. xUnit builds a new class instance for each case, so each gets its own folder, which
 * Dispose removes. The usual path is to seed or write prefs.json, open a FilePrefs, change it,
 * Commit, then read the result through another store and check the log. A FilePrefs locks its file
 * until Dispose, so the order of opening and disposing decides which store may write.
 */
using Exclusion.Engine;

namespace Exclusion.Engine.Tests.Prefs;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The system adds a random part to the prefix, so test classes running in parallel do not
    /// share a folder.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("exclusion-prefs-").FullName;
    /// <summary>
    /// The full name is needed because the Path property hides the System.IO type of that name
    /// inside this class.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// A failed clean-up must not fail a test that passed; only IOException is swallowed, so an
    /// access error still surfaces.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

/// <summary>What every store must do, whatever keeps its values.</summary>
public class PrefsSemanticsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The cases carry names instead of stores, because a store needs the folder of the instance
    /// that runs the case.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "file" };

    /// <summary>
    /// A name other than "memory" gives the file store. The tests of this class never commit, so
    /// they compare what the two stores hold in memory.
    /// </summary>
    private IPrefs Open(string kind) => kind == "memory" ? new MemoryPrefs() : new FilePrefs(_dir.File("prefs.json"), new Log());

    /// <summary>
    /// HasKey is asked last on purpose: reading with the fallback 7 must not have created the key.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public void AbsentKeysReadAsZeroAndEmpty(string kind)
    {
        var p = Open(kind);
        Assert.Equal(0, p.GetInt("seting"));
        Assert.Equal("", p.GetString("Language"));
        Assert.Equal(7, p.GetInt("seting", 7));
        Assert.Equal("English", p.GetString("Language", "English"));
        Assert.False(p.HasKey("seting"));
    }

    /// <summary>
    /// The second write goes to a key that differs only in case; 4 and 2 must then stand side by
    /// side, which shows two entries and not one overwritten.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public void KeysAreCaseSensitive(string kind)
    {
        var p = Open(kind);
        p.SetInt("Level", 4);
        Assert.Equal(0, p.GetInt("level"));
        Assert.False(p.HasKey("LEVEL"));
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
        // Reading a neighbour shows that deleting one key left the others in place.
        Assert.Equal(1, p.GetInt("CON"));
        p.DeleteKey("never-written"); // deleting an absent key is harmless

        p.DeleteAll();
        Assert.False(p.HasKey("CON"));
        Assert.False(p.HasKey("GameLoad"));
        Assert.Equal(0, p.GetInt("CON"));
    }

    /// <summary>
    /// Integers and strings share one set of keys, so a write of one kind has to remove the entry
    /// of the other. Here x goes from 5 to "five" to 6, and the kind that lost must read as absent
    /// each time.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public void AKeyHoldsOneKindAndTheLastWriteDecidesIt(string kind)
    {
        var p = Open(kind);
        p.SetInt("x", 5);
        Assert.Equal("", p.GetString("x"));   // an integer key read as a string is absent as a string
        p.SetString("x", "five");
        Assert.True(p.HasKey("x"));
        // The text must be no number for this to hold in both stores: the file store reads a text
        // such as "1" as 1.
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
    /// <summary>
    /// Handed only to stores whose messages a test wants to count; helper stores get a log of their
    /// own.
    /// </summary>
    private readonly Log _log = new();
    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("prefs.json");

    /// <summary>What the file holds now, read the way the next run would (its own log, its lock let go).</summary>
    private FilePrefs Reread()
    {
        // If the store under test is still open, this one is a second copy and logs that the file
        // is in use, hence the separate log. Opening is not passive: a file that does not parse is
        // moved aside here too.
        var p = new FilePrefs(PrefsPath, new Log());
        // Dispose lets go of the lock, while the values loaded by the constructor stay readable
        // for the caller.
        p.Dispose();
        return p;
    }

    /// <summary>
    /// The values are picked for what a text format may lose: both ends of the int range, a digit
    /// kept as a string, an empty string, letters outside ASCII, JSON inside JSON, and control
    /// characters with quotes and a backslash.
    /// </summary>
    [Fact]
    public void ValuesSurviveARestartWithTheirKinds()
    {
        var p = new FilePrefs(PrefsPath, _log);
        p.SetInt("seting", 2);
        p.SetInt("min", int.MinValue);
        p.SetInt("max", int.MaxValue);
        p.SetString("five", "5");
        p.SetString("empty", "");
        p.SetString("Language", "ru");
        p.SetString("Inventory", "{\"Бутылка\": 3, \"quote\": \"\\\"\"}");
        p.SetString("line", "a\nb\t\"c\"\\");
        p.Commit();

        var text = File.ReadAllText(PrefsPath);
        Assert.Contains("\"seting\": 2", text);
        Assert.Contains("\"five\": \"5\"", text);
        Assert.Contains("Бутылка", text); // readable, not escaped

        var q = Reread();
        Assert.Equal(2, q.GetInt("seting"));
        Assert.Equal(int.MinValue, q.GetInt("min"));
        Assert.Equal(int.MaxValue, q.GetInt("max"));
        Assert.Equal("5", q.GetString("five"));
        // GetString returns "" for an absent key as well, so only HasKey can tell that the empty
        // string was stored.
        Assert.True(q.HasKey("empty"));
        Assert.Equal("ru", q.GetString("Language"));
        Assert.Equal("{\"Бутылка\": 3, \"quote\": \"\\\"\"}", q.GetString("Inventory"));
        Assert.Equal("a\nb\t\"c\"\\", q.GetString("line"));
        // Three integers and five strings make 8; a value saved under both kinds or an extra key
        // would change the sum.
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
        // Deleting the file behind the store's back is the probe: if the next Commit wrote
        // anything, the file would be there again.
        File.Delete(PrefsPath);
        p.Commit();
        Assert.False(File.Exists(PrefsPath)); // clean after the last write
        p.SetInt("CON", 1);
        p.Commit();
        Assert.False(File.Exists(PrefsPath)); // writing the same value is no change

        // A deletion counts as a change. The Commit writes the whole set, so CON returns to disk
        // although its file was deleted above.
        p.DeleteKey("Level");
        p.Commit();
        // Without this the next store would open as a second copy, and its DeleteAll would never
        // reach the disk.
        p.Dispose(); // the next run
        var q = new FilePrefs(PrefsPath, _log);
        Assert.Equal(1, q.GetInt("CON"));
        Assert.False(q.HasKey("Level"));

        q.DeleteAll();
        q.Commit();
        Assert.Empty(Reread().IntValues);
    }

    [Fact]
    public void TheFrameLoopCommitsAtTheEndOfTheFrame()
    {
        var prefs = new FilePrefs(PrefsPath, _log);
        var world = new World(prefs, _log);
        var loop = new GameLoop(world);
        world.Prefs.SetInt("FPS", 1);
        Assert.False(File.Exists(PrefsPath));
        // SetInt alone touches only memory; running one frame is what commits, with no call to
        // Commit in the test.
        loop.Frame(0.02);
        Assert.Equal(1, Reread().GetInt("FPS"));
    }

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{\"seting\": 2", "does not parse at line 1" },
        { "", "does not parse" },
        { "{\"a\": 1}\n{\"b\": 2}", "does not parse at line 2" },
        { "[1, 2]", "holds an array at the top" },
        { "{\"Language\": \"\\ud800\"}", "does not parse" },
        { "\u0000\u0001garbage\uFFFF", "does not parse" },
        { new string('[', 1000), "does not parse" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void AFileThatDoesNotParseIsMovedAsideWithOneLineAndTheGameStartsFromDefaults(string content, string problem)
    {
        File.WriteAllText(PrefsPath, content);

        var p = new FilePrefs(PrefsPath, _log);

        var line = Assert.Single(_log.Lines);
        Assert.Contains(PrefsPath, line);
        Assert.Contains(problem, line);
        Assert.Empty(p.IntValues);
        Assert.Empty(p.StringValues);
        // The file is moved, not copied, so its name is free for the next save.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(content, File.ReadAllText(aside)); // kept as it was, nothing lost

        // The game goes on and saves normally.
        p.SetInt("seting", 3);
        p.Commit();
        Assert.Equal(3, Reread().GetInt("seting"));
        // Still the one line from opening: the save that followed had nothing to report.
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// Each row is a JSON member to splice into a good file, with the warning it must cause.
    /// 2147483648 is one more than int.MaxValue, and -3000000000 lies below int.MinValue, so both
    /// are whole numbers that do not fit.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "\"seting\": 2.5", "\"seting\" holds 2.5, which is not a whole number" },
        { "\"seting\": 2147483648", "\"seting\" holds 2147483648" },
        { "\"seting\": -3000000000", "\"seting\" holds -3000000000" },
        { "\"seting\": true", "\"seting\" holds a true/false value (true)" },
        { "\"seting\": null", "\"seting\" holds null (null)" },
        { "\"seting\": {\"Bottle\": 2}", "\"seting\" holds an object" },
        { "\"seting\": [1]", "\"seting\" holds an array ([1])" },
        { "\"seting\": 7, \"seting\": 1", "the key \"seting\" is given twice; its earlier value 7 gives way" },
    };

    [Theory, MemberData(nameof(BadValues))]
    public void OneBadValueIsDroppedWithOneWarningAndEveryGoodKeyIsKept(string badPart, string warning)
    {
        // Good keys stand on both sides of the bad part, so the test fails if the reader stops at
        // the bad value or forgets what came before it.
        var content = "{\"NewLeng\": 2, \"Language\": \"ru\", " + badPart + ", \"savedgame\": \"level 4\", \"CON\": 1}";
        File.WriteAllText(PrefsPath, content);

        var p = new FilePrefs(PrefsPath, _log);

        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("Warning: ", line);
        Assert.Contains(warning, line);
        Assert.Equal(2, p.GetInt("NewLeng"));
        Assert.Equal("ru", p.GetString("Language"));
        Assert.Equal("level 4", p.GetString("savedgame"));
        Assert.Equal(1, p.GetInt("CON"));
        // A dropped value reads as the default 0; in the repeated-key row the later 1 wins over
        // the earlier 7.
        Assert.Equal(warning.Contains("twice") ? 1 : 0, p.GetInt("seting")); // a repeated key keeps its later value
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"));
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside));

        // Written back without the bad value, so the next start neither warns nor copies again.
        p.Commit();
        // The lock has to go first, or the next store would log that the file is in use and its
        // log would not be empty.
        p.Dispose();
        var log = new Log();
        using var next = new FilePrefs(PrefsPath, log);
        Assert.Empty(log.Lines);
        Assert.Equal("level 4", next.GetString("savedgame"));
        // One copy after two openings shows that the second found nothing to set aside.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// The text is judged when GetInt asks for it, not at loading, so opening logs nothing. Each
    /// key then warns once however often it is read.
    /// </summary>
    [Fact]
    public void ANumberStoredAsTextReadsAsThatNumberWithOneWarning()
    {
        File.WriteAllText(PrefsPath, "{\"LengSett\": \"1\", \"Level\": \" -4 \", \"Name\": \"Oleg\"}");
        using var p = new FilePrefs(PrefsPath, _log);
        Assert.Empty(_log.Lines); // text is a fine value to store

        // Nine reads in all, of which only the first for each key may log; a game that reads its
        // settings every frame would otherwise flood the log.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal(1, p.GetInt("LengSett"));
            Assert.Equal(-4, p.GetInt("Level"));
            // Text that is no number gives the caller's own fallback, here 9, not a fixed 0.
            Assert.Equal(9, p.GetInt("Name", 9));
        }
        Assert.Equal("1", p.GetString("LengSett")); // the text itself is untouched
        // Assert.Collection wants exactly three lines in this order, so a repeated warning fails
        // it.
        Assert.Collection(_log.Lines,
            l => Assert.Contains("\"LengSett\" holds the text \"1\" where a number is read; read it as 1", l),
            l => Assert.Contains("\"Level\" holds the text \" -4 \" where a number is read; read it as -4", l),
            l => Assert.Contains("\"Name\" holds the text \"Oleg\" where a number is read; it is no number, so it reads as 9", l));
    }

    [Fact]
    public void ASecondBrokenFileDoesNotOverwriteTheFirstOneSetAside()
    {
        File.WriteAllText(PrefsPath, "first");
        // Opening is what sets the file aside. Reread has already disposed the store, so this also
        // needs a second Dispose to do no harm.
        Reread().Dispose();
        File.WriteAllText(PrefsPath, "second");
        Reread().Dispose();
        // GetFiles promises no order, so the contents are sorted before they are compared.
        var asides = Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        // WriteAllText adds no mark by default; this encoding puts three bytes before the opening
        // brace, which the reader has to skip.
        File.WriteAllText(PrefsPath, "{\"NewLeng\": 2}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(2, Reread().GetInt("NewLeng"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AnUnwritableFolderLogsOneErrorAndKeepsValuesInMemory()
    {
        // A file where the folder should be cannot be written through, even by root.
        File.WriteAllText(_dir.File("blocker"), "");
        // The path runs through a plain file, so the folder cannot be created, yet opening the
        // store must not throw.
        var path = Path.Combine(_dir.File("blocker"), "exclusion", "prefs.json");
        var p = new FilePrefs(path, _log);

        for (int frame = 0; frame < 5; frame++)
        {
            // The value changes as the frames pass, so commits keep having something to save and
            // keep failing; the log must still hold one line.
            p.SetInt("CountB", frame);
            p.Commit();
        }

        var line = Assert.Single(_log.Lines);
        Assert.StartsWith("Error: Could not save prefs to '" + path + "'", line);
        Assert.True(p.LastWriteFailed);
        Assert.Equal(4, p.GetInt("CountB"));

        // Once the folder can be written, the next change saves everything.
        File.Delete(_dir.File("blocker"));
        // The change makes the store try again. It writes the whole set, so CountB, whose own
        // saves had failed, arrives with the value 4.
        p.SetString("Language", "en");
        p.Commit();
        Assert.False(p.LastWriteFailed);
        var q = new FilePrefs(path, new Log());
        Assert.Equal(4, q.GetInt("CountB"));
        Assert.Equal("en", q.GetString("Language"));
    }

    [Fact]
    public void AFailedWriteStaysUnsavedIsTriedAgainAtTheNextChangeAndAtQuit()
    {
        using var p = new FilePrefs(PrefsPath, _log);
        p.SetInt("Level", 1);
        p.Commit();
        int attempts = 0;
        bool diskFull = true;
        // The hook receives the stream of the temporary file at each write, so it can count
        // attempts and fail them; returning the stream unchanged lets the write go on as normal.
        p.WrapTempStream = s =>
        {
            attempts++;
            return diskFull ? throw new IOException("No space left on device") : s;
        };

        p.SetInt("Level", 2);
        // One change followed by ten commits gives one attempt: after a failure the store waits
        // for the next change.
        for (int frame = 0; frame < 10; frame++) p.Commit();
        Assert.Equal(1, attempts); // not a whole write every frame while the disk is full
        Assert.True(p.LastWriteFailed);
        Assert.True(p.Unsaved);
        // The failure hit the temporary file, so the real one still holds the last good save.
        Assert.Equal(1, Reread().GetInt("Level"));

        p.SetString("savedgame", "level 2");
        p.Commit();
        Assert.Equal(2, attempts); // the next change tries again
        Assert.False(p.CommitAtQuit());  // still full at quit: said so, and false for the exit code
        // Quitting is the last chance, so it tries even though nothing changed since the failed
        // attempt.
        Assert.Equal(3, attempts);
        Assert.Contains(_log.Lines, l => l.StartsWith("Error: Prefs could not be saved to '" + PrefsPath + "' at quit", StringComparison.Ordinal));

        diskFull = false;                // space came back before the quit
        // The values were still marked unsaved, so calling again writes them without a new change.
        Assert.True(p.CommitAtQuit());
        Assert.False(p.Unsaved);
        var saved = Reread();
        Assert.Equal(2, saved.GetInt("Level"));
        Assert.Equal("level 2", saved.GetString("savedgame"));
        // Three attempts failed, two from Commit and one at quit, yet the general error appears
        // once; the quit message has its own wording.
        Assert.Single(_log.Lines, l => l.StartsWith("Error: Could not save prefs", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondCopyOfTheGameReadsTheFileSaysSoOnceAndNeverWritesIt()
    {
        // The first store takes the lock in its constructor and keeps it until its Dispose further
        // down.
        var first = new FilePrefs(PrefsPath, _log);
        first.SetString("savedgame", "level 3");
        first.Commit();
        var before = File.ReadAllBytes(PrefsPath);

        var secondLog = new Log();
        var second = new FilePrefs(PrefsPath, secondLog);
        // Lacking the lock stops only the writing: the saved values are loaded as usual.
        Assert.False(second.WritesToDisk);
        Assert.Equal("level 3", second.GetString("savedgame"));
        for (int frame = 0; frame < 5; frame++)
        {
            second.SetInt("Level", frame);
            second.Commit();
        }
        // Five changes and commits add no further lines to the one notice.
        var line = Assert.Single(secondLog.Lines);
        Assert.Contains("in use by another copy of the game", line);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.False(second.CommitAtQuit()); // its changes are lost, and it says so
        Assert.Contains("were not saved", secondLog.Lines[^1]);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));

        first.SetInt("CON", 1);          // the first copy goes on saving as before
        first.Commit();
        Assert.Equal(1, Reread().GetInt("CON"));
        Assert.Empty(_log.Lines);

        first.Dispose();                 // once it quits, the file is free for the next run
        second.Dispose();
        // Opening again after both have gone shows that the lock is tied to the open store and
        // does not outlive it.
        using var third = new FilePrefs(PrefsPath, _log);
        Assert.True(third.WritesToDisk);
    }

    [Fact]
    public void APathThatIsAFolderADeviceOrAPipeIsRefusedAndLeftAlone()
    {
        var folder = _dir.File("prefs-folder");
        Directory.CreateDirectory(folder);
        var fifo = _dir.File("pipe");
        // mkfifo returns 0 on success. A pipe is a telling case because opening one to read
        // normally waits for a writer, so its kind must be found out before it is opened.
        Assert.Equal(0, Mkfifo(fifo));

        foreach (var (path, kind) in new[] { (folder, "a folder"), ("/dev/null", "a device, pipe or socket"), (fifo, "a device, pipe or socket") })
        {
            var e = Assert.Throws<PrefsPathException>(() => new FilePrefs(path, _log));
            Assert.Contains($"'{path}' names {kind}, not a prefs file", e.Message);
        }
        Assert.Equal(FileNodes.Kind.Other, FileNodes.KindOf("/dev/null"));
        Assert.Equal(FileNodes.Kind.Other, FileNodes.KindOf(fifo));
        Assert.Equal(FileNodes.Kind.Folder, FileNodes.KindOf(folder));
        // The refusal has to come before a lock file is created beside the path.
        Assert.False(File.Exists("/dev/null.lock"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Saving ends by renaming a temporary file into place. Done on the link's own path, that would
    /// replace the link with a plain file, so the store has to work at the target.
    /// </summary>
    [Fact]
    public void ASymlinkedPrefsFileIsWrittenThroughToItsTarget()
    {
        var realFolder = _dir.File("dotfiles");
        Directory.CreateDirectory(realFolder);
        var target = Path.Combine(realFolder, "exclusion-prefs.json");
        File.WriteAllText(target, "{\"Level\": 1}");
        File.CreateSymbolicLink(PrefsPath, target);

        using (var p = new FilePrefs(PrefsPath, _log))
        {
            Assert.Equal(1, p.GetInt("Level"));
            p.SetInt("Level", 2);
            p.Commit();
        }

        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget); // still the link
        Assert.Contains("\"Level\": 2", File.ReadAllText(target));
        // The pattern would also match a lock, temporary or set-aside file, so it shows that they
        // were not left in the link's folder.
        Assert.Equal([PrefsPath], Directory.GetFiles(_dir.Path, "prefs.json*")); // nothing left beside the link
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The default mode 0x180 is octal 600, read and write for the owner only; C# has no octal
    /// literals.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo(string path, int mode = 0x180);

    /// <summary>
    /// Deliberately not an IOException: the store catches those and logs them, while this one must
    /// pass straight out of Commit as a dying process would.
    /// </summary>
    private sealed class WriterKilled : Exception { }

    /// <summary>Passes the first <paramref name="budget"/> bytes through, then "the process dies".</summary>
    private sealed class DyingStream(Stream inner, int budget) : Stream
    {
        private int _left = budget;
        /// <summary>
        /// Both forms of Write end in the span version, so they draw on the same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 5 bytes left and 8 to write, 5 go through and the exception follows. A write
            // that fits exactly succeeds, and the next one that has bytes fails.
            var n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            _left -= n;
            // The flush pushes the partial bytes into the file, so that a truncated temporary file
            // is really left behind.
            if (n < buffer.Length) { inner.Flush(); throw new WriterKilled(); }
        }
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        /// <summary>
        /// The store may only write forwards; asking for a length or position, or reading or
        /// seeking, fails the test.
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
        // Releases the lock, so that the stores opened in the loop are allowed to write.
        first.Dispose();
        var oldBytes = File.ReadAllBytes(PrefsPath);

        // Shared by the measurement and the loop, since the measured length holds only if both
        // write the same values.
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
            if (budget < length) p.WrapTempStream = s => new DyingStream(s, budget);
            else p.BeforeReplace = () => throw new WriterKilled();

            Assert.Throws<WriterKilled>(p.Commit);
            p.Dispose(); // the process is gone, and with it its lock

            // Compared byte for byte, which is stricter than parsing: the old file must not have
            // been touched.
            Assert.Equal(oldBytes, File.ReadAllBytes(PrefsPath));
            // Disposed at the end of each pass; otherwise the next writer would be a second copy,
            // would not write, and would never reach the simulated death.
            using var next = new FilePrefs(PrefsPath, _log); // the next run, over whatever was left behind
            Assert.Equal(1, next.GetInt("Level"));
            Assert.Equal("old save", next.GetString("savedgame"));
        }
        Assert.Empty(_log.Lines);
        Assert.True(File.Exists(PrefsPath + ".tmp")); // the dead writer's leftovers...

        var last = new FilePrefs(PrefsPath, _log);  // ...do not stop the next write
        last.SetInt("Level", 5);
        last.Commit();
        Assert.Equal(5, Reread().GetInt("Level"));
        // A completed save renames the temporary file into place, so the leftover is gone as well.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>How many bytes a commit writes after <paramref name="change"/>, found on a scratch path.</summary>
    private int MeasureWrite(Action<FilePrefs> change)
    {
        // The scratch store starts empty, but the change sets the same two keys that the real file
        // holds, so both commits write the same content and the length carries over.
        var scratch = new FilePrefs(_dir.File("scratch.json"), _log);
        change(scratch);
        scratch.Commit();
        return (int)new FileInfo(scratch.FilePath).Length;
    }
}

public class PrefsLocationTests
{
    /// <summary>
    /// Only an absolute config home is used; null, empty and relative values fall back to .config
    /// under the home folder given as the second argument.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.cfg", "/home/ann/.cfg/exclusion/prefs.json")]
    [InlineData(null, "/home/ann/.config/exclusion/prefs.json")]
    [InlineData("", "/home/ann/.config/exclusion/prefs.json")]
    [InlineData("relative/cfg", "/home/ann/.config/exclusion/prefs.json")] // relative config homes are ignored
    public void PrefsLiveUnderTheConfigHome(string? xdg, string expected) =>
        Assert.Equal(expected, PrefsLocation.For(xdg, "/home/ann"));
}
