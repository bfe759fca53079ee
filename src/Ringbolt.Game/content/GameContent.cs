using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>Puts the game's templates and scenes on an engine. Call once per engine, then load "Main".</summary>
public static class GameContent
{
    public static void Register(Engine engine)
    {
        GameTemplates.Define(engine);
        ShowcaseTemplates.Define(engine);
        ServiceTemplates.Define(engine);
        engine.Scenes.Register(GameScenes.Main, MainScene.Build);
        engine.Scenes.Register(GameScenes.CharacterSelection, SelectionScene.Build);
        Replays.RunSeeds.Attach(engine);
        BindKeys(engine.Input);
    }

    /// <summary>
    /// Synthesises the game's sounds now, on the calling thread, if no one has yet: a host starts this on a worker
    /// while it opens its window, and the first scene then finds them made instead of waiting for them.
    /// </summary>
    public static void PrepareSounds() => _ = SoundBank.BackgroundMusic;

    /// <summary>The keyboard and gamepad drive through the pointer: right-hand keys hold the right half of the
    /// view (fast), left-hand keys the left half (slow), Space and Enter tap its middle.</summary>
    public static void BindKeys(InputState input)
    {
        var right = new System.Numerics.Vector2(0.75f, 0.5f);
        var left = new System.Numerics.Vector2(0.25f, 0.5f);
        var middle = new System.Numerics.Vector2(0.5f, 0.5f);
        input.ClearKeyPointerBindings();
        foreach (var k in new[] { Key.Right, Key.D, Key.GamepadRightShoulder, Key.GamepadRightTrigger }) input.BindKeyToPointer(k, right);
        foreach (var k in new[] { Key.Left, Key.A, Key.GamepadLeftShoulder, Key.GamepadLeftTrigger }) input.BindKeyToPointer(k, left);
        foreach (var k in new[] { Key.Space, Key.Enter, Key.GamepadSouth }) input.BindKeyToPointer(k, middle);
    }
}
