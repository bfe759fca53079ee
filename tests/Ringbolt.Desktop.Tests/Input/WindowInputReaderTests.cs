using System.Numerics;
using Raylib_cs;
using Ringbolt.Desktop.Input;
using Ringbolt.Platform;
using Ringbolt.Platform.Testing;

namespace Ringbolt.Desktop.Tests.Input;

[Collection(Ringbolt.Desktop.Tests.Services.DesktopEngineCollection.Name)]
public class WindowInputReaderTests
{
    // One frame of window input: words "mouse" (held), "click" (went down and up since the last frame),
    // "K" (key K held), "K!" (key K went down and is already up), "K+" (went down this frame and is held),
    // "K@" (went down with Alt held at that moment, both already up), "K^" (was held, went up and down again, held
    // now), "K^!" (was held, went up, down and up again); "mouse^" like "K^" for the left button.
    // What the runtime saw in each frame: "press", "release", "K down", "K up", "fullscreen"; "-" for nothing.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "click shorter than a frame", "click | - | -", "press | release | -" },
        { "two clicks in two frames", "click | click | -", "press | release press | release" },
        { "held mouse", "mouse | mouse | -", "press | - | release" },
        { "held mouse let go and pressed again in one frame", "mouse | mouse^ | mouse | -", "press | release | press | release" },
        { "held key let go and pressed again in one frame", "Space+ | Space^ | Space | -", "Space down | Space up | Space down | Space up" },
        { "held key let go, tapped again, let go in one frame", "Space+ | Space^! | - | -", "Space down | Space up | Space down | Space up" },
        { "key tap shorter than a frame", "Space! | - | -", "Space down | Space up | -" },
        { "key held", "Space+ | Space | -", "Space down | - | Space up" },
        { "key taps in two frames running", "Space! | Space! | - | -", "Space down | Space up | Space down | Space up" },
        { "taps in three frames running", "Space! | Space! | Space! | - | - | - | -",
            "Space down | Space up | Space down | Space up | Space down | Space up | -" },
        { "a tap, then a hold at once", "Space! | Space+ | Space | -", "Space down | Space up | Space down | Space up" },
        { "Enter alone reaches the game", "Enter! | -", "Enter down | Enter up" },
        { "keypad Enter is Enter", "KpEnter! | -", "Enter down | Enter up" },
        { "Alt+Enter tapped at once", "LeftAlt Enter! | -", "fullscreen | -" },
        { "Alt+Enter held, Alt let go first", "LeftAlt Enter+ | LeftAlt Enter | Enter | -", "fullscreen | - | - | -" },
        { "Alt+Enter come and gone in one frame", "Enter@ | -", "fullscreen | -" },
        { "right Alt with keypad Enter", "RightAlt KpEnter! | -", "fullscreen | -" },
        { "Enter after the combo is Enter again", "LeftAlt Enter! | - | Enter! | -", "fullscreen | - | Enter down | Enter up" },
        { "F11 is the window's", "F11! | - | F11! | -", "fullscreen | - | fullscreen | -" },
        { "F11 held toggles once", "F11+ | F11 | F11 | -", "fullscreen | - | - | -" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WindowInput_ReachesTheRuntime_AsEdges(string name, string frames, string expected)
    {
        using var host = new TestHost();
        var input = host.Engine.Input;
        var reader = new WindowInputReader();
        var sample = new WindowSample();
        var seen = new List<string>();
        bool mouseWas = false;
        foreach (var frame in frames.Split('|'))
        {
            Parse(frame, sample, ref mouseWas);
            bool fullscreen = reader.Read(sample, input);
            host.Step();
            seen.Add(Saw(input, fullscreen));
        }
        Assert.True(string.Join(" | ", seen) == expected, $"{name}: saw \"{string.Join(" | ", seen)}\", expected \"{expected}\"");
    }

    // Before the game runs (the first picture's hold) the window is polled every 16 ms: "hold" lists what each poll
    // heard, in the words above; "frames" what the window gave at each game frame after it. What the runtime saw in
    // each game frame, as above.
    public static TheoryData<string, string, string, string> EarlyCases => new()
    {
        { "a click during the hold", "click", "- | - | -", "press | release | -" },
        { "two clicks in two polls stay two", "click | - | - | click", "- | - | - | -", "press | release press | release | -" },
        { "a key tap, then a click, in that order", "Space! | click", "- | - | - | -", "Space down | press Space up | release | -" },
        { "a key pressed in the hold and held into the game", "Right+ | Right | Right", "Right | Right | -", "Right down | - | Right up" },
        { "a key held and let go within the hold", "Right+ | Right | -", "- | - | -", "Right down | Right up | -" },
        { "live input waits behind what the hold kept", "Enter! | - ", "click | - | -", "Enter down | press Enter up | release" },
        { "the mouse held from the hold into the game", "mouse | mouse", "mouse | mouse | -", "press | - | release" },
        { "nothing in the hold: live input at once", "- | - | -", "click | -", "press | release" },
    };

    /// <summary>The host's input path before and after the game starts: window polls kept, then game frames fed
    /// through the reader, stepped on the test host's clock.</summary>
    sealed class StartUp : IDisposable
    {
        readonly TestHost _host = new();
        readonly WindowInputReader _reader = new();
        readonly WindowSample _sample = new();
        bool _mouseWas;
        public readonly EarlyInput Early = new();
        public InputState Input => _host.Engine.Input;

        public void Poll(string words)
        {
            Parse(words, _sample, ref _mouseWas);
            Early.Keep(_sample);
        }

        /// <summary>One game frame with the window giving <paramref name="words"/>; what the runtime saw.</summary>
        public string Frame(string words)
        {
            Parse(words, _sample, ref _mouseWas);
            bool fullscreen = _reader.Read(Early.Next(_sample), Input);
            _host.Step();
            return Saw(Input, fullscreen);
        }

        public void Dispose() => _host.Dispose();
    }

    [Theory]
    [MemberData(nameof(EarlyCases))]
    public void InputBeforeTheGame_ReachesItsFirstFrames_InOrder(string name, string hold, string frames, string expected)
    {
        using var start = new StartUp();
        foreach (var poll in hold.Split('|')) start.Poll(poll);
        var seen = frames.Split('|').Select(start.Frame).ToList();
        Assert.Equal(0, start.Early.Count);
        Assert.True(string.Join(" | ", seen) == expected, $"{name}: saw \"{string.Join(" | ", seen)}\", expected \"{expected}\"");
    }

    [Fact]
    public void InputBeforeTheGame_BeyondWhatIsKept_MergesIntoTheNewest_KeepingEveryKey()
    {
        using var start = new StartUp();
        // Space and Enter tapped in turn, a poll each, five polls more than are kept; Right tapped in the last one.
        int polls = EarlyInput.Capacity + 5;
        for (int i = 0; i < polls; i++) start.Poll((i % 2 == 0 ? "Space!" : "Enter!") + (i == polls - 1 ? " Right!" : ""));
        Assert.Equal(EarlyInput.Capacity, start.Early.Count);
        var downs = new Dictionary<Key, int> { [Key.Space] = 0, [Key.Enter] = 0, [Key.Right] = 0 };
        for (int frame = 0; frame < 2 * EarlyInput.Capacity; frame++)
        {
            start.Frame("-");
            foreach (var k in downs.Keys) if (start.Input.GetKeyDown(k)) downs[k]++;
        }
        // The kept polls each give their tap; the newest holds the rest, each key once.
        Assert.Equal(EarlyInput.Capacity / 2 + 1, downs[Key.Space]);
        Assert.Equal(EarlyInput.Capacity / 2, downs[Key.Enter]);
        Assert.Equal(1, downs[Key.Right]);
    }

    /// <summary>Fills <paramref name="sample"/> from one frame's words (see <see cref="Cases"/>).</summary>
    static void Parse(string frame, WindowSample sample, ref bool mouseWas)
    {
        sample.Clear();
        sample.Position = new Vector2(100, 200);
        foreach (var word in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (word)
            {
                case "-": break;
                case "mouse": sample.MouseDown = true; sample.MousePressed = !mouseWas; break;
                case "mouse^": sample.MouseDown = sample.MousePressed = sample.MouseReleased = true; break;
                case "click": sample.MousePressed = true; break;
                default:
                    bool regrip = word.Contains('^');
                    var key = Enum.Parse<KeyboardKey>(word.TrimEnd('!', '+', '@', '^').TrimEnd('^'));
                    sample.KeyReleased[(int)key] = regrip;
                    sample.KeyPressedWithAlt[(int)key] = word.EndsWith('@');
                    sample.KeyDown[(int)key] = !word.EndsWith('!') && !word.EndsWith('@');
                    sample.KeyPressed[(int)key] = regrip || word.EndsWith('!') || word.EndsWith('+') || word.EndsWith('@');
                    break;
            }
        }
        mouseWas = sample.MouseDown;
    }

    /// <summary>What the runtime saw in the frame just stepped.</summary>
    static string Saw(InputState input, bool fullscreen)
    {
        var saw = new List<string>();
        if (fullscreen) saw.Add("fullscreen");
        if (input.pointerReleased) saw.Add("release");
        if (input.pointerPressed) saw.Add("press");
        foreach (var k in new[] { Key.Space, Key.Enter, Key.F11, Key.Right })
        {
            if (input.GetKeyDown(k)) saw.Add(k + " down");
            if (input.GetKeyUp(k)) saw.Add(k + " up");
        }
        return saw.Count == 0 ? "-" : string.Join(' ', saw);
    }
}

public class ElfSymbolsTests
{
    static string ShippedRaylib() => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void ShippedRaylib_HasTheCallbackSetter_AndTheExportUsedToPlaceIt()
    {
        string path = ShippedRaylib();
        Assert.True(File.Exists(path), "the linux raylib library is not next to the tests: " + path);
        var found = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetGamepadState", "NoSuchFunction");
        Assert.True(found.ContainsKey("GetWindowHandle"), "GetWindowHandle missing");
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback"), "without it quick clicks are lost on Linux");
        Assert.True(found.ContainsKey("glfwGetGamepadState"), "without it a gamepad press waits for the next idle frame");
        Assert.False(found.ContainsKey("NoSuchFunction"));
        Assert.NotEqual(found["GetWindowHandle"], found["glfwSetMouseButtonCallback"]);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var elf = File.ReadAllBytes(ShippedRaylib());
        var thirtyTwoBit = (byte[])elf.Clone();
        thirtyTwoBit[4] = 1;
        var sectionsBeyondEnd = (byte[])elf.Clone();
        BitConverter.TryWriteBytes(sectionsBeyondEnd.AsSpan(0x28), (ulong)elf.Length - 10);
        return new()
        {
            { "empty", [] },
            { "text", "hello, this is not a library at all, just some words"u8.ToArray() },
            { "32-bit", thirtyTwoBit },
            { "truncated", elf[..4096] },
            { "section table beyond the end", sectionsBeyondEnd },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_IsRefused_NotMisread(string name, byte[] bytes)
    {
        _ = name;
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(bytes, "glfwSetMouseButtonCallback"));
    }
}
