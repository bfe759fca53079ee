using System.Text;
using System.Text.Json;

namespace Ringbolt.Platform.Tests;

public class StoredSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new();
    private readonly string _path;

    public StoredSettingsTests() => _path = _dir.File("profile", "settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private static int Warnings(Log log) => log.Lines.Count(l => l.Level == LogLevel.Warning);
    private static int Errors(Log log) => log.Lines.Count(l => l.Level == LogLevel.Error);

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
        Assert.Equal(value, loaded.GetString(key, "absent"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void IntsAndStringsRoundTripAndTheFileIsSortedJson()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("HIGHSCORE", 5);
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
        Assert.False(loaded.IsDirty);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(new[] { "A_MIN", "HIGHSCORE", "Z_MAX" }, doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "B", "TARN_CURRENT_CHARACTER" }, doc.RootElement.GetProperty("strings").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AKeyHoldsOneTypeAndReadsAsAbsentAsTheOther()
    {
        var settings = new StoredSettings(null, _log);
        settings.SetInt("k", 5);
        Assert.Equal("none", settings.GetString("k", "none"));
        Assert.Equal(5, settings.GetInt("k", -1));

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
        settings.DeleteKey("missing");
        Assert.False(settings.IsDirty);

        settings.DeleteKey("a");
        Assert.True(settings.IsDirty);
        Assert.False(settings.HasKey("a"));
        settings.Save();

        settings.DeleteAll();
        Assert.False(settings.HasKey("b"));
        settings.Save();
        var loaded = new StoredSettings(_path, _log);
        Assert.False(loaded.HasKey("a"));
        Assert.False(loaded.HasKey("b"));
    }

    [Fact]
    public void SaveSkipsTheDiskWhenNothingChanged()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("a", 1);
        settings.Save();

        File.WriteAllText(_path, "{\"ints\":{\"a\":99}}"); // edited behind the store's back
        settings.Save();
        Assert.Equal("{\"ints\":{\"a\":99}}", File.ReadAllText(_path));

        settings.SetInt("a", 2);
        settings.Save();
        Assert.Equal(2, new StoredSettings(_path, _log).GetInt("a"));
    }

    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "garbage bytes", new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28 } },
        { "empty file", Array.Empty<byte>() },
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"HIGHSCORE\":5") },
        { "array at top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "null at top", Encoding.UTF8.GetBytes("null") },
        { "ints not an object", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":[5]}") },
        { "string where int", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"HIGHSCORE\":\"5\"}}") },
        { "fraction where int", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"HIGHSCORE\":5.5}}") },
        { "int too large", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"HIGHSCORE\":4294967296}}") },
        { "number where string", Encoding.UTF8.GetBytes("{\"version\":1,\"strings\":{\"NAME\":1}}") },
        { "version not a number", Encoding.UTF8.GetBytes("{\"version\":\"1\"}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsMovedAsideLoggedOnceAndReplacedOnNextSave(string what, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllBytes(_path, content);

        var settings = new StoredSettings(_path, _log);

        Assert.False(settings.HasKey("HIGHSCORE"), what);
        Assert.Equal(42, settings.GetInt("HIGHSCORE", 42));
        Assert.Equal("d", settings.GetString("NAME", "d"));
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Stored settings unreadable", warning.Message);
        Assert.False(File.Exists(_path));
        Assert.Equal(content, File.ReadAllBytes(_path + ".corrupt-1"));

        settings.Save();
        _log.ClearLines();
        var reloaded = new StoredSettings(_path, _log);
        Assert.Empty(_log.Lines);
        Assert.False(reloaded.HasKey("HIGHSCORE"));
        Assert.Equal(content, File.ReadAllBytes(_path + ".corrupt-1"));
    }

    [Fact]
    public void EachCorruptStartKeepsItsOwnAsideCopy()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, "first bad");
        _ = new StoredSettings(_path, _log);
        File.WriteAllText(_path, "second bad");
        _ = new StoredSettings(_path, _log);

        Assert.Equal("first bad", File.ReadAllText(_path + ".corrupt-1"));
        Assert.Equal("second bad", File.ReadAllText(_path + ".corrupt-2"));
        Assert.Equal(2, Warnings(_log));
    }

    [Fact]
    public void AFileWithoutVersionOrSectionsLoads()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllText(_path, "{\"strings\":{\"NAME\":\"ok\"},\"extra\":[1]}");

        var settings = new StoredSettings(_path, _log);

        Assert.Equal("ok", settings.GetString("NAME"));
        Assert.Empty(_log.Lines);
        Assert.False(settings.IsDirty);
    }

    [Fact]
    public void AStaleTempFileFromACrashedSaveLeavesTheRealFileInCharge()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("HIGHSCORE", 5);
        settings.Save();

        // A crash mid-write leaves a half-written temporary file beside the real one.
        string temp = AtomicFile.TempPathFor(_path);
        File.WriteAllText(temp, "{\"version\":1,\"ints\":{\"HIGHSC");

        var afterCrash = new StoredSettings(_path, _log);
        Assert.Equal(5, afterCrash.GetInt("HIGHSCORE"));
        Assert.Empty(_log.Lines);

        afterCrash.SetInt("HIGHSCORE", 6);
        afterCrash.Save();
        Assert.False(File.Exists(temp));
        Assert.Equal(6, new StoredSettings(_path, _log).GetInt("HIGHSCORE"));
    }

    [Fact]
    public void AFailingWriteLogsOneErrorKeepsTheOldFileAndStaysDirty()
    {
        var settings = new StoredSettings(_path, _log);
        settings.SetInt("HIGHSCORE", 5);
        settings.Save();
        byte[] before = File.ReadAllBytes(_path);

        // A folder where the temporary file should go makes the write fail.
        string temp = AtomicFile.TempPathFor(_path);
        Directory.CreateDirectory(temp);
        settings.SetInt("HIGHSCORE", 6);
        settings.Save();

        Assert.Equal(1, Errors(_log));
        Assert.True(settings.IsDirty);
        Assert.Equal(before, File.ReadAllBytes(_path));
        Assert.Equal(5, new StoredSettings(_path, _log).GetInt("HIGHSCORE"));

        Directory.Delete(temp);
        settings.Save();
        Assert.False(settings.IsDirty);
        Assert.Equal(6, new StoredSettings(_path, _log).GetInt("HIGHSCORE"));
        Assert.Equal(1, Errors(_log));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedLogsAnErrorAndDoesNotThrow()
    {
        File.WriteAllText(_dir.File("blocker"), "a file, not a folder");
        string path = _dir.File("blocker", "sub", "settings.json");

        var settings = new StoredSettings(path, _log);
        settings.SetString("NAME", "x");
        settings.Save();

        var error = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.True(settings.IsDirty);
        Assert.Equal("x", settings.GetString("NAME"));
    }
}
