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
            bool fullscreen = reader.Read(sample, input);
            host.Step();

            var saw = new List<string>();
            if (fullscreen) saw.Add("fullscreen");
            if (input.pointerReleased) saw.Add("release");
            if (input.pointerPressed) saw.Add("press");
            foreach (var k in new[] { Key.Space, Key.Enter, Key.F11 })
            {
                if (input.GetKeyDown(k)) saw.Add(k + " down");
                if (input.GetKeyUp(k)) saw.Add(k + " up");
            }
            seen.Add(saw.Count == 0 ? "-" : string.Join(' ', saw));
        }
        Assert.True(string.Join(" | ", seen) == expected, $"{name}: saw \"{string.Join(" | ", seen)}\", expected \"{expected}\"");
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
        var found = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback", "NoSuchFunction");
        Assert.True(found.ContainsKey("GetWindowHandle"), "GetWindowHandle missing");
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback"), "without it quick clicks are lost on Linux");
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
