using Ringbolt.Platform;

namespace Ringbolt.Game.Content;

/// <summary>
/// The references the run scene "Main" must have set once it is built: what the game manager and the panels read.
/// A missing one would otherwise go unnoticed (every read of it quietly does nothing). <see cref="Check"/> runs at
/// the end of the build; a debug build (and so every test) throws, a release build writes one error line.
/// To add a panel, add its references to <see cref="Main"/>.
/// </summary>
public static class SceneWiring
{
    /// <summary>A reference by name: whether it is set, and how to take it away (for the tests that prove the
    /// check sees it).</summary>
    public sealed record Reference(string Name, Func<GameManager, bool> IsSet, Action<GameManager> Remove);

    private static Reference Ref(string name, Func<GameManager, object?> get, Action<GameManager> remove) =>
        new(name, gm => get(gm) is { } o && (o is not EngineObject e || e.IsAlive()), remove);

    public static readonly IReadOnlyList<Reference> Main =
    [
        Ref("mainCamera", gm => gm.mainCamera, gm => gm.mainCamera = null),
        Ref("directionalLight", gm => gm.directionalLight, gm => gm.directionalLight = null),
        Ref("carsRotatePoint", gm => gm.carsRotatePoint, gm => gm.carsRotatePoint = null),
        Ref("playerRotatePoint", gm => gm.playerRotatePoint, gm => gm.playerRotatePoint = null),
        Ref("hardTrack", gm => gm.hardTrack, gm => gm.hardTrack = null),
        Ref("plane", gm => gm.plane, gm => gm.plane = null),
        Ref("coinTemplate", gm => gm.coinTemplate, gm => gm.coinTemplate = null),
        Ref("carRandomPos", gm => gm.carRandomPos is { } p && p.transform.childCount > 0 ? p : null, gm => gm.carRandomPos = null),
        new("environments", gm => gm.environments.Count > 0 && gm.environments.All(e => e.environment.IsAlive()), gm => gm.environments.Clear()),
        new("opponentCars", gm => gm.opponentCars.Count > 0 && gm.opponentCars.All(c => c.IsAlive() && c.GetComponent<ObstacleController>() is not null),
            gm => gm.opponentCars.Clear()),
        new("animals", gm => gm.animals.Count > 0 && gm.animals.All(a => a.IsAlive() && a.GetComponent<ObstacleController>() is not null),
            gm => gm.animals.Clear()),
        new("playerCharacters", gm => gm.playerCharacters.Length > 0 && gm.playerCharacters.All(c => c.carTemplate.IsAlive()),
            gm => gm.playerCharacters = []),
        Ref("goldLabel", gm => gm.goldLabel, gm => gm.goldLabel = null),
        Ref("startPanel", gm => gm.startPanel, gm => gm.startPanel = null),
        Ref("startPanel.anchorNewGame", gm => gm.startPanel?.anchorNewGame, gm => { if (gm.startPanel is { } p) p.anchorNewGame = null; }),
        Ref("gamePanel", gm => gm.gamePanel, gm => gm.gamePanel = null),
        Ref("gamePanel.scoreLabel", gm => gm.gamePanel?.scoreLabel, gm => { if (gm.gamePanel is { } p) p.scoreLabel = null; }),
        Ref("gamePanel.topScoreLabel", gm => gm.gamePanel?.topScoreLabel, gm => { if (gm.gamePanel is { } p) p.topScoreLabel = null; }),
        Ref("endPanel", gm => gm.endPanel, gm => gm.endPanel = null),
        Ref("endPanel.scoreLabel", gm => gm.endPanel?.scoreLabel, gm => { if (gm.endPanel is { } p) p.scoreLabel = null; }),
        Ref("endPanel.highscoreLabel", gm => gm.endPanel?.highscoreLabel, gm => { if (gm.endPanel is { } p) p.highscoreLabel = null; }),
        Ref("characterPanel", gm => gm.characterPanel, gm => gm.characterPanel = null),
        Ref("prizePanel", gm => gm.prizePanel, gm => gm.prizePanel = null),
        Ref("prizePanel.prizeBox", gm => gm.prizePanel?.prizeBox, gm => { if (gm.prizePanel is { } p) p.prizeBox = null; }),
        Ref("giftPanel", gm => gm.giftPanel, gm => gm.giftPanel = null),
        Ref("giftPanel.prizeBox", gm => gm.giftPanel?.prizeBox, gm => { if (gm.giftPanel is { } p) p.prizeBox = null; }),
        Ref("pausePanel", gm => gm.pausePanel, gm => gm.pausePanel = null),
        Ref("pausePanel.unPauseButton", gm => gm.pausePanel?.unPauseButton, gm => { if (gm.pausePanel is { } p) p.unPauseButton = null; }),
        Ref("pausePanel.unPauseLable", gm => gm.pausePanel?.unPauseLable, gm => { if (gm.pausePanel is { } p) p.unPauseLable = null; }),
        Ref("settingPanel", gm => gm.settingPanel, gm => gm.settingPanel = null),
        Ref("settingPanel.SoundIcon", gm => gm.settingPanel?.SoundIcon, gm => { if (gm.settingPanel is { } p) p.SoundIcon = null; }),
        Ref("settingPanel.Batterybg", gm => gm.settingPanel?.Batterybg, gm => { if (gm.settingPanel is { } p) p.Batterybg = null; }),
        Ref("settingPanel.soundBg", gm => gm.settingPanel?.soundBg, gm => { if (gm.settingPanel is { } p) p.soundBg = null; }),
        Ref("settingPanel.soundState", gm => gm.settingPanel?.soundState, gm => { if (gm.settingPanel is { } p) p.soundState = null; }),
        Ref("settingPanel.batteryState", gm => gm.settingPanel?.batteryState, gm => { if (gm.settingPanel is { } p) p.batteryState = null; }),
    ];

#if DEBUG
    /// <summary>Debug builds (tests, developer runs) stop at a missing reference; release builds log it.</summary>
    public static bool Strict = true;
#else
    public static bool Strict = false;
#endif

    /// <summary>The names of the references in <paramref name="list"/> that are not set.</summary>
    public static List<string> Missing(GameManager gm, IReadOnlyList<Reference> list)
    {
        var missing = new List<string>();
        foreach (var r in list)
            if (!r.IsSet(gm)) missing.Add(r.Name);
        return missing;
    }

    /// <summary>Checks "Main"; throws <see cref="SceneWiringException"/> when strict, else logs one error line.</summary>
    public static void Check(GameManager gm, IReadOnlyList<Reference>? list = null)
    {
        var missing = Missing(gm, list ?? Main);
        if (missing.Count == 0) return;
        string message = "Scene \"" + GameScenes.Main + "\" is missing: " + string.Join(", ", missing);
        if (Strict) throw new SceneWiringException(message);
        Debug.LogError(message);
    }
}

/// <summary>A scene was built without a reference the game relies on.</summary>
public sealed class SceneWiringException(string message) : Exception(message);
