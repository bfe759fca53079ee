using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>Puts the game's templates and scenes on an engine. Call once per engine, then load "Main".</summary>
public static class GameContent
{
    public static void Register(Engine engine)
    {
        GameTemplates.Define(engine);
        engine.Scenes.Register(GameScenes.Main, MainScene.Build);
        engine.Scenes.Register(GameScenes.CharacterSelection, SelectionScene.Build);
    }
}
