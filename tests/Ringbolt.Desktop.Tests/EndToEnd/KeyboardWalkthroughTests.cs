using System.Text.RegularExpressions;

namespace Ringbolt.Desktop.Tests.EndToEnd;

/// <summary>
/// A player with a keyboard only, in the real window: every button of the start menu, the settings, the prize draw,
/// the showroom, the end panel and the leaderboard and achievements screens is reached and pressed by keys, and the
/// screen each leads to answers.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWalkthroughTests : IDisposable
{
    readonly XServer _x;
    readonly TempDataFolder _data = new("keys");

    public KeyboardWalkthroughTests(XServer x) => _x = x;

    public void Dispose() => _data.Dispose();

    sealed class Player(XServer x, HostProcess host, string window)
    {
        /// <summary>Taps <paramref name="keys"/> one after another, then waits for one more line like
        /// <paramref name="then"/> than there were before.</summary>
        public void Keys(string then, params string[] keys)
        {
            int before = Count(then);
            Move(keys);
            host.WaitForLines(then, before + 1, 15000);
        }

        /// <summary>Taps keys that need no answer (the highlight moving). "shift+K" holds a real Shift key round K.</summary>
        public void Move(params string[] keys)
        {
            foreach (var k in keys)
            {
                if (k.StartsWith("shift+", StringComparison.Ordinal))
                {
                    x.XDoTool("keydown", "--window", window, "Shift_L");
                    Thread.Sleep(60);
                    x.XDoTool("key", "--window", window, k["shift+".Length..]);
                    Thread.Sleep(60);
                    x.XDoTool("keyup", "--window", window, "Shift_L");
                }
                else x.XDoTool("key", "--window", window, k);
                Thread.Sleep(150);
            }
        }

        public int Count(string pattern) => Regex.Matches(host.Output, pattern, RegexOptions.Multiline).Count;
    }

    [WindowFact]
    public void Keys_alone_reach_and_press_every_button_of_every_screen()
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(Path.Combine(_data.Path, "settings.json"),
            """{ "version": 1, "ints": { "ORVEL_COINS": 1000 }, "strings": { "TARN_CHARACTER_DATA": "001,True;002,True", "TARN_CURRENT_CHARACTER": "001" } }""");
        // Links, mail and shared pictures stay inside the test: no browser, the pictures folder in the test's own.
        var env = new Dictionary<string, string>
        {
            ["BROWSER"] = "true",
            ["XDG_PICTURES_DIR"] = Path.Combine(_data.Path, "pictures"),
        };
        using var host = HostProcess.Start(_x.Display,
            ["--data-dir", _data.Path, "--mute", "--log-level", "debug", "--seed", "4", "--frames", "72000", "--fps", "60"], env);
        string window = WindowDriving.FocusedWindow(_x, host);
        host.WaitForLine("GameState Prepare", 30000);
        var p = new Player(_x, host, window);

        // Start menu at load: Tab shows the ring on the gear; Shift+Tab goes back round to the last of MORE GAMES.
        p.Move("Tab");
        p.Keys("Keys: pressed Tesselport", "shift+Tab", "Return");
        p.Keys("Keys: pressed Marrowby", "Left", "Return");
        p.Keys("Keys: pressed Quillfen", "Left", "Return");
        Assert.DoesNotContain("GameState Playing", host.Output);

        // The gear: settings, every switch pressed, Escape closes back to the start menu.
        p.Keys("Panel SettingPanel shown", "Up", "Return");
        p.Keys("Keys: pressed SoundButton", "Return");
        // The first arrow shows the ring where Enter pressed (the sound switch); the next moves it.
        // The arrows go by place (down from the switch is the music's raise button); Tab goes by order, round both volumes.
        p.Keys("Keys: pressed MusicVolumeRaise", "Down", "Down", "Return");
        p.Keys("Keys: pressed MusicVolumeLower", "shift+Tab", "Return");
        p.Keys("Keys: pressed EffectsVolumeLower", "Tab", "Tab", "Return");
        p.Keys("Keys: pressed EffectsVolumeRaise", "Tab", "Return");
        p.Keys("Keys: pressed BatteryButton", "Tab", "Return");
        p.Keys("Keys: pressed MailButton", "Down", "Return");
        p.Keys("Panel StartPanel shown", "Escape");

        // The coin pill: the prize draw; Enter opens the box, Escape comes back.
        p.Move("Tab");
        p.Keys("Panel PrizePanel shown", "Tab", "Return");
        p.Keys("Prize draw ", "Return");
        Thread.Sleep(1500);
        p.Keys("Panel StartPanel shown", "Escape");

        // CARS: the showroom; its arrows browse, Escape comes back.
        p.Move("Tab");
        p.Keys("Panel CharacterPanel shown", "Tab", "Tab", "Return");
        p.Keys("CharacterPanel: 002 centred", "Right");
        p.Keys("Panel StartPanel shown", "Escape");

        // With the ring away, Space plays; the run ends by itself in the end panel.
        p.Keys("GameState Playing", "space");
        host.WaitForLine("Panel EndPanel shown", 120000);
        Thread.Sleep(1500);

        // End panel: the first arrow shows the ring on PLAY AGAIN; left of it the leaderboard, whose Enter opens the
        // achievements; Escape closes.
        p.Move("Up");
        p.Keys("Modal LeaderboardModal open", "Left", "Return");
        p.Keys("Modal AchievementsModal open", "Return");
        p.Move("Escape");
        Thread.Sleep(500);

        // Every banner shown gets its button pressed: Tab goes round the shown buttons (banners from the top, share,
        // leaderboard, replay) until the ring is on it. The banners are decided afresh whenever the panel comes back.
        var pressed = new HashSet<string>();
        for (int round = 0; round < 4; round++)
        {
            var decision = Regex.Matches(host.Output, @"banners rate (\w+) ads (\w+) gift (\w+) prize (\w+)").Last().Groups;
            string[] names = ["BannerRate", "BannerAds", "BannerGift", "BannerPrize"];
            string? next = names.Where((n, k) => decision[k + 1].Value == "True" && !pressed.Contains(n)).FirstOrDefault();
            if (next is null) break;
            for (int tab = 0; tab < 10 && !host.Output.Split('\n').Last(l => l.Contains("Keys: on ") || l.Contains("Panel EndPanel shown")).Contains("Keys: on " + next); tab++)
            {
                p.Move("Tab");
                Thread.Sleep(100);
            }
            p.Keys("Keys: pressed Button", "Return");
            pressed.Add(next);
            Thread.Sleep(1000);
            string after = host.Output.Split("Keys: pressed Button").Last();
            if (next == "BannerRate") continue;
            if (Regex.IsMatch(after, "Modal RewardedVideoModal open")) p.Move("Escape");
            else
            {
                Assert.Matches("Panel (GiftPanel|PrizePanel) shown", after);
                p.Keys("Panel EndPanel shown", "Escape");
            }
            Thread.Sleep(1000);
        }
        Assert.NotEmpty(pressed);

        // Share (two back from replay in reading order), then replay itself.
        for (int tab = 0; tab < 10 && !host.Output.Split('\n').Last(l => l.Contains("Keys: on ") || l.Contains("Panel EndPanel shown")).Contains("Keys: on ShareUI/ShareButton"); tab++)
        {
            p.Move("Tab");
            Thread.Sleep(100);
        }
        p.Keys("Keys: pressed ShareButton", "Return");
        p.Keys("Keys: pressed ReplayButton", "Tab", "Tab", "Return");
        host.WaitForLines("GameState Prepare", 2, 15000);
    }
}
