/*
 * Hands out clips by position: each named property reads a fixed index of one lazily built array,
 * and FillSlots assigns those clips to a SoundManager.
 */
using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>The game's clips, synthesised once per process on first use and shared by every load of the scene.</summary>
public static class SoundBank
{
    private static AudioClip[]? _clips;
    private static readonly object Gate = new();

    /// <summary>
    /// The indexes must follow the order of GameSounds.CreateAll; a reordering there swaps sounds
    /// without an error.
    /// </summary>
    public static AudioClip BackgroundMusic => All[0];
    public static AudioClip Traffic => All[1];
    public static AudioClip Button => All[2];
    public static AudioClip CarBreak => All[3];
    public static AudioClip Coin => All[4];
    public static AudioClip GameOver => All[5];
    public static AudioClip Tick => All[6];
    public static AudioClip Rewarded => All[7];
    public static AudioClip Unlock => All[8];
    public static AudioClip Banner => All[9];

    private static AudioClip[] All
    {
        get
        {
            // Without the lock, two threads could both find null and build separate sets.
            lock (Gate)
            {
                // Assigned only after ToArray finishes, so a throw leaves null and the next read
                // tries again.
                return _clips ??= GameSounds.CreateAll().ToArray();
            }
        }
    }

    /// <summary>Fills the sound manager's ten slots.</summary>
    public static void FillSlots(SoundManager sm)
    {
        // If no clip was read before, this first read synthesises the whole set.
        sm.backgroundMusic.clip = BackgroundMusic;
        sm.traffic.clip = Traffic;
        sm.button.clip = Button;
        sm.carBreak.clip = CarBreak;
        sm.coin.clip = Coin;
        sm.gameOver.clip = GameOver;
        sm.tick.clip = Tick;
        sm.rewarded.clip = Rewarded;
        sm.unlock.clip = Unlock;
        sm.banner.clip = Banner;
    }
}
