/*
 * These tests cover a store of integer and string settings that lives in memory and is written as
 * JSON by Save. The usual pattern is to save through one instance, or plant a file by hand, and
 * then construct a second instance on the same path, which loads it as a fresh process would.
 * Damaged files must give up whatever can be kept, be set aside under a numbered ".corrupt-" name
 * and be reported in a single log line. Further tests cover change tracking, saves that allocate
 * nothing, and saves that fail and later recover. The log is shared by all instances within a
 * test, so it is cleared where only a later load's messages matter.
 */
using System.Text;
using System.Text.Json;

namespace Ringbolt.Platform.Tests;

public class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();
    private readonly string _path;

    /// <summary>
    /// The "profile" folder is not created here: tests that save first rely on Save to make it, and
    /// tests that plant a file create it themselves.
    /// </summary>
    public StoredSettingsTests() => _path = _dir.File("profile", "settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private static int Warnings(Log log) => log.Lines.Count(l => l.Level == LogLevel.Warning);
    private static int Errors(Log log) => log.Lines.Count(l => l.Level == LogLevel.Error);

    /// <summary>
    /// Each value would be spoilt by a careless format: "001" must not turn into the number 1, an
    /// empty string must not read as missing, and text that looks like JSON must stay text.
    /// </summary>
    public static TheoryData<string, string> AwkwardStrings() => new()
    {
        { "TARN_CURRENT_CHARACTER", "001" },
        { "empty", "" },
        { "quotes", "say \"hi\" and 'bye'" },
        { "separators", "a;b,c=d:e|f" },
        { "escapes", "back\\slash\nnew line\ttab\r\u0001" },
        { "unicode", "Zoë – 日本語 – 🏁" },
        { "json-looking", "{\"version\":2,\"ints\":[]}" },
        { "key; with, \"odd\" ünïcode 🚗", "value" },
    };

    [Theory]
    [MemberData(nameof(AwkwardStrings))]
    public void StringsRoundTripThroughTheFile(string key, string value)
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetString(key, value);
        settings.Save();

        var loaded = new StoredSettings(_path, _log);
        // The fallback "absent" tells a stored empty string apart from a key that was lost.
        Assert.Equal(value, loaded.GetString(key, "absent"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void IntsAndStringsRoundTripAndTheFileIsSortedJson()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("HIGHSCORE", 5);
        // The two ends of the 32-bit range must come back exactly, neither clamped nor reported.
        settings.SetInt("A_MIN", int.MinValue);
        settings.SetInt("Z_MAX", int.MaxValue);
        settings.SetString("TARN_CURRENT_CHARACTER", "001");
        settings.SetString("B", "b");
        settings.Save();

        var loaded = new StoredSettings(_path, _log);
        Assert.Equal(5, loaded.GetInt("HIGHSCORE"));
        Assert.Equal(int.MinValue, loaded.GetInt("A_MIN"));
        Assert.Equal(int.MaxValue, loaded.GetInt("Z_MAX"));
        Assert.Equal("001", loaded.GetString("TARN_CURRENT_CHARACTER"));
        // Loading an intact file leaves nothing to save.
        Assert.False(loaded.IsDirty);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        // The keys were set in the order HIGHSCORE, A_MIN, Z_MAX, so this order shows that the
        // file is sorted by key and not by insertion.
        Assert.Equal(new[] { "A_MIN", "HIGHSCORE", "Z_MAX" }, doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "B", "TARN_CURRENT_CHARACTER" }, doc.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AKeyHoldsOneTypeAndReadsAsAbsentAsTheOther()
    {
        // With a null path the store works in memory only, and Save neither fails nor logs.
        var settings = new StoredSettings(null, _log);
        settings.SetInt("k", 5);
        // The integer is not converted to "5": a read as the wrong type gives the caller's
        // default, just as for a missing key.
        Assert.Equal("none", settings.GetString("k", "none"));
        Assert.Equal(5, settings.GetInt("k", -1));

        // Setting a key as the other type replaces the old value, so the integer is gone
        // afterwards.
        settings.SetString("k", "text");
        Assert.Equal(-1, settings.GetInt("k", -1));
        Assert.Equal("text", settings.GetString("k"));
        Assert.True(settings.HasKey("k"));

        settings.SetInt("k", 7);
        settings.Save(); // memory only: nothing to write
        Assert.Equal(7, settings.GetInt("k"));
        Assert.Equal("", settings.GetString("k"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void OtherTypeStaysAbsentAfterReloading()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetString("k", "text");
        // The string must be dropped from the saved file as well, or "k" would stand in both
        // sections and the text could return on reload.
        settings.SetInt("k", 3);
        settings.Save();

        var loaded = new StoredSettings(_path, _log);
        Assert.Equal(3, loaded.GetInt("k"));
        Assert.Equal("default", loaded.GetString("k", "default"));
    }

    [Fact]
    public void DeletingAndDirtyTracking()
    {
        var settings = new StoredSettings(_path, _log);
        Assert.False(settings.IsDirty);
        settings.SetInt("a", 1);
        settings.SetString("b", "x");
        Assert.True(settings.IsDirty);
        settings.Save();
        Assert.False(settings.IsDirty);

        settings.SetInt("a", 1);          // same value: nothing changed
        // Deleting a key that does not exist changes nothing, so it must not cause a write.
        settings.DeleteKey("missing");
        Assert.False(settings.IsDirty);

        settings.DeleteKey("a");
        Assert.True(settings.IsDirty);
        Assert.False(settings.HasKey("a"));
        settings.Save();

        // Save skips the disk when nothing is marked as changed, so "b" missing after the reload
        // below also shows that DeleteAll marked the store dirty.
        settings.DeleteAll();
        Assert.False(settings.HasKey("b"));
        settings.Save();
        var loaded = new StoredSettings(_path, _log);
        Assert.False(loaded.HasKey("a"));
        Assert.False(loaded.HasKey("b"));
    }

    [Fact]
    public void SavesAfterTheFirstAllocateNothingAndEachIsWhollyOnDiskWhenItReturns()
    {
        // The game saves on its frame thread while it plays: once the file's buffers exist a save makes no garbage,
        // and still every save is the whole new file, in place, with no temporary file left beside it.
        if (!OperatingSystem.IsLinux()) return; // elsewhere the runtime's file classes write, a few objects a save
        var settings = new StoredSettings(_path, _log);
        settings.SetString("TARN_CURRENT_CHARACTER", "001");
        // Three warm-up saves let the buffers come into being, and put every key in place, before
        // anything is measured.
        foreach (var key in new[] { "COINS", "HIGHSCORE", "RUNS" }) { settings.SetInt(key, 1); settings.Save(); }

        // The largest single figure is kept, so one allocating save among the 40 is enough to fail
        // the test.
        long most = 0;
        for (int coins = 100; coins < 140; coins++)
        {
            settings.SetInt("COINS", coins);
            // Two keys change on each pass: COINS, plus HIGHSCORE on even numbers or RUNS on odd
            // ones.
            settings.SetInt(coins % 2 == 0 ? "HIGHSCORE" : "RUNS", coins);
            // The counter covers this thread only and brackets nothing but Save, so the garbage
            // made by the checks below is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            settings.Save();
            most = System.Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.False(settings.IsDirty);
            // A second instance reads the file while the first is still in use, which shows that
            // the save was complete and the file readable when Save returned.
            var onDisk = new StoredSettings(_path, _log);
            Assert.Equal((coins, "001"), (onDisk.GetInt("COINS"), onDisk.GetString("TARN_CURRENT_CHARACTER")));
            Assert.Equal(new[] { _path }, Directory.GetFiles(Path.GetDirectoryName(_path)!));
        }
        Assert.Equal(0, most);
        Assert.Empty(_log.Lines);

        // The folder taken away between saves is made again, and the failure and recovery still work as before.
        Directory.Delete(Path.GetDirectoryName(_path)!, recursive: true);
        settings.SetInt("COINS", 7);
        settings.Save();
        Assert.Equal(7, new StoredSettings(_path, _log).GetInt("COINS"));
    }

    [Fact]
    public void SaveSkipsTheDiskWhenNothingChanged()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("a", 1);
        settings.Save();

        // The store does not notice the edit. As it is not dirty, the next Save must leave the 99
        // alone.
        File.WriteAllText(_path, "{\"ints\":{\"a\":99}}"); // edited behind the store's back
        settings.Save();
        Assert.Equal("{\"ints\":{\"a\":99}}", File.ReadAllText(_path));

        // A real change makes Save write the whole file from memory, so the outside edit is
        // overwritten and not merged.
        settings.SetInt("a", 2);
        settings.Save();
        Assert.Equal(2, new StoredSettings(_path, _log).GetInt("a"));
    }

    /// <summary>
    /// None of these yields a single key. The last is well-formed JSON, but its version 9 makes the
    /// loader refuse the whole file, so the HIGHSCORE of 5 inside must not be used.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles() => new()
    {
        { "garbage bytes", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28 } },
        { "empty file", Array.Empty<byte>() },
        { "array at top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "null at top", Encoding.UTF8.GetBytes("null") },
        { "newer format", Encoding.UTF8.GetBytes("{\"version\":9,\"ints\":{\"HIGHSCORE\":5}}") },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AFileWithNothingReadableIsMovedAsideLoggedOnceAndReplacedOnNextSave(string what, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllBytes(_path, content);

        var settings = new StoredSettings(_path, _log);

        Assert.False(settings.HasKey("HIGHSCORE"), what);
        Assert.Equal(42, settings.GetInt("HIGHSCORE", 42));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Stored settings unreadable", warning.Message);
        // The file is moved and not copied, so nothing stays at its own path, while the bytes
        // survive unchanged under the aside name.
        Assert.False(File.Exists(_path));
        Assert.Equal(content, File.ReadAllBytes(_path + ".corrupt-1"));

        settings.Save();
        // With the log emptied, any line found below could only come from the second load, which
        // must not complain again.
        _log.ClearLines();
        var reloaded = new StoredSettings(_path, _log);
        Assert.Empty(_log.Lines);
        Assert.False(reloaded.HasKey("HIGHSCORE"));
        Assert.Equal(content, File.ReadAllBytes(_path + ".corrupt-1"));
    }

    // A saved profile with one entry spoilt. Every other key must survive; the spoilt one takes its default
    // (an integer beyond the range is kept at the range's end instead, so a balance is never lost).
    public static TheoryData<string, string, string, int, bool> OneBadEntry() => new()
    {
        { "fraction where int", "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":5.5},\"strings\":{\"CAR\":\"004\"}}", "HIGHSCORE", -1, true },
        { "int too large", "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":4294967296},\"strings\":{\"CAR\":\"004\"}}", "HIGHSCORE", int.MaxValue, true },
        { "int too small", "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":-1e12},\"strings\":{\"CAR\":\"004\"}}", "HIGHSCORE", int.MinValue, true },
        { "string where int", "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":\"77\"},\"strings\":{\"CAR\":\"004\"}}", "HIGHSCORE", -1, true },
        { "object where int", "{\"version\":1,\"ints\":{\"HIGHSCORE\":{\"a\":[1]},\"ORVEL_COINS\":120},\"strings\":{\"CAR\":\"004\"}}", "HIGHSCORE", -1, true },
        { "number where string", "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":9},\"strings\":{\"CAR\":\"004\",\"NAME\":1}}", "NAME", 9, true },
        { "version as text", "{\"version\":\"1\",\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":9},\"strings\":{\"CAR\":\"004\"}}", "version", 9, true },
        { "comment", "{\"version\":1, // edited by hand\n\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":9},\"strings\":{\"CAR\":\"004\"}}", "comments", 9, true },
        { "cut off", "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":9},\"strings\":{\"CAR\":\"004\",\"NA", "not valid JSON", 9, true },
        { "strings not an object", "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":9},\"strings\":[\"x\"],\"more\":{\"CAR\":1}}", "strings", 9, false },
    };

    /// <summary>
    /// HIGHSCORE shows how an entry was treated. The fraction 5.5 is dropped, so the read gives the
    /// fallback -1; 4294967296 is above the range and becomes 2147483647; -1e12 becomes the lowest
    /// integer. In rows where something else is spoilt it keeps its 9. The "cut off" row shows that
    /// everything read before the break is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneBadEntry))]
    public void OneBadEntryTakesItsDefaultAndEveryGoodKeyIsKept(string what, string content, string named, int highScore, bool carKept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, content);

        var settings = new StoredSettings(_path, _log);

        Assert.True(settings.GetInt("ORVEL_COINS", -1) == 120, what);
        Assert.Equal(highScore, settings.GetInt("HIGHSCORE", -1));
        // CAR is lost only when "strings" is not an object. The CAR inside "more" in that row must
        // not be picked up in its place.
        Assert.Equal(carKept ? "004" : "absent", settings.GetString("CAR", "absent"));
        // NAME is wrongly typed, cut short or not there at all in these rows, so it must read as
        // absent in each.
        Assert.Equal("absent", settings.GetString("NAME", "absent"));

        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(named, warning.Message);
        // The original stays aside for the player or support; the next save writes what was kept.
        Assert.Equal(content, File.ReadAllText(_path + ".corrupt-1"));
        // A load that had to repair something marks the store dirty. Otherwise Save would skip the
        // disk and the kept values would never be written back.
        Assert.True(settings.IsDirty);
        settings.Save();
        _log.ClearLines();
        var reloaded = new StoredSettings(_path, _log);
        Assert.Empty(_log.Lines);
        Assert.Equal(120, reloaded.GetInt("ORVEL_COINS", -1));
    }

    // Text that is not text: a byte that is not UTF-8, or an escaped lone surrogate, in a value or in a key. Each is
    // one bad entry like any other: the file is set aside, that entry takes its default, every other key is kept.
    public static TheoryData<string, byte[], string> BadText() => new()
    {
        { "byte FF in a value", Bytes("{\"version\":1,\"ints\":{\"ORVEL_COINS\":120},\"strings\":{\"CAR\":\"004\",\"NAME\":\"A", 0xFF, "B\"}}"), "\"NAME\" (not valid text)" },
        { "cut sequence in a value", Bytes("{\"version\":1,\"ints\":{\"ORVEL_COINS\":120},\"strings\":{\"NAME\":\"", 0xC3, "\",\"CAR\":\"004\"}}"), "\"NAME\" (not valid text)" },
        { "lone high surrogate", Bytes("{\"version\":1,\"ints\":{\"ORVEL_COINS\":120},\"strings\":{\"CAR\":\"004\",\"NAME\":\"\\ud800\"}}"), "\"NAME\" (not valid text)" },
        { "lone low surrogate", Bytes("{\"version\":1,\"ints\":{\"ORVEL_COINS\":120},\"strings\":{\"NAME\":\"x\\udc00y\",\"CAR\":\"004\"}}"), "\"NAME\" (not valid text)" },
        { "lone surrogate in a key", Bytes("{\"version\":1,\"ints\":{\"\\ud800\":5,\"ORVEL_COINS\":120},\"strings\":{\"CAR\":\"004\"}}"), "not valid text" },
        { "byte FF in a key", Bytes("{\"version\":1,\"ints\":{\"ORVEL_COINS\":120},\"strings\":{\"", 0xFF, "\":\"x\",\"CAR\":\"004\"}}"), "not valid text" },
        { "lone surrogate in a member name", Bytes("{\"version\":1,\"\\udfff\":{\"a\":[1]},\"ints\":{\"ORVEL_COINS\":120},\"strings\":{\"CAR\":\"004\"}}"), "not valid text" },
    };

    /// <summary>
    /// The odd byte is spliced in as raw data because a string cannot carry it: encoding the
    /// character U+00FF as UTF-8 would give the valid pair C3 BF and not a lone FF.
    /// </summary>
    private static byte[] Bytes(string head, byte odd, string tail) => [.. Encoding.UTF8.GetBytes(head), odd, .. Encoding.UTF8.GetBytes(tail)];
    private static byte[] Bytes(string all) => Encoding.UTF8.GetBytes(all);

    /// <summary>
    /// Where the damage comes before CAR or ORVEL_COINS, reading must go on past it. In the "cut
    /// sequence" row the byte C3 calls for a continuation byte but is followed by the closing
    /// quote, which must still end the string.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadText))]
    public void TextThatIsNotTextIsOneBadEntryAndEveryOtherKeyIsKept(string what, byte[] content, string named)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllBytes(_path, content);

        var settings = new StoredSettings(_path, _log);

        Assert.True(settings.GetInt("ORVEL_COINS", -1) == 120, what);
        Assert.Equal("004", settings.GetString("CAR", "absent"));
        Assert.Equal("absent", settings.GetString("NAME", "absent"));
        var warning = Assert.Single(_log.Lines);
        // A bad value is reported under its key, as in "NAME" (not valid text). When the key
        // itself is unreadable, the rows ask only for the reason.
        Assert.Contains(named, warning.Message);
        Assert.Equal(content, File.ReadAllBytes(_path + ".corrupt-1"));
        settings.Save();
        _log.ClearLines();
        var reloaded = new StoredSettings(_path, _log);
        Assert.Empty(_log.Lines);
        Assert.Equal(120, reloaded.GetInt("ORVEL_COINS", -1));
    }

    // A file of many megabytes because of unknown values (a newer build's, or junk): every known key is kept and,
    // since nothing known was wrong, the file is neither set aside nor reported.
    public static TheoryData<string, int> HugeUnknownValues() => new()
    {
        { "string before the keys", 0 },
        { "string after the keys", 1 },
        { "nested arrays before the keys", 2 },
        { "unknown key's object inside ints", 3 },
    };

    /// <summary>
    /// The bulk is placed before, after and between the known sections, so neither stopping early
    /// nor giving up on a large value would pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(HugeUnknownValues))]
    public void HugeUnknownValuesNeverCostAKnownKey(string what, int shape)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // 6 << 20 is 6,291,456 characters in one single string.
        string huge = new('x', 6 << 20);
        // Each element is a little over 1,000 characters and is repeated 6,000 times, about 6 MB.
        // The closing "0" follows the last comma so that the array stays valid JSON.
        string nested = string.Concat(Enumerable.Repeat("[1,[2,[\"" + new string('y', 1000) + "\"]]],", 6000)) + "0";
        string keys = "\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":9},\"strings\":{\"CAR\":\"004\"}";
        // Shape 3 puts the bulky object in a top-level member of its own between "ints" and
        // "strings", so CAR is reached only after it has been skipped.
        string content = shape switch
        {
            0 => $"{{\"version\":1,\"junk\":\"{huge}\",{keys}}}",
            1 => $"{{\"version\":1,{keys},\"junk\":\"{huge}\"}}",
            2 => $"{{\"version\":1,\"junk\":[{nested}],{keys}}}",
            _ => $"{{\"version\":1,\"ints\":{{\"ORVEL_COINS\":120,\"HIGHSCORE\":9}},\"extra\":{{\"a\":[{nested}]}},\"strings\":{{\"CAR\":\"004\"}}}}",
        };
        File.WriteAllText(_path, content);
        // Guards the premise of the test: the file must really exceed 4 << 20, or 4,194,304,
        // bytes.
        Assert.True(new FileInfo(_path).Length > 4 << 20);

        var settings = new StoredSettings(_path, _log);

        Assert.True(settings.GetInt("ORVEL_COINS", -1) == 120, what);
        Assert.Equal(9, settings.GetInt("HIGHSCORE", -1));
        Assert.Equal("004", settings.GetString("CAR", "absent"));
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(_path + ".corrupt-1"));
    }

    // The line says what happened to each entry: an integer beyond the range is kept at its end, not defaulted.
    [Theory]
    [InlineData("{\"ints\":{\"ORVEL_COINS\":4294967296,\"HIGHSCORE\":9}}", "beyond the 32-bit range: \"ORVEL_COINS\" (kept at 2147483647)", "take their default")]
    [InlineData("{\"ints\":{\"ORVEL_COINS\":4294967296,\"HIGHSCORE\":9.5}}", "bad entries: \"HIGHSCORE\" (not a 32-bit integer), which take their defaults, and entries beyond the 32-bit range: \"ORVEL_COINS\" (kept at 2147483647)", "those take their defaults")]
    [InlineData("{\"ints\":{\"ORVEL_COINS\":120,\"HIGHSCORE\":9.5}}", "bad entries: \"HIGHSCORE\" (not a 32-bit integer); moved to", "kept at")]
    public void TheLineSaysWhatHappenedToEachEntry(string content, string says, string neverSays)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, content);
        // Constructing the store does the loading and the logging, so the instance itself is not
        // needed.
        _ = new StoredSettings(_path, _log);
        var line = Assert.Single(_log.Lines).Message;
        Assert.Contains(says, line);
        // The wording must fit the case: a line about a clamped entry alone may not speak of
        // defaults, and one about a dropped entry alone may not say "kept at".
        Assert.DoesNotContain(neverSays, line);
    }

    [Fact]
    public void AByteOrderMarkIsReadAsPlainText()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // The preamble is the three bytes EF BB BF. They must be skipped without counting as
        // damage, so the file also stays in place.
        File.WriteAllBytes(_path, [.. Encoding.UTF8.GetPreamble(), .. "{\"version\":1,\"ints\":{\"ORVEL_COINS\":120}}"u8]);

        var settings = new StoredSettings(_path, _log);

        Assert.Equal(120, settings.GetInt("ORVEL_COINS"));
        Assert.Empty(_log.Lines);
        Assert.True(File.Exists(_path));
    }

    [Fact]
    public async Task AFifoInPlaceOfTheFileIsSetAsideWithoutBlocking()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        if (!MakeFifo(_path)) return; // no mkfifo on this system
        // A blocked open never returns: the wait's time-out fails the test instead of hanging it.
        var settings = await Task.Run(() => new StoredSettings(_path, _log)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(settings.HasKey("HIGHSCORE"));
        Assert.Contains("not a regular file", Assert.Single(_log.Lines).Message);
        Assert.False(File.Exists(_path));
        // With the FIFO out of the way the path is free, and the next save can create an ordinary
        // file there.
        settings.SetInt("HIGHSCORE", 3);
        settings.Save();
        Assert.Equal(3, new StoredSettings(_path, _log).GetInt("HIGHSCORE"));
    }

    /// <summary>
    /// Gives false on Windows or when mkfifo reports failure, which lets the caller skip the test.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void EachCorruptStartKeepsItsOwnAsideCopy()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, "first bad");
        _ = new StoredSettings(_path, _log);
        // No save happens in between. The first load moved the bad file away, so this creates a
        // new one at the same path.
        File.WriteAllText(_path, "second bad");
        _ = new StoredSettings(_path, _log);

        Assert.Equal("first bad", File.ReadAllText(_path + ".corrupt-1"));
        // The number goes up past a name already taken, so the earlier copy is not overwritten.
        Assert.Equal("second bad", File.ReadAllText(_path + ".corrupt-2"));
        Assert.Equal(2, Warnings(_log));
    }

    [Fact]
    public void AFileWithoutVersionOrSectionsLoads()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // Version and "ints" are both missing and "extra" is unknown. None of these counts as
        // damage, so there is no warning, no aside copy and nothing to save.
        File.WriteAllText(_path, "{\"strings\":{\"NAME\":\"ok\"},\"extra\":[1]}");

        var settings = new StoredSettings(_path, _log);

        Assert.Equal("ok", settings.GetString("NAME"));
        Assert.Empty(_log.Lines);
        Assert.False(settings.IsDirty);
    }

    [Fact]
    public void AStaleTempFileFromACrashedSaveLeavesTheRealFileInChargeAndIsRemovedByTheNextSave()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("HIGHSCORE", 5);
        settings.Save();

        // A crash mid-write leaves a half-written temporary file beside the real one.
        string temp = AtomicFile.TempPathFor(_path);
        // The text breaks off inside the key, so a loader that preferred this file could not find
        // HIGHSCORE at all.
        File.WriteAllText(temp, "{\"version\":1,\"ints\":{\"HIGHSC");

        var afterCrash = new StoredSettings(_path, _log);
        Assert.Equal(5, afterCrash.GetInt("HIGHSCORE"));
        Assert.Empty(_log.Lines);

        // The value has to change, because Save on an unchanged store would not touch the disk and
        // the stale file would remain.
        afterCrash.SetInt("HIGHSCORE", 6);
        afterCrash.Save();
        Assert.False(File.Exists(temp));
        Assert.Equal(6, new StoredSettings(_path, _log).GetInt("HIGHSCORE"));
    }

    [Fact]
    public void APlantedLinkBesideTheFileIsNeverWrittenThrough()
    {
        const string linkName = "settings.json.partial"; // the fixed temporary name older builds opened
        string victim = _dir.File("victim.txt");
        File.WriteAllText(victim, "precious");
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // If a save opened this name for writing, the bytes would go through the link and destroy
        // the victim's text.
        File.CreateSymbolicLink(Path.Combine(Path.GetDirectoryName(_path)!, linkName), victim);

        var settings = new StoredSettings(_path, _log);
        settings.SetInt("HIGHSCORE", 5);
        settings.Save();

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(5, new StoredSettings(_path, _log).GetInt("HIGHSCORE"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsReportedOnceAndSavingResumesWhenItGoes()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("HIGHSCORE", 5);
        settings.Save();
        byte[] before = File.ReadAllBytes(_path);
        int failures = 0;
        settings.SaveFailed += () => failures++;

        File.Delete(_path);
        // A folder at the file's own path makes each save fail when it tries to put the new file
        // in place.
        Directory.CreateDirectory(_path);
        // Four saves fail in a row, with the values 6 to 9, but only the first may log an error
        // and raise SaveFailed.
        for (int i = 6; i < 10; i++)
        {
            settings.SetInt("HIGHSCORE", i);
            settings.Save();
        }

        Assert.Equal(1, Errors(_log));
        Assert.Equal(1, failures);
        Assert.True(settings.CannotSave);
        // The unsaved values stay marked as changed, and that is what lets a later Save try again
        // without another Set call.
        Assert.True(settings.IsDirty);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_path)!)); // no temporary file left behind

        Directory.Delete(_path);
        // Nothing is set before this call. The pending 9, the last value from the loop, is what
        // reaches the disk.
        settings.Save();
        Assert.False(settings.IsDirty);
        Assert.False(settings.CannotSave);
        Assert.Equal(9, new StoredSettings(_path, _log).GetInt("HIGHSCORE"));
        Assert.NotEqual(before, File.ReadAllBytes(_path));
        // Recovery adds no further error, so the count still stands at the one from the first
        // failure.
        Assert.Equal(1, Errors(_log));

        // A later failure is news again.
        File.Delete(_path);
        Directory.CreateDirectory(_path);
        settings.SetInt("HIGHSCORE", 10);
        settings.Save();
        // The successful save in between reset the reporting, so this failure raises the event a
        // second time.
        Assert.Equal(2, failures);
    }

    [Fact]
    public void AFolderThatCannotBeCreatedLogsAnErrorAndDoesNotThrow()
    {
        File.WriteAllText(_dir.File("blocker"), "a file, not a folder");
        // The path runs through a plain file, so the folder "sub" can never be made.
        string path = _dir.File("blocker", "sub", "settings.json");

        var settings = new StoredSettings(path, _log);
        settings.SetString("NAME", "x");
        settings.Save();

        // The single line comes from Save: loading from a path where nothing exists is an ordinary
        // first start and logs nothing.
        var error = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        // The value stays readable in memory and stays marked as unsaved, so a failed save loses
        // nothing while the process runs.
        Assert.True(settings.IsDirty);
        Assert.Equal("x", settings.GetString("NAME"));
    }
}
